using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;

namespace Chainmarch.TestSupport;

/// <summary>
/// A fresh game for one test: a new game context over a private data folder, and the log lines it writes.
/// The game is current for the test from the start (and after Restart), as a program's own game is.
/// Restart() is a new program start over the same folder: everything in memory is forgotten.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly ThreadContextScope threadContext = new();
    readonly TempFolder folder;

    public string DataDir => folder.Path;
    public GameContext Context { get; private set; }
    public GameLoop Loop => Context.Loop;
    public LogRecorder Log { get; }

    public TestGame(string prefix = "chainmarch-game")
    {
        folder = new TempFolder(prefix);
        Log = new LogRecorder();
        Context = new GameContext(folder.Path);
        Context.MakeCurrent();
    }

    /// <summary>An engine loop alone (no game) over a fresh platform in its own folder, made current.</summary>
    public static GameLoop EngineLoop(string dataDir)
    {
        var loop = new GameLoop(new GamePlatform(dataDir));
        loop.MakeCurrent();
        return loop;
    }

    public string FileIn(string name) => folder.FileIn(name);

    /// <summary>Ends this game's writes and starts a new game over the same data folder.</summary>
    public GameContext Restart()
    {
        Context.Platform.Flush();
        Context = new GameContext(folder.Path);
        Context.MakeCurrent();
        return Context;
    }

    public void Dispose()
    {
        Context.Platform.Flush();
        Log.Dispose();
        folder.Dispose();
        threadContext.Dispose();
    }
}
