using Chainmarch.Engine.Platform;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Platform;

/// <summary>A loop whose platform keeps its data in a fresh temp folder for one test, removed afterwards.</summary>
public abstract class TempDataFolder : IDisposable
{
    readonly TempFolder folder = new(create: false);
    readonly LogRecorder log;
    protected readonly string Dir;
    protected readonly GameLoop Loop;

    protected TempDataFolder()
    {
        Dir = folder.Path;
        log = new LogRecorder();
        // these tests await file work without stepping the loop, so continuations keep the test's own context
        var outer = SynchronizationContext.Current;
        Loop = new GameLoop(new GamePlatform(Dir));
        Loop.MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(outer);
    }

    protected List<(LogLevel level, string message)> Logged => log.Lines;

    protected string FileIn(string name) => Path.Combine(Dir, name);

    public virtual void Dispose()
    {
        Loop.Platform.Flush();
        log.Dispose();
        folder.Dispose();
    }
}
