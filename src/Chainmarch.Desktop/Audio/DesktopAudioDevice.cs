using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Chainmarch.Desktop.Audio;

/// <summary>The host's sound back end: our synthesised clips through MonoGame's sound effects.</summary>
public static class DesktopAudio
{
    /// <summary>A working device, or the silent one when the machine has no sound output.</summary>
    public static IAudioDevice Create()
    {
        if (Environment.GetEnvironmentVariable("CHAINMARCH_MUTE") == "1") return new SilentAudioDevice();
        try
        {
            SoundEffect.MasterVolume = 1f; // throws when no sound device can be opened
            return new DesktopAudioDevice();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            Log.Info($"Sound device unavailable: {Diagnostics.NativeAudioLog.Describe(ex)}");
            return new SilentAudioDevice();
        }
    }
}

sealed class DesktopAudioDevice : IAudioDevice
{
    const int MaxVoices = 24;
    readonly Dictionary<AudioClip, SoundEffect> effects = new();
    readonly List<SoundEffectInstance> oneShots = new();
    readonly Dictionary<int, SoundEffectInstance> loops = new();
    int nextHandle;
    bool failed;

    public bool IsAvailable => !failed;

    SoundEffect? EffectFor(AudioClip clip)
    {
        if (failed) return null;
        if (effects.TryGetValue(clip, out var fx)) return fx;
        try
        {
            var pcm = new byte[clip.Samples.Length * 2];
            for (int i = 0; i < clip.Samples.Length; i++)
            {
                short s = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
                pcm[2 * i] = (byte)s;
                pcm[2 * i + 1] = (byte)(s >> 8);
            }
            fx = new SoundEffect(pcm, clip.SampleRate, AudioChannels.Mono);
            effects[clip] = fx;
            return fx;
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Warning($"Sound output failed, the game continues silent: {Diagnostics.NativeAudioLog.Describe(ex)}");
            return null;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        oneShots.RemoveAll(static i => { if (i.State != SoundState.Stopped) return false; i.Dispose(); return true; });
        if (oneShots.Count >= MaxVoices) return; // drop the newest rather than cut off what is playing
        var fx = EffectFor(clip);
        if (fx == null) return;
        var inst = fx.CreateInstance();
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        inst.Play();
        oneShots.Add(inst);
    }

    public int StartLoop(AudioClip clip, float volume)
    {
        var fx = EffectFor(clip);
        int handle = ++nextHandle;
        if (fx == null) return handle;
        var inst = fx.CreateInstance();
        inst.IsLooped = true;
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        inst.Play();
        loops[handle] = inst;
        return handle;
    }

    public void SetLoopVolume(int handle, float volume)
    {
        if (loops.TryGetValue(handle, out var inst)) inst.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void StopLoop(int handle)
    {
        if (!loops.Remove(handle, out var inst)) return;
        inst.Stop();
        inst.Dispose();
    }
}
