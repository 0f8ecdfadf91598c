/*
 * Checks that FocusPause ties the game's pause flag to window focus, but only inside a level, with
 * its preference on and no pause already in force. Each test loads a scene, feeds single frames
 * whose input snapshot says whether the window has focus, and reads both GameState and the events
 * gathered by the constructor's subscriptions. xUnit builds a new instance for each case, so the
 * event list starts empty.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Core;

public sealed class FocusPauseTests : IDisposable
{
    readonly TestGame game = new("chainmarch-focus");
    readonly GameLoop loop;
    readonly List<string> events = new();

    public FocusPauseTests()
    {
        loop = game.Loop;
        loop.Scenes.Register(LevelIds.World, 0, _ => { });
        loop.Scenes.Register(LevelIds.Level, 2, _ => { });
        var manager = EventManager.Ensure();
        manager.Entity.AddComponent<FocusPause>();
        EventManager.Subscribe(EventManager.GAME_PAUSED, _ => events.Add("paused"), manager);
        EventManager.Subscribe(EventManager.GAME_UNPAUSED, _ => events.Add("unpaused"), manager);
    }

    public void Dispose() => game.Dispose();

    void Frame(bool focused) => loop.Step(1 / 60f, new InputSnapshot { HasFocus = focused });

    [Fact]
    public void Losing_focus_in_a_level_pauses_it_and_coming_back_resumes()
    {
        loop.Scenes.LoadSceneImmediate(LevelIds.Level);
        Frame(true);
        Frame(false);
        Assert.True(GameState.GameIsPaused());
        // A second unfocused frame must not announce the pause again: the list checked at the end
        // holds exactly one "paused".
        Frame(false);
        Assert.True(GameState.GameIsPaused());
        Frame(true);
        Assert.False(GameState.GameIsPaused());
        Assert.Equal(new[] { "paused", "unpaused" }, events);
    }

    [Theory]
    [InlineData(LevelIds.World, 1, false)] // nothing runs in the world to pause
    [InlineData(LevelIds.Level, 0, false)] // the player turned it off
    [InlineData(LevelIds.Level, 1, true)] // paused by the player before: still paused on return
    public void The_flag_is_left_alone_outside_levels_when_turned_off_and_when_the_player_paused(string scene, int pref, bool pausedBefore)
    {
        Prefs.SetInt(FocusPause.PrefKey, pref);
        loop.Scenes.LoadSceneImmediate(scene);
        // Written straight to the field, so the setup raises no event and the empty list below
        // speaks for FocusPause alone.
        GameState.gameIsPaused = pausedBefore;
        Frame(true);
        Frame(false);
        Frame(true);
        Assert.Equal(pausedBefore, GameState.GameIsPaused());
        Assert.Empty(events);
    }
}
