using Chainmarch.Engine.Platform;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Platform;

/// <summary>A loop whose platform keeps its data in a fresh temp folder for one test, removed afterwards.</summary>
public abstract class TempDataFolder : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogRecorder log;
    protected readonly string Dir;
    protected readonly GameLoop Loop;

    protected TempDataFolder()
    {
        Dir = folder.Path;
        log = new LogRecorder();
        Loop = new GameLoop(new GamePlatform(Dir));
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
