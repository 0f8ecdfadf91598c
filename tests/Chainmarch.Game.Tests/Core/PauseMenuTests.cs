/*
 * Drives the pause menu by key presses, pointer clicks and direct calls, then checks what reaches
 * the stored prefs, the event bus and the usage log on disk. MenuFight supplies a running fight
 * with the menu on a persistent entity, and notes the bus events it listens for in Heard. The
 * abandon test boots the whole game through GameHarness instead, because it needs the world scene
 * to load again. Time moves only when a test steps the loop, so fades and delays have to be
 * stepped through before their result is asserted.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.PauseMenu;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Tests.Fights;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

/// <summary>A fight with the pause menu on a persistent entity, as the shell carries it, and the usage log on.</summary>
sealed class MenuFight : IDisposable
{
    public FightFixture Fight { get; }
    public PauseMenuManager Menu { get; }
    public List<(string key, object payload)> Heard { get; } = new();
    public GameLoop Loop => Fight.Loop;

    /// <summary>
    /// Only these keys reach Heard. A test about another event has to add its key here, or its
    /// assertions will see nothing.
    /// </summary>
    static readonly string[] Listened =
    [
        EventManager.GAME_PAUSED, EventManager.GAME_UNPAUSED, EventManager.VPAD_TOGGLE, EventManager.SOUND_TOGGLE,
        EventManager.MUSIC_TOGGLE, EventManager.RUN_ENDED, EventManager.OPEN_SHOP,
    ];

    public MenuFight(bool collecting = true)
    {
        // Comes first because it creates the game that the prefs, entities and subscriptions below
        // belong to.
        Fight = new FightFixture(profile: () => FightFixture.Goblins(cap: 50, interval: 30f));
        if (collecting)
        {
            Prefs.SetInt(GameManager.CollectDataKey, 1);
            StartRecorder(Fight.Loop);
        }
        var holder = Entity.Create("MenuHolder");
        Loop.Scenes.DontDestroyOnLoad(holder);
        SoundPlayer.Build(holder);
        Menu = PauseMenuView.Build(holder).GetComponent<PauseMenuManager>()!;
        foreach (var key in Listened)
        {
            var k = key;
            // The menu owns these subscriptions, so they last as long as it does.
            EventManager.Subscribe(k, p => Heard.Add((k, p)), Menu);
        }
        // Started after the subscriptions, so that events raised from here on are heard.
        Fight.Start();
        Fight.Step(2);
    }

    /// <summary>Starts the usage log as consent does. Its start finishes on a worker and comes back through the
    /// loop, so the loop steps in wall-clock time until it has.</summary>
    public static void StartRecorder(GameLoop loop)
    {
        // Not awaited: the start completes through this same loop, so blocking here would keep it
        // from finishing.
        var started = Engine.Platform.Analytics.InitializeAsync();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The bound is wall-clock time, since the worker does not follow game time. The short
        // sleep in the loop leaves it room to run.
        while (!started.IsCompleted && wall.Elapsed.TotalSeconds < 30)
        {
            loop.Step(HeadlessFight.Frame);
            Thread.Sleep(1);
        }
        Assert.True(started.IsCompleted, "the usage log never started");
        Engine.Platform.Analytics.StartDataCollection();
    }

    /// <summary>
    /// Holds the input for one frame and releases it in the next, so a second Press of the same key
    /// counts as a new press.
    /// </summary>
    public void Press(Key? key = null, bool start = false)
    {
        var down = new InputSnapshot { GamepadStart = start };
        if (key is { } k) down.KeysDown.Add(k);
        Loop.Step(HeadlessFight.Frame, down);
        Loop.Step(HeadlessFight.Frame, new InputSnapshot());
        // the window's opening and closing fades
        Fight.Step(12);
    }

    /// <summary>
    /// With no arguments it returns everything heard, in order; otherwise only the named keys.
    /// </summary>
    public string[] Keys(params string[] only) => Heard.Select(h => h.key).Where(k => only.Length == 0 || only.Contains(k)).ToArray();

    /// <summary>The usage log's lines, as written.</summary>
    public string[] Usage()
    {
        // Lines may still be waiting to be written, so they are flushed before the read. If no
        // file exists yet the result is empty.
        Engine.Platform.Analytics.Flush();
        var path = Fight.Game.FileIn(Engine.Platform.Analytics.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public void Dispose() => Fight.Dispose();
}

public class PauseMenuTests
{
    [Fact]
    public void Escape_and_Start_open_the_menu_over_a_held_level_and_close_it_the_same_way()
    {
        using var m = new MenuFight();
        m.Press(Key.Escape);
        Assert.True(m.Menu.IsOpen);
        Assert.True(GameState.gameIsPaused);
        Assert.Equal(PauseMenuManager.SettingsSection, m.Menu.sectionSwitch);
        Assert.Same(m.Menu.resumeButton, m.Loop.UI.Selected);
        Assert.Equal(PauseMenuView.PlaySprite, m.Menu.menuButtonPicture!.image!.Sprite);

        m.Press(Key.Escape);
        Assert.False(m.Menu.IsOpen);
        Assert.False(GameState.gameIsPaused);
        Assert.Equal(PauseMenuView.PauseSprite, m.Menu.menuButtonPicture.image.Sprite);

        m.Press(start: true);
        Assert.True(m.Menu.IsOpen);
        m.Press(start: true);
        Assert.False(m.Menu.IsOpen);
        // Unfiltered, so this also shows that none of the other watched events was raised by
        // opening and closing.
        Assert.Equal(new[] { "GAME_PAUSED", "GAME_UNPAUSED", "GAME_PAUSED", "GAME_UNPAUSED" }, m.Keys());

        // a level paused by something else stays paused when the menu closes
        GameState.PauseGame();
        m.Menu.Open();
        m.Menu.Close();
        m.Fight.Step(12);
        Assert.True(GameState.gameIsPaused);
    }

    [Fact]
    public void Escape_that_closes_another_window_does_not_open_the_menu()
    {
        using var m = new MenuFight();
        var canvas = Ui.Canvas("Other", 10);
        var other = Ui.Window(canvas.Entity, "Other");
        other.Open();
        m.Fight.Step(12);
        // One Escape closes one window. If the menu also acted on that press, it would open over
        // the fight as the other window closed.
        m.Press(Key.Escape);
        Assert.False(other.IsOpen);
        Assert.False(m.Menu.IsOpen);
        Assert.False(GameState.gameIsPaused);
    }

    [Fact]
    public void Opening_shows_the_stored_settings_and_changes_none_of_them()
    {
        using var m = new MenuFight();
        // Flushed before the snapshot, so that writes still pending from the setup do not later
        // look like changes made by the menu.
        Prefs.Flush();
        string prefsBefore = File.ReadAllText(m.Fight.Game.FileIn("prefs.json"));
        for (int i = 0; i < 3; i++)
        {
            m.Menu.Open();
            m.Menu.Close();
        }
        m.Menu.Open();
        // nothing stored: swipe, and the volumes the sound plays at
        Assert.True(m.Menu.swipeToggle!.IsOn);
        Assert.False(m.Menu.virtualButtonsToggle!.IsOn);
        Assert.Equal(SoundPlayer.DefaultVolume, m.Menu.soundVolume!.Value);
        Assert.Equal(SoundPlayer.DefaultVolume, m.Menu.musicVolume!.Value);
        Assert.Equal("90%", m.Menu.soundValue!.Text);
        Assert.Empty(m.Keys(EventManager.VPAD_TOGGLE, EventManager.SOUND_TOGGLE, EventManager.MUSIC_TOGGLE));
        Assert.DoesNotContain(m.Usage(), l => l.Contains("ControlChoice"));
        Prefs.Flush();
        // The file is compared as text, so even a default value written back for a key that was
        // not stored would fail.
        Assert.Equal(prefsBefore, File.ReadAllText(m.Fight.Game.FileIn("prefs.json")));

        // a value stored meanwhile shows on the next opening
        m.Menu.Close();
        // Written straight to the prefs, past the menu, so the next opening must read the stored
        // values again and not reuse what it last showed.
        Prefs.SetInt(SteeringInput.InputMethodKey, 1);
        Prefs.SetFloat(SoundPlayer.MusicVolumeKey, 0.25f);
        m.Menu.Open();
        Assert.True(m.Menu.virtualButtonsToggle.IsOn);
        Assert.False(m.Menu.swipeToggle.IsOn);
        Assert.Equal(0.25f, m.Menu.musicVolume.Value);
    }

    [Fact]
    public void Choosing_the_pad_stores_it_shows_the_pad_at_once_and_is_recorded_once()
    {
        using var m = new MenuFight();
        var pad = m.Fight.Fight.Root.GetComponentInChildren<VirtualButtonController>()!;
        Assert.False(pad.virtualButtonsActive);
        m.Menu.Open();
        m.Menu.virtualButtonsToggle!.OnPointerClick(new PointerEventData());

        Assert.Equal(1, Prefs.GetInt(SteeringInput.InputMethodKey, 0));
        // The payload is compared as a boxed int, so 1f would not match, and Single fails if the
        // event was raised twice.
        Assert.Equal((EventManager.VPAD_TOGGLE, (object)1), m.Heard.Single(h => h.key == EventManager.VPAD_TOGGLE));
        Assert.True(pad.virtualButtonsActive);
        Assert.Equal(1f, pad.vbPanel!.GetComponent<UiGroup>()!.Alpha);
        Assert.False(m.Menu.swipeToggle!.IsOn);

        // the chosen one pressed again stays chosen and says nothing new
        m.Menu.virtualButtonsToggle.OnPointerClick(new PointerEventData());
        Assert.True(m.Menu.virtualButtonsToggle.IsOn);
        // Still one event after the second click, and one line in the log below.
        Assert.Single(m.Keys(EventManager.VPAD_TOGGLE));
        var line = Assert.Single(m.Usage(), l => l.Contains("\"ControlChoice\""));
        Assert.Contains("\"params\":{\"controlType\":1,\"tutorialChoice\":false}", line);
    }

    [Fact]
    public void The_sliders_tell_the_sound_player_which_keeps_a_volume_within_0_to_1()
    {
        using var m = new MenuFight();
        m.Menu.Open();
        m.Menu.soundVolume!.Value = 0.4f;
        // The fallback of -1 lies outside the volume range, so a key that was never stored cannot
        // pass. The 3 is the number of decimal places compared.
        Assert.Equal(0.4f, Prefs.GetFloat(SoundPlayer.SoundVolumeKey, -1f), 3);
        Assert.Equal("40%", m.Menu.soundValue!.Text);
        m.Menu.musicVolume!.Value = 0.1f;
        Assert.Equal(0.1f, Prefs.GetFloat(SoundPlayer.MusicVolumeKey, -1f), 3);

        // with the focus on it, the keys and the pad's sideways push step it by a tenth
        m.Loop.UI.Selected = m.Menu.soundVolume;
        m.Press(Key.Right);
        // One tenth up from 0.4; the push to the left below takes it back to 0.4.
        Assert.Equal(0.5f, Prefs.GetFloat(SoundPlayer.SoundVolumeKey, -1f), 3);
        m.Loop.Step(HeadlessFight.Frame, new InputSnapshot { GamepadMove = new System.Numerics.Vector2(-1, 0) });
        m.Loop.Step(HeadlessFight.Frame, new InputSnapshot());
        Assert.Equal(0.4f, Prefs.GetFloat(SoundPlayer.SoundVolumeKey, -1f), 3);
        // Sideways input changed the value and did not move the focus to another control.
        Assert.Same(m.Menu.soundVolume, m.Loop.UI.Selected);

        // a bad value from elsewhere on the bus is refused or brought into range
        EventManager.TriggerEvent(EventManager.SOUND_TOGGLE, float.NaN);
        // NaN is refused and leaves 0.4 stored, whereas the 7 sent next is brought down to 1.
        Assert.Equal(0.4f, Prefs.GetFloat(SoundPlayer.SoundVolumeKey, -1f), 3);
        EventManager.TriggerEvent(EventManager.MUSIC_TOGGLE, 7f);
        Assert.Equal(1f, Prefs.GetFloat(SoundPlayer.MusicVolumeKey, -1f));
    }

    [Fact]
    public void Abandoning_records_the_run_ends_it_and_loads_the_world_half_a_second_later()
    {
        using var game = new GameHarness();
        Prefs.SetInt(GameManager.CollectDataKey, 1);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        // Waits for the usage log as well as for the game, since the abandon line is recorded only
        // while collecting.
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED) && Engine.Platform.Analytics.IsCollecting));
        Assert.True(RunMetrics.RunIsLive);
        RunMetrics.stepsCompleted = 3;
        Chainmarch.Game.Registries.BankService.AddSoftFunds(40);
        var menu = ShellManager.instance!.Entity.GetComponentInChildren<PauseMenuManager>()!;
        menu.Open();
        Assert.True(menu.abandonButton!.Interactable);
        // Booting has already loaded the world, so the loads are counted first. TimeOf counts from
        // zero, which makes this number the index of the next load: with one load before, index 1
        // is the second.
        int worldsBefore = game.Names("scene:" + LevelIds.World).Count();
        double pressedAt = game.Loop.Time.RealTime;
        menu.OnAbandon();
        // Pressed twice on purpose: the second call must not end the run again.
        menu.OnAbandon();

        Assert.Single(game.Names(EventManager.RUN_ENDED));
        Assert.False(RunMetrics.RunIsLive);
        Assert.True(game.RunUntil(() => game.Names("scene:" + LevelIds.World).Count() > worldsBefore, 2));
        // The lower bound allows a millisecond of rounding under the half second. The upper one
        // leaves a tenth of a second, six frames at 1/60.
        Assert.InRange(game.TimeOf("scene:" + LevelIds.World, worldsBefore) - pressedAt, 0.5 - 1e-3, 0.6);
        // Runs on past the load, so that a late second RUN_ENDED would show up in the check below.
        game.RunFor(0.3);
        Assert.False(menu.IsOpen);
        Assert.Single(game.Names(EventManager.RUN_ENDED));

        Engine.Platform.Analytics.Flush();
        var line = Assert.Single(File.ReadAllLines(Path.Combine(game.DataDir, Engine.Platform.Analytics.FileName)), l => l.Contains("\"RunAbandon\""));
        // The 3 and the 40 are the steps and the funds set above, so the line must hold the run's
        // values from before it ended.
        Assert.Contains("\"params\":{\"runStage\":3,\"levelDungeon\":", line);
        Assert.Contains("\"goldBalance\":40}", line);
    }

    /// <summary>
    /// The first case has no live run. The second has one, but it is a practice run, which gives a
    /// different reason.
    /// </summary>
    [Theory]
    [InlineData(false, false, PauseMenuManager.NoRunReason)]
    [InlineData(true, true, PauseMenuManager.PracticeReason)]
    public void Abandon_says_why_it_cannot_be_pressed(bool live, bool practice, string reason)
    {
        using var m = new MenuFight();
        RunMetrics.RunIsLive = live;
        if (practice) PracticeRun.Begin(Area.Forest, LevelDifficulty.Easy);
        m.Menu.Open();
        Assert.False(m.Menu.abandonButton!.Interactable);
        Assert.Equal(reason, m.Menu.abandonButton.DisabledReason);
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse.
        m.Menu.OnAbandon();
        Assert.Empty(m.Keys(EventManager.RUN_ENDED));
    }

    [Fact]
    public void A_locked_hero_in_the_roster_asks_the_shop_to_open_on_it()
    {
        using var m = new MenuFight();
        m.Menu.Open(PauseMenuManager.HeroSection);
        var locked = m.Menu.roster!.cells.First(c => c.unlock != null);
        // The converse of the pick above: a cell without an unlock control must belong to an
        // unlocked hero.
        Assert.All(m.Menu.roster.cells.Where(c => c.unlock == null), c => Assert.True(Chainmarch.Game.Heroes.Hero.Registered(c.heroID)!.isUnlocked));
        locked.unlock!.OnSubmit();
        // The payload is the hero's id, which tells the shop whom to open on.
        Assert.Equal((EventManager.OPEN_SHOP, (object)locked.heroID), m.Heard.Single(h => h.key == EventManager.OPEN_SHOP));
        // the shop is a scene of its own: not from the middle of a fight
        Assert.False(m.Menu.shopButton!.Interactable);
        Assert.Equal(PauseMenuManager.ShopInFightReason, m.Menu.shopButton.DisabledReason);
    }

    [Fact]
    public void The_usage_data_switch_opts_out_after_recording_it_and_nothing_is_recorded_after()
    {
        using var m = new MenuFight();
        m.Menu.Open();
        Assert.True(m.Menu.collectDataToggle!.IsOn);
        m.Menu.collectDataToggle.OnPointerClick(new PointerEventData());
        // The fallback of 999 separates a stored 0 from a key that is missing.
        Assert.Equal(0, Prefs.GetInt(GameManager.CollectDataKey, 999));
        Assert.False(Engine.Platform.Analytics.IsCollecting);
        // Would add a ControlChoice line if collection were still on.
        m.Menu.OnControlToggle(1);
        // The opt-out is itself the last line written, so it must be recorded before collection
        // stops.
        Assert.EndsWith("\"event\":\"DisableTracking\",\"params\":{}}", m.Usage()[^1]);
        Assert.DoesNotContain(m.Usage(), l => l.Contains("ControlChoice"));
    }
}
