/*
 * Follows the player's settings and the consent answer through the running game, the stored prefs
 * and a relaunch. One test stores settings, resets them from the pause menu and checks prefs, live
 * state and menu widgets together. The others leave the consent pref unset, so the form comes up
 * after boot, and then press its buttons to see that loading happens once and that usage
 * collection waits for the answer. Prefs are set before Boot because startup reads them.
 */
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.PauseMenu;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Tutorial;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Tests.Core;

public class SettingsAndConsentTests : IDisposable
{
    readonly GameHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up through the current shell on each call, so a caller that restarts the game should
    /// ask again.
    /// </summary>
    static PauseMenuManager Menu() => ShellManager.instance!.Entity.GetComponentInChildren<PauseMenuManager>()!;

    bool Started() => game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED));

    [Fact]
    public void Reset_settings_clears_the_settings_keeps_progress_and_the_next_launch_asks_for_consent_without_the_tutorial()
    {
        Prefs.SetInt(GameManager.CollectDataKey, 1);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        Prefs.SetInt(RunStartNotice.ShownKey, 1);
        Prefs.SetInt(SteeringInput.InputMethodKey, SteeringInput.PadMethod);
        Prefs.SetFloat(SoundPlayer.SoundVolumeKey, 0.2f);
        Prefs.SetFloat(SoundPlayer.MusicVolumeKey, 0.3f);
        Prefs.SetInt(SettingsKeys.BuilderTutorialShown, 1);
        Prefs.SetInt(SettingsKeys.Fullscreen, 1);
        Prefs.SetInt(SettingsKeys.WindowScale, 3);
        Prefs.SetInt(SteeringInput.KeyPrefKey(SteerDirection.Up, 0), (int)Key.I);
        game.Boot();
        Assert.True(Started());
        // Collection has its own wait, as it need not be running yet when the game has started.
        Assert.True(game.RunUntil(() => Engine.Platform.Analytics.IsCollecting));
        Assert.Equal(Key.I, game.Loop.Input.SteeringKeys.Get(SteerDirection.Up, 0));
        // Collects the payload of each toggle event, so the later comparison proves that the reset
        // announced the swipe method exactly once.
        var pads = new List<object>();
        EventManager.Subscribe(EventManager.VPAD_TOGGLE, pads.Add, ShellManager.instance);

        var menu = Menu();
        menu.Open();
        menu.OnResetSettings();

        // Clearing must remove the keys, not write defaults over them: the missing consent answer
        // is what brings the form back at the next launch.
        foreach (var key in SettingsKeys.All()) Assert.False(Prefs.HasKey(key), key + " is still stored");
        // The finished tutorial and the shown notice count as progress, so they survive the reset.
        Assert.Equal(1, Prefs.GetInt(TutorialService.FinishedKey, 0));
        Assert.Equal(1, Prefs.GetInt(RunStartNotice.ShownKey, 0));
        Assert.False(Engine.Platform.Analytics.IsCollecting);
        Assert.Equal(new object[] { SteeringInput.SwipeMethod }, pads);
        Assert.Equal(Key.W, game.Loop.Input.SteeringKeys.Get(SteerDirection.Up, 0));
        // the window shows the defaults at once
        Assert.True(menu.swipeToggle!.IsOn);
        Assert.Equal(SoundPlayer.DefaultVolume, menu.soundVolume!.Value);
        Assert.False(menu.collectDataToggle!.Interactable);

        game.Restart();
        game.RunFor(2);
        var form = ShellManager.instance!.gameManager!.consentForm!;
        Assert.True(form.IsShown);
        form.OnDecline();
        Assert.True(Started());
        // Had the reset dropped the tutorial mark, this launch would have gone to the tutorial
        // scene.
        Assert.DoesNotContain("scene:" + LevelIds.Tutorial, game.Names());
    }

    [Fact]
    public void A_double_press_on_consent_loads_once_and_a_restart_reloads_once()
    {
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        game.RunFor(1);
        var manager = ShellManager.instance!.gameManager!;
        var form = manager.consentForm!;
        // The first answer wins: the second press and the late decline must change nothing, so the
        // stored value below is still 1.
        form.OnConsent();
        form.OnConsent();
        form.OnDecline();
        // the start routine itself holds too, whoever calls it again
        manager.StartRoutine();
        Assert.True(Started());
        // The extra second gives a doubled load time to show up before the count is taken.
        game.RunFor(1);
        Assert.Single(game.Names(EventManager.GAME_LOADED));
        Assert.Equal(1, Prefs.GetInt(GameManager.CollectDataKey, 999));

        EventManager.TriggerEvent(EventManager.GAME_RESTART, "");
        Assert.True(game.RunUntil(() => game.Names(EventManager.GAME_LOADED).Count() == 2));
        game.RunFor(1);
        Assert.Equal(2, game.Names(EventManager.GAME_LOADED).Count());
    }

    [Fact]
    public void Collection_starts_only_once_the_recorder_is_ready_and_events_before_consent_are_dropped()
    {
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        game.RunFor(1);
        // asked but not answered: a sender's event goes nowhere
        Analytics.GameAnalytics.RecordEvent("ControlChoice");
        var manager = ShellManager.instance!.gameManager!;
        manager.consentForm!.OnConsent();
        Assert.True(game.RunUntil(() => manager.Collecting.IsCompleted));
        Assert.True(Engine.Platform.Analytics.IsInitialized);
        Assert.True(Engine.Platform.Analytics.IsCollecting);
        // Pushes waiting events out to the log, so an event that was wrongly kept would be found
        // below.
        Engine.Platform.Analytics.Flush();
        var usage = Path.Combine(game.DataDir, Engine.Platform.Analytics.FileName);
        // With nothing recorded there may be no log at all, which counts as no lines.
        var lines = File.Exists(usage) ? File.ReadAllLines(usage) : [];
        Assert.True(Started());
        Assert.DoesNotContain(lines, l => l.Contains("ControlChoice"));
    }
}
