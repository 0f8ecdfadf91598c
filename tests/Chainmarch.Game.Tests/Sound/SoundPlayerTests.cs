/*
 * Checks what SoundPlayer sends to the audio output in answer to events. The constructor attaches
 * a recording device and builds the player on a shell entity; tests then raise events through
 * EventManager or load scenes, and read the recorded clip names from OneShots and Loops. The area
 * in RunMetrics.currentArea is static and read when an ambience is chosen, so tests set it before
 * the event. The last class boots the game without a device and checks that no sound gets
 * rendered.
 */
using System.Reflection;
using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Sound;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Sound;

/// <summary>A sound player on a loop whose output is a recorder, with a stand-in clip in every slot unless told otherwise.</summary>
public sealed class SoundPlayerTests : IDisposable
{
    readonly TestGame game = new("chainmarch-sound");
    readonly GameLoop loop;
    readonly RecordingAudioDevice device = new();
    readonly SoundPlayer player;

    /// <summary>
    /// xUnit builds a new instance for each test case, so recordings start empty. The scenes have
    /// to be registered before one can be loaded, and the event manager is made ready before the
    /// player is built.
    /// </summary>
    public SoundPlayerTests()
    {
        loop = game.Loop;
        loop.Audio.Attach(device);
        loop.Scenes.Register("t", 0, _ => { });
        loop.Scenes.Register(LevelIds.World, 1, _ => { });
        loop.Scenes.Register(LevelIds.Level, 2, _ => { });
        loop.Scenes.LoadSceneImmediate("t");
        EventManager.Ensure();
        RunMetrics.currentArea = Area.Rarovodav;
        var shell = loop.CreateEntity("Shell");
        // Tests load further scenes, and the player has to survive those loads.
        loop.Scenes.DontDestroyOnLoad(shell);
        player = SoundPlayer.Build(shell);
        player.library = new SoundLibrary(); // nothing to fall back on: every clip comes from the test
        // Naming each clip after its field is what lets tests tell from a recorded name which
        // field was played.
        foreach (var f in ClipFields) f.SetValue(player, Clip(f.Name));
        player.coinClips = [Clip("coin1"), Clip("coin2"), Clip("coin3")];
        player.clickClips = [Clip("click1"), Clip("click2")];
        loop.StepFrames(1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Takes the public fields typed exactly AudioClip. The coin and click arrays do not match,
    /// which is why the constructor fills them by hand.
    /// </summary>
    static readonly FieldInfo[] ClipFields = typeof(SoundPlayer).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToArray();

    /// <summary>
    /// The samples are all zero: only the name is looked at.
    /// </summary>
    static AudioClip Clip(string name) => new(name, 22050, new float[64]);

    /// <summary>
    /// Takes any object, since the event's payload is untyped and some tests send things that are
    /// not cues.
    /// </summary>
    static void Play(object cue) => EventManager.TriggerEvent(EventManager.SOUND_PLAY, cue);

    List<string> OneShots => device.OneShots.Select(s => s.clip.Name).ToList();
    List<string> Loops => device.Loops.Values.Select(l => l.clip.Name).ToList();

    /// <summary>
    /// The counter moves on before the clip is chosen: 0 becomes 1 and plays coin2, then coin3,
    /// then it wraps to 0 and plays coin1. Coins and clicks alternate here to show that their
    /// counters are separate.
    /// </summary>
    [Fact]
    public void Coins_and_clicks_take_turns_through_their_clips_starting_at_the_second()
    {
        foreach (var cue in new[] { SoundEvent.Coin, SoundEvent.UiClick, SoundEvent.Coin, SoundEvent.UiClick, SoundEvent.Coin, SoundEvent.UiClick })
            Play(cue);
        Assert.Equal(new[] { "coin2", "click2", "coin3", "click1", "coin1", "click2" }, OneShots);
        Assert.Equal(0, player.coinCounter);
    }

    /// <summary>
    /// With no clips there is no index to wrap round to, so the cue has to be dropped without an
    /// error.
    /// </summary>
    [Fact]
    public void An_empty_rotation_plays_nothing()
    {
        player.coinClips = [];
        Play(SoundEvent.Coin);
        Assert.Empty(device.OneShots);
    }

    /// <summary>
    /// Built from the enum by leaving out the cues with rules of their own, so a newly added cue
    /// joins by itself and needs a clip field of the same name.
    /// </summary>
    public static TheoryData<SoundEvent> OneShotCues => new(Enum.GetValues<SoundEvent>().Where(c =>
        c is not (SoundEvent.Coin or SoundEvent.UiClick or SoundEvent.FireHit or SoundEvent.None) && !c.ToString().StartsWith("Ambient")));

    [Theory]
    [MemberData(nameof(OneShotCues))]
    public void Every_other_cue_plays_the_clip_of_its_own_name_once_over_what_plays(SoundEvent cue)
    {
        Play(SoundEvent.AmbientCave);
        Play(cue);
        Play(cue);
        // Lowers the first letter to get from cue to field: Collision becomes collision.
        string field = char.ToLowerInvariant(cue.ToString()[0]) + cue.ToString()[1..];
        Assert.Equal(new[] { field, field }, OneShots);
        Assert.Equal(new[] { "ambientCave" }, Loops); // a one-shot never touches the ambience
    }

    [Theory]
    [InlineData(SoundEvent.FireHit)]
    [InlineData(SoundEvent.None)]
    [InlineData((SoundEvent)36)]
    [InlineData(7)] // the number of a cue, not the cue
    [InlineData("Collision")]
    public void Silent_cues_and_payloads_that_are_not_cues_play_nothing(object payload)
    {
        // The parameter is an object, so 7 arrives as a boxed int, which is not a boxed SoundEvent
        // even where the number matches one.
        Play(payload);
        Assert.Empty(device.OneShots);
        Assert.Empty(device.Loops);
    }

    [Fact]
    public void Volumes_come_from_the_settings_and_the_ambience_plays_at_half_the_effects()
    {
        // Effects and music start at 0.9, and ambience takes half the effects volume: 0.45 here,
        // 0.2 once effects drop to 0.4.
        Assert.Equal(0.9f, player.soundSource!.Volume);
        Assert.Equal(0.9f, player.musicSource!.Volume);
        Assert.Equal(0.45f, player.ambienceSource!.Volume, 5);

        Play(SoundEvent.AmbientForest);
        // Despite the event's name its payload is a volume, which is applied to the sources and
        // stored in Prefs.
        EventManager.TriggerEvent(EventManager.SOUND_TOGGLE, 0.4f);
        Assert.Equal(0.4f, player.soundSource.Volume);
        Assert.Equal(0.2f, player.ambienceSource.Volume, 5);
        Assert.Equal(0.9f, player.musicSource.Volume);
        Assert.Equal(0.2f, device.Loops.Values.Single().volume, 5); // the loop already playing follows
        Assert.Equal(0.4f, Prefs.GetFloat(SoundPlayer.SoundVolumeKey));

        EventManager.TriggerEvent(EventManager.MUSIC_TOGGLE, 0.25f);
        EventManager.TriggerEvent(EventManager.MUSIC_TOGGLE, "loud"); // not a volume: ignored
        Assert.Equal(0.25f, player.musicSource.Volume);
        Assert.Equal(0.4f, player.soundSource.Volume);
        Assert.Equal(0.25f, Prefs.GetFloat(SoundPlayer.MusicVolumeKey));

        Play(SoundEvent.Pop);
        Assert.Equal(0.4f, device.OneShots.Single().volume, 5);
    }

    [Theory]
    [InlineData(Area.Rarovodav, "ambientForest")]
    [InlineData(Area.Forest, "ambientForest")]
    [InlineData(Area.Fort, "ambientForest")]
    [InlineData(Area.Den, "ambientForest")]
    [InlineData(Area.Cave, "ambientCave")]
    [InlineData(Area.Crypt, "ambientCave")]
    [InlineData(Area.Castle, "ambientCave")]
    [InlineData(Area.Boneyard, "ambientNight")]
    [InlineData(Area.Temple, "ambientSwamp")]
    [InlineData((Area)9, null)]
    public void A_level_starts_the_ambience_of_its_area(Area area, string? expected)
    {
        // Must be set before the event, since the area is read when the level reports itself
        // loaded.
        RunMetrics.currentArea = area;
        EventManager.TriggerEvent(EventManager.LEVEL_LOADED, "");
        // A null expectation means that no loop may run at all, as for the undeclared area 9.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Loops);
        Assert.Empty(device.OneShots);
    }

    [Fact]
    public void A_second_ambience_replaces_the_first()
    {
        RunMetrics.currentArea = Area.Temple;
        EventManager.TriggerEvent(EventManager.LEVEL_LOADED, "");
        Assert.Equal(new[] { "ambientSwamp" }, Loops);
        Play(SoundEvent.AmbientNight);
        Assert.Equal(new[] { "ambientNight" }, Loops);
        // The source itself must hold the new clip, not just the device.
        Assert.Same(player.ambientNight, player.ambienceSource!.clip);
    }

    /// <summary>
    /// The same ambience is asked for by a scene load, a level event, a view change and a direct
    /// cue. One "loop" report and no "stop" show that it was started once and not restarted, which
    /// would be heard as a jump.
    /// </summary>
    [Fact]
    public void An_ambience_already_playing_plays_on_through_view_changes_and_a_fight_start()
    {
        var reports = new List<string>();
        device.Report = reports.Add;
        RunMetrics.currentArea = Area.Crypt;
        // the fight scene asks for the area's ambience as it loads, and the level again once loaded
        loop.Scenes.LoadSceneImmediate(LevelIds.Level);
        EventManager.TriggerEvent(EventManager.LEVEL_LOADED, "");
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, SoundPlayer.DungeonView);
        Play(SoundEvent.AmbientCave);

        Assert.Single(reports, r => r.StartsWith("loop ") && r.Contains("ambientCave"));
        Assert.DoesNotContain(reports, r => r.StartsWith("stop "));
        // another area's ambience still takes over
        RunMetrics.currentArea = Area.Temple;
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, SoundPlayer.DungeonView);
        Assert.Contains("ambientSwamp", Loops);
        Assert.DoesNotContain("ambientCave", Loops);
    }

    [Theory]
    [InlineData(3, "ambientCave")] // the dungeon view: the area's
    [InlineData(5, "ambientForest")] // the end view
    [InlineData(0, null)]
    [InlineData(4, null)]
    public void Opening_the_dungeon_or_the_end_view_starts_its_ambience(int view, string? expected)
    {
        // The crypt's own ambience is the cave, so forest for view 5 shows that the end view
        // ignores the area.
        RunMetrics.currentArea = Area.Crypt;
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, view);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Loops);
    }

    /// <summary>
    /// Follows the path used when no clip is assigned: the player looks the sound up in its
    /// library, has it rendered and then starts the loop.
    /// </summary>
    [Fact]
    public void Scenes_bring_their_tune_and_ambience_rendered_from_the_library()
    {
        var lib = new SoundLibrary();
        foreach (var name in new[] { SoundPlayer.WorldMusic, SoundPlayer.FightMusic })
            lib.Add(new MusicDefinition { name = name, tempo = 240, tracks = { new MusicTrack { name = "t", bars = { "C4 E4" } } } });
        // The alias carries the cue's name, which is how a definition called forest is found for
        // AmbientForest.
        lib.Add(new AmbienceDefinition { name = "forest", aliases = { "AmbientForest" }, duration = 1, beds = { new NoiseBed() } });
        lib.Add(new AmbienceDefinition { name = "cave", aliases = { "AmbientCave" }, duration = 1, beds = { new NoiseBed() } });
        player.library = lib;
        // Cleared because an assigned clip would be played and the library not consulted.
        player.ambientForest = player.ambientCave = null;

        loop.Scenes.LoadSceneImmediate(LevelIds.World);
        Assert.True(StepUntil(() => device.Loops.Count == 2));
        // Sorted, because either loop may finish rendering first.
        Assert.Equal(new[] { "forest", SoundPlayer.WorldMusic }, Loops.Order());
        Assert.Equal(0.9f, device.Loops.Values.Single(l => l.clip.Name == SoundPlayer.WorldMusic).volume);

        RunMetrics.currentArea = Area.Cave;
        loop.Scenes.LoadSceneImmediate(LevelIds.Level);
        Assert.True(StepUntil(() => Loops.Contains(SoundPlayer.FightMusic) && Loops.Contains("cave")));
        // Still two loops, so the world's tune and ambience were replaced and not layered under
        // the new ones.
        Assert.Equal(2, device.Loops.Count);
    }

    // loops render on a worker thread, in wall-clock time
    bool StepUntil(Func<bool> done)
    {
        // Steps a frame before each check so the loop can pick up finished clips, then sleeps
        // briefly to leave the worker time. After ten seconds it returns false, so the calling
        // assertion fails instead of hanging.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            loop.StepFrames(1);
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void Missing_clips_render_only_when_something_can_hear_them()
    {
        var lib = new SoundLibrary();
        lib.Add(new SoundDefinition { name = "Collision", voices = { new SynthVoice { frequency = 200 } } });
        player.library = lib;
        player.collision = null;

        // Replaces the recorder with a device that nobody can hear; the cue must then leave the
        // field empty and spend no time on rendering.
        loop.Audio.Attach(new SilentAudioDevice());
        Play(SoundEvent.Collision);
        Assert.Null(player.collision);

        loop.Audio.Attach(device);
        // No frame is stepped before the assertions, so a one-shot is rendered within the cue
        // itself, unlike the loops. The result is kept in the field for later plays.
        Play(SoundEvent.Collision);
        Assert.Equal("Collision", player.collision?.Name);
        Assert.Equal(new[] { "Collision" }, OneShots);
    }

    /// <summary>
    /// Submitting and clicking are separate ways to press a button and each must ask for the sound,
    /// hence two clicks, starting at the second clip as the rotation does.
    /// </summary>
    [Fact]
    public void Every_button_press_asks_for_the_click()
    {
        var canvas = Engine.UI.Ui.Canvas("Canvas", loop: loop);
        var button = Engine.UI.Ui.Button(canvas.Entity, "Any", "Any");
        button.Rect.Place(Engine.UI.UiAnchor.TopLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 40));
        loop.StepFrames(1);
        button.OnSubmit();
        button.OnPointerClick(new Engine.UI.PointerEventData());
        Assert.Equal(new[] { "click2", "click1" }, OneShots);
    }
}

/// <summary>The whole game booted headless, where no sound device exists.</summary>
public sealed class SilentGameTests : IDisposable
{
    readonly Core.GameHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The player still keeps track of which tune belongs to the scene, but the library stays
    /// unloaded, the clip fields stay null and the ambience source stays idle.
    /// </summary>
    [Fact]
    public void Without_a_device_the_game_plays_its_scenes_and_cues_without_rendering_a_sound()
    {
        game.Boot();
        game.RunFor(0.5);
        var player = ShellManager.instance!.GetComponentInChildren<SoundPlayer>()!;
        Assert.Equal(SoundPlayer.WorldMusic, player.MusicName);
        foreach (var cue in new[] { SoundEvent.Coin, SoundEvent.Collision, SoundEvent.AmbientCave })
            EventManager.TriggerEvent(EventManager.SOUND_PLAY, cue);
        game.RunFor(0.2);
        Assert.False(GameSounds.IsLoaded);
        Assert.Null(player.collision);
        Assert.Null(player.coinClips);
        Assert.False(player.ambienceSource!.IsPlaying);
    }
}
