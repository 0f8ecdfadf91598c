using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Sound;

/// <summary>
/// Plays every sound the game asks for through SOUND_PLAY: short cues over each other on the effects source,
/// the area's ambience as a loop, and the scene's tune on the music source. Clips that were not set by hand come
/// from the sound library when first needed; with no sound device nothing is rendered at all.
/// </summary>
public sealed class SoundPlayer : Component
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const float DefaultVolume = 0.9f;
    public const string WorldMusic = "music_world";
    public const string FightMusic = "music_fight";

    public AudioSource? soundSource;
    public AudioSource? musicSource;
    public AudioSource? ambienceSource;
    public AudioClip[]? coinClips;
    public AudioClip[]? clickClips;
    public AudioClip? purchase, arrowAttack, lightAttack, birdAttack, fireAttack, heavyAttack, projectileAttack, explosionHit,
        birdHit, physicalHit, pierceHit, poisonHit, buff, collision, loss, victory, fireLoop, xpLoop, heal, heroDamage, heroDeath,
        shieldHit, holyAttack, poisonExplode, groundHit, swordHit, ambientForest, ambientNight, ambientCave, ambientSwamp,
        spellCast, pop;
    public int coinCounter;
    public int clickCounter;

    /// <summary>Where clips not set above come from; the game's own library when null.</summary>
    public SoundLibrary? library;

    // a loop whose clip is still rendering on a worker; it starts once ready if it is still the one wanted
    string? wantedMusic;
    Task<AudioClip?>? musicLoading;
    SoundEvent? wantedAmbience;
    Task<AudioClip?>? ambienceLoading;
    SoundEvent ambienceLoadingCue;
    AudioClip? noClip;
    // loading the library competes with the first frame for the runtime's compiler; it waits until that frame is out
    readonly TaskCompletionSource firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int updates;

    /// <summary>The music playing or about to play, by loop name.</summary>
    public string? MusicName => wantedMusic;

    bool Audible => Loop.Audio.Device.IsAvailable;

    // the library without waiting for it: a cue asked for while it still loads is skipped rather than stall a frame
    SoundLibrary? ReadyLibrary
    {
        get
        {
            if (library != null) return library;
            if (GameSounds.IsLoaded) return GameSounds.Library;
            GameSounds.LoadInBackground();
            return null;
        }
    }

    /// <summary>Puts the player and its three sources on the shell.</summary>
    public static SoundPlayer Build(Entity parent)
    {
        var entity = Entity.Create("SoundPlayer", parent);
        var player = entity.AddComponent<SoundPlayer>();
        player.soundSource = Entity.Create("Effects", entity).AddComponent<AudioSource>();
        player.musicSource = Entity.Create("Music", entity).AddComponent<AudioSource>(s => s.loop = true);
        player.ambienceSource = Entity.Create("Ambience", entity).AddComponent<AudioSource>(s => s.loop = true);
        entity.AddComponent<UiSoundTrigger>();
        return player;
    }

    protected override void Start()
    {
        EventManager.Subscribe(EventManager.SOUND_PLAY, OnPlay, this);
        EventManager.Subscribe(EventManager.SOUND_TOGGLE, OnSoundChanged, this);
        EventManager.Subscribe(EventManager.MUSIC_TOGGLE, OnMusicChanged, this);
        EventManager.Subscribe(EventManager.LEVEL_LOADED, OnLevelStart, this);
        EventManager.Subscribe(EventManager.CAM_TRANSITION_START, OnCamTransition, this);
        Loop.Scenes.SceneLoaded += OnSceneLoaded;
        ResetAudio();
        OnSceneLoaded(Loop.Scenes.ActiveScene);
    }

    protected override void OnDestroy() => Loop.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Update()
    {
        if (updates < 2 && ++updates == 2)
        {
            if (Audible && library == null) GameSounds.LoadInBackground();
            firstFrameShown.TrySetResult();
        }
        if (musicLoading is { IsCompleted: true } music)
        {
            musicLoading = null;
            var clip = music.Result;
            if (clip != null && clip.Name == wantedMusic) StartLoop(musicSource, clip);
        }
        if (ambienceLoading is { IsCompleted: true } ambience)
        {
            ambienceLoading = null;
            var clip = ambience.Result;
            if (clip != null)
            {
                Slot(ambienceLoadingCue) = clip;
                if (wantedAmbience == ambienceLoadingCue) StartLoop(ambienceSource, clip);
            }
        }
    }

    // ---- events ----

    public void OnPlay(object payload)
    {
        if (payload is not SoundEvent cue || !Enum.IsDefined(cue)) return;
        switch (cue)
        {
            case SoundEvent.FireHit:
            case SoundEvent.None:
                return;
            case SoundEvent.Coin:
                PlayOneShot(Next(ref coinClips, ref coinCounter, "Coin"));
                return;
            case SoundEvent.UiClick:
                PlayOneShot(Next(ref clickClips, ref clickCounter, "UiClick"));
                return;
            case SoundEvent.AmbientForest:
            case SoundEvent.AmbientCave:
            case SoundEvent.AmbientNight:
            case SoundEvent.AmbientSwamp:
                PlayAmbience(cue);
                return;
            default:
                ref var slot = ref Slot(cue);
                if (slot == null && Audible) slot = ReadyLibrary?.Get(cue.ToString());
                PlayOneShot(slot);
                return;
        }
    }

    public void OnSoundChanged(object payload) => StoreVolume(SoundVolumeKey, payload);

    public void OnMusicChanged(object payload) => StoreVolume(MusicVolumeKey, payload);

    // a volume outside 0..1 would be kept and read back at every start, so it is refused here
    void StoreVolume(string key, object payload)
    {
        if (payload is not float v) return;
        if (!float.IsFinite(v))
        {
            Log.Warning($"{key} {v} refused: not a number; the volume stays as it was");
            return;
        }
        Prefs.SetFloat(key, Math.Clamp(v, 0f, 1f));
        ResetAudio();
    }

    /// <summary>A stored volume as it plays: 0 to 1, the default when unset or damaged.</summary>
    public static float StoredVolume(string key) => Volume(key);

    /// <summary>Starts the ambience of the run's current area.</summary>
    public void OnLevelStart(object payload)
    {
        var cue = AmbienceFor(RunMetrics.currentArea);
        if (cue != null) EventManager.TriggerEvent(EventManager.SOUND_PLAY, cue.Value);
    }

    // the views by number (Map 0, Snakebuilder 1, Rest 2, Dungeon 3, Level 4, End 5), as the view switcher sends them
    public const int DungeonView = 3, EndView = 5;

    public void OnCamTransition(object payload)
    {
        int? view = payload switch
        {
            int i => i,
            Enum e when e.GetType().Name == "CameraSetting" => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
        if (view == DungeonView) OnLevelStart("");
        else if (view == EndView) EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.AmbientForest);
    }

    public static SoundEvent? AmbienceFor(Area area) => area switch
    {
        Area.Cave or Area.Crypt or Area.Castle => SoundEvent.AmbientCave,
        Area.Boneyard => SoundEvent.AmbientNight,
        Area.Temple => SoundEvent.AmbientSwamp,
        Area.Rarovodav or Area.Forest or Area.Fort or Area.Den => SoundEvent.AmbientForest,
        _ => null,
    };

    // the world and the shop have the calm tune and the home village's forest; fights have theirs and the area's
    void OnSceneLoaded(Scene scene)
    {
        switch (scene.Name)
        {
            case LevelIds.World:
                PlayMusic(WorldMusic);
                if (wantedAmbience == null) EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.AmbientForest);
                break;
            case LevelIds.Shop:
                PlayMusic(WorldMusic);
                break;
            case LevelIds.Level:
            case LevelIds.Tutorial:
                PlayMusic(FightMusic);
                OnLevelStart("");
                break;
        }
    }

    /// <summary>Effects at the sound volume, ambience at half of it, music at the music volume.</summary>
    public void ResetAudio()
    {
        float sound = Volume(SoundVolumeKey), music = Volume(MusicVolumeKey);
        if (soundSource != null) soundSource.Volume = sound;
        if (musicSource != null) musicSource.Volume = music;
        if (ambienceSource != null) ambienceSource.Volume = sound * 0.5f;
    }

    static float Volume(string key)
    {
        float v = Prefs.GetFloat(key, DefaultVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
    }

    // ---- playing ----

    void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || soundSource == null) return;
        Log.Info("play clip " + clip.Name);
        soundSource.PlayOneShot(clip);
    }

    // the counter moves first, so the first coin plays the second clip
    AudioClip? Next(ref AudioClip[]? clips, ref int counter, string name)
    {
        if (clips == null && Audible && ReadyLibrary is { } lib)
        {
            int n = lib.VariationCount(name);
            clips = Enumerable.Range(0, n).Select(v => lib.Get(name, v)).OfType<AudioClip>().ToArray();
        }
        if (clips == null || clips.Length == 0) return null;
        counter++;
        if (counter >= clips.Length) counter = 0;
        return clips[counter];
    }

    void PlayAmbience(SoundEvent cue)
    {
        var clip = Slot(cue);
        // views and scenes each ask for their area's ambience; the loop already playing (or on its way) plays on
        if (wantedAmbience == cue && (clip != null && ambienceSource is { IsPlaying: true } s && s.clip == clip
            || clip == null && ambienceLoading != null && ambienceLoadingCue == cue)) return;
        wantedAmbience = cue;
        if (clip != null) { StartLoop(ambienceSource, clip); return; }
        if (!Audible) { ambienceSource?.Stop(); return; }
        string name = cue.ToString();
        ambienceLoadingCue = cue;
        ambienceLoading = LoadLoop(name);
    }

    void PlayMusic(string name)
    {
        if (wantedMusic == name) return;
        wantedMusic = name;
        if (!Audible) return;
        // a loop takes a while to render the first time; the old tune plays on until the new one is ready
        musicLoading = LoadLoop(name);
    }

    // the library itself may still be loading, so even asking for it happens on the worker
    Task<AudioClip?> LoadLoop(string name)
    {
        var own = library;
        var shown = firstFrameShown.Task;
        return Task.Run(async () =>
        {
            await shown.ConfigureAwait(false);
            return (own ?? GameSounds.Library).GetLoop(name);
        });
    }

    static void StartLoop(AudioSource? source, AudioClip clip)
    {
        if (source == null) return;
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    ref AudioClip? Slot(SoundEvent cue)
    {
        switch (cue)
        {
            case SoundEvent.FireAttack: return ref fireAttack;
            case SoundEvent.FireLoop: return ref fireLoop;
            case SoundEvent.HeavyAttack: return ref heavyAttack;
            case SoundEvent.LightAttack: return ref lightAttack;
            case SoundEvent.ArrowAttack: return ref arrowAttack;
            case SoundEvent.ProjectileAttack: return ref projectileAttack;
            case SoundEvent.PhysicalHit: return ref physicalHit;
            case SoundEvent.PierceHit: return ref pierceHit;
            case SoundEvent.PoisonHit: return ref poisonHit;
            case SoundEvent.ExplosionHit: return ref explosionHit;
            case SoundEvent.BirdAttack: return ref birdAttack;
            case SoundEvent.BirdHit: return ref birdHit;
            case SoundEvent.ShieldHit: return ref shieldHit;
            case SoundEvent.Victory: return ref victory;
            case SoundEvent.Loss: return ref loss;
            case SoundEvent.XpLoop: return ref xpLoop;
            case SoundEvent.Collision: return ref collision;
            case SoundEvent.Buff: return ref buff;
            case SoundEvent.Purchase: return ref purchase;
            case SoundEvent.Heal: return ref heal;
            case SoundEvent.HeroDamage: return ref heroDamage;
            case SoundEvent.HeroDeath: return ref heroDeath;
            case SoundEvent.HolyAttack: return ref holyAttack;
            case SoundEvent.PoisonExplode: return ref poisonExplode;
            case SoundEvent.GroundHit: return ref groundHit;
            case SoundEvent.SwordHit: return ref swordHit;
            case SoundEvent.SpellCast: return ref spellCast;
            case SoundEvent.Pop: return ref pop;
            case SoundEvent.AmbientForest: return ref ambientForest;
            case SoundEvent.AmbientCave: return ref ambientCave;
            case SoundEvent.AmbientNight: return ref ambientNight;
            case SoundEvent.AmbientSwamp: return ref ambientSwamp;
            default:
                noClip = null;
                return ref noClip;
        }
    }
}
