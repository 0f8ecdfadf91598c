namespace Chainmarch.TestSupport;

/// <summary>
/// Making a loop current installs its synchronisation context on the calling thread. A loop made current in a test
/// class's constructor would leave it there for the test runner's own awaits after the test; make this first and
/// dispose it with the test to put the runner's context back.
/// </summary>
public sealed class ThreadContextScope : IDisposable
{
    readonly SynchronizationContext? outer = SynchronizationContext.Current;

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(outer);
}
