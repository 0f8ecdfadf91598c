/*
 * Drives scene changes in a fully booted game: reloads, a bad level id, the timed return after a
 * fight, and the pause button. The constructor answers consent and the tutorial in the prefs,
 * starts listening to the log, boots, and waits for GAME_STARTED, so every test begins in the
 * world. Tests then call LevelLoader or trigger events, advance game time through the harness, and
 * read the active scene, the recorded event names and the log lines.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

public class SceneFlowTests : IDisposable
{
    readonly IDisposable listening;
    readonly GameHarness game = new();
    readonly List<string> lines = new();

    public SceneFlowTests()
    {
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        // Listening starts before Boot so that lines logged during startup are captured too.
        listening = Log.Listen(OnLog);
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    public void Dispose()
    {
        listening.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// The level goes in front, as in "Info: PAUSE GAME", and the tests match these strings whole,
    /// so a change of format here breaks them.
    /// </summary>
    void OnLog(LogLevel level, string message) => lines.Add($"{level}: {message}");

    [Fact]
    public void Reloading_the_world_keeps_one_shell_and_no_doubled_listeners()
    {
        var shell = ShellManager.instance;
        // scene components never unsubscribe, so only the live listeners must stay the same
        int loadedListeners = EventManager.ListenerCount(EventManager.GAME_LOADED, liveOnly: true);
        int levelEndListeners = EventManager.ListenerCount(EventManager.LEVEL_END, liveOnly: true);

        // The world is already the active scene, so this load takes the reload path, whose closing
        // log line is awaited below.
        LevelLoader.LoadLevel(LevelIds.World);
        Assert.True(game.RunUntil(() => lines.Contains("Info: Scene reloaded successfully.")));

        Assert.Same(shell, ShellManager.instance);
        // The shell has to outlive the reload in the persistent scene, with no second copy there
        // or in the reloaded world.
        Assert.Single(game.Loop.Scenes.PersistentScene.RootEntities, e => e.Name == "Shell");
        Assert.Null(game.Loop.Scenes.ActiveScene.Find("Shell"));
        Assert.Equal(loadedListeners, EventManager.ListenerCount(EventManager.GAME_LOADED, liveOnly: true));
        Assert.Equal(levelEndListeners, EventManager.ListenerCount(EventManager.LEVEL_END, liveOnly: true));
        Assert.Contains("Info: Unsubscribing on scene unload", lines);
    }

    [Fact]
    public void Loading_the_active_level_again_reloads_it_and_keeps_the_current_level_id()
    {
        LevelLoader.LoadLevel(LevelIds.Level);
        game.RunFor(0.1);
        Assert.Equal(LevelIds.Level, game.Loop.Scenes.ActiveScene.Name);
        Assert.Equal(LevelIds.Level, LevelService.GetCurrentLevel());

        LevelService.SetCurrentLevel("forest_3"); // another fight in the same scene
        // This id leads to the fight scene that is already active, so the scene reloads while the
        // current level stays "forest_3".
        LevelLoader.LoadLevel("forest_2");
        Assert.True(game.RunUntil(() => lines.Contains("Info: Scene reloaded successfully.")));
        Assert.Equal("forest_3", LevelService.GetCurrentLevel());
        // One entry comes from the first load and one from the reload.
        Assert.Equal(2, game.Names("scene:" + LevelIds.Level).Count());
    }

    [Fact]
    public void An_unknown_level_id_is_logged_and_nothing_loads()
    {
        LevelLoader.LoadLevel("nowhere_9");
        game.RunFor(0.1);
        Assert.Equal(LevelIds.World, game.Loop.Scenes.ActiveScene.Name);
        Assert.Contains(lines, l => l.StartsWith("Error:") && l.Contains("nowhere_9"));
    }

    [Fact]
    public void Level_end_returns_to_the_world_after_one_second()
    {
        LevelLoader.LoadLevel(LevelIds.Level);
        game.RunFor(0.1);
        EventManager.TriggerEvent(EventManager.LEVEL_END, "");
        double at = game.Loop.Time.RealTime;
        // After 0.9 of the one second the fight must still be up; the wait below covers the rest.
        game.RunFor(0.9);
        Assert.Equal(LevelIds.Level, game.Loop.Scenes.ActiveScene.Name);
        Assert.True(game.RunUntil(() => game.Loop.Scenes.ActiveScene.Name == LevelIds.World, 1));
        // The lower bound forgives rounding in the summed frame times, and the upper one allows a
        // little lateness from stepping in whole frames.
        Assert.InRange(game.Loop.Time.RealTime - at, 1.0 - 1e-6, 1.05);
    }

    [Fact]
    public void The_pause_button_toggles_the_flag_and_announces_each_change()
    {
        var heard = new List<string>();
        var owner = ShellManager.instance!;
        EventManager.Subscribe(EventManager.GAME_PAUSED, _ => heard.Add("paused"), owner);
        EventManager.Subscribe(EventManager.GAME_UNPAUSED, _ => heard.Add("unpaused"), owner);
        var button = Entity.Create("PauseButton").AddComponent<GamePause>();

        button.OnClick();
        Assert.True(GameState.GameIsPaused());
        button.OnClick();

        Assert.False(GameState.GameIsPaused());
        // Comparing the whole list checks the order and also that no change was announced twice.
        Assert.Equal(new[] { "paused", "unpaused" }, heard);
        Assert.Contains("Info: PAUSE GAME", lines);
        Assert.Contains("Info: UNPAUSE GAME", lines);
    }
}
