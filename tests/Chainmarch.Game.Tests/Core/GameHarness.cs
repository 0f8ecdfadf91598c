using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Core;

/// <summary>
/// Boots the game headless in a fresh game context over a private data folder, and records the bus events and scene loads
/// with the loop's real time. Restart() is a new program start over the same folder.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public static readonly string[] Watched =
    [
        EventManager.GAME_LOADED, EventManager.GAME_RESTART, EventManager.GAME_STARTED, EventManager.RUN_STARTED,
        EventManager.RUN_ENDED, EventManager.LEVEL_END, EventManager.WORLD_LOADED,
    ];

    readonly TestGame game = new("chainmarch-core");
    public string DataDir => game.DataDir;
    public GameLoop Loop => game.Loop;
    public List<(string name, double at)> Log { get; } = new();
    /// <summary>The log lines the game has written.</summary>
    public List<(LogLevel level, string message)> Lines => game.Log.Lines;

    public GameHarness Boot()
    {
        Loop.Scenes.SceneLoaded += s => Log.Add(("scene:" + s.Name, Loop.Time.RealTime));
        GameScenes.Register(Loop);
        Loop.Scenes.LoadSceneImmediate(LevelIds.World);
        var recorder = Entity.Create("EventRecorder");
        Loop.Scenes.DontDestroyOnLoad(recorder);
        var owner = recorder.AddComponent<Recorder>();
        foreach (var key in Watched)
            EventManager.Subscribe(key, _ => Log.Add((key, Loop.Time.RealTime)), owner);
        return this;
    }

    /// <summary>A new program start over the same data folder: everything in memory is forgotten.</summary>
    public GameHarness Restart()
    {
        ProgressManager.SaveOnExit();
        Log.Clear();
        game.Restart();
        return Boot();
    }

    sealed class Recorder : Component { }

    public IEnumerable<string> Names(params string[] only) =>
        Log.Select(e => e.name).Where(n => only.Length == 0 || only.Contains(n));

    public double TimeOf(string name, int occurrence = 0) => Log.Where(e => e.name == name).ElementAt(occurrence).at;

    /// <summary>
    /// Runs frames until done holds, or until gameSeconds of game time have passed when a bound is given. File reads
    /// and writes finish on other threads in wall-clock time while game time races on, so waits for the save are left
    /// without a game-time bound: a slow disk then costs frames, not a failed test.
    /// </summary>
    public bool RunUntil(Func<bool> done, double? gameSeconds = null)
    {
        var end = gameSeconds is { } s ? Loop.Time.RealTime + s : double.PositiveInfinity;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (Loop.Time.RealTime >= end || wall.Elapsed.TotalSeconds > 30) return false;
            Loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunFor(double gameSeconds) => RunUntil(() => false, gameSeconds);

    public void WriteSave(SaveGame save) => FileStore.WriteText(ProgressManager.SaveFileName, SaveJson.Serialize(save));

    /// <summary>The save file once the write queue has settled (a busy machine makes the write late, never absent).</summary>
    public SaveGame? ReadSave()
    {
        RunUntil(() => !ProgressManager.saveQueued && !ProgressManager.isSaving);
        return FileStore.Exists(ProgressManager.SaveFileName) ? SaveJson.Deserialize(File.ReadAllText(FileStore.PathOf(ProgressManager.SaveFileName))) : null;
    }

    public void Dispose() => game.Dispose();
}
