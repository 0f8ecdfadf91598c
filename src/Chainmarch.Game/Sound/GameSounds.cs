using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Sound;

/// <summary>The running game's sound library, loaded once at its start-up; clips render in the background.</summary>
public static class GameSounds
{
    public static SoundLibrary Library
    {
        get
        {
            var game = GameContext.Current;
            return game.Sounds ??= SoundLibrary.Load();
        }
    }

    public static void Load() => _ = Library;

    /// <summary>Plays a one-shot by cue name at the player's sound volume, picking a variation when it has several.</summary>
    public static void Play(string name, float volume = 1f)
    {
        if (!GameLoop.HasCurrent) return;
        var loop = GameLoop.Current;
        var clip = Library.GetRandomVariation(name, loop.Random);
        if (clip == null) return;
        float v = volume * Prefs.GetFloat("SoundVolume", 1f);
        if (v > 0f) loop.Audio.Device.PlayOneShot(clip, Math.Clamp(v, 0f, 1f));
    }
}
