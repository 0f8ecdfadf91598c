namespace Chainmarch.TestSupport;

/// <summary>
/// A loop installs its synchronisation context on the thread that makes it. A loop made in a test class's
/// constructor would leave it there for the test runner's own awaits after the test; make this first and dispose
/// it with the test to put the runner's context back.
/// </summary>
public sealed class ThreadContextScope : IDisposable
{
    readonly SynchronizationContext? outer = SynchronizationContext.Current;

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(outer);
}
