/*
 * Chooses a sound back end at start-up and plays synthesised clips through it. Create looks at two
 * environment variables, then probes the output, and hands back a recorder, a silent device or a
 * DesktopAudioDevice. The last one converts a clip to 16-bit PCM on first use, caches the effect
 * and starts instances from it. One-shots are disposed by a later PlayOneShot once they have
 * stopped, while loops are kept under an integer handle until StopLoop. After a failed conversion
 * the device starts no new sounds, yet callers can go on calling it.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Chainmarch.Desktop.Audio;

/// <summary>The host's sound back end: our synthesised clips through MonoGame's sound effects.</summary>
public static class DesktopAudio
{
    public const string MuteVariable = "CHAINMARCH_MUTE";
    /// <summary>Names a file that gets one line per sound played; the sounds go to a recorder instead of the speakers.</summary>
    public const string SoundLogVariable = "CHAINMARCH_SOUND_LOG";

    /// <summary>A working device, or the silent one when the machine has no sound output.</summary>
    public static IAudioDevice Create()
    {
        // Tested before the mute switch, so a run with both variables set is recorded. An empty
        // value counts as unset.
        if (Environment.GetEnvironmentVariable(SoundLogVariable) is { Length: > 0 } logPath) return Recorder(logPath);
        if (Environment.GetEnvironmentVariable(MuteVariable) == "1") return new SilentAudioDevice { Muted = true };
        try
        {
            // opening the output only happens on the first sound; a silent one-sample clip opens it now, at start-up
            SoundEffect.MasterVolume = 1f;
            using var probe = new SoundEffect(new byte[2], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0f;
            return new DesktopAudioDevice();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException or InstancePlayLimitException)
        {
            Log.Info($"Sound device unavailable: {Diagnostics.NativeAudioLog.Describe(ex)}");
            return new SilentAudioDevice();
        }
    }

    static IAudioDevice Recorder(string path)
    {
        try
        {
            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            Log.Info($"Sounds are recorded to {path} instead of played");
            var gate = new object();
            // The lambda keeps the writer open for as long as the device holds it. The lock keeps
            // lines whole if sounds are reported from several threads, and AutoFlush puts each one
            // in the file at once.
            return new RecordingAudioDevice { Report = line => { lock (gate) writer.WriteLine(line); } };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Sound log '{path}' cannot be written ({ex.Message}); sounds are recorded in memory only");
            return new RecordingAudioDevice();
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
        // Checked before the cache, so after one failure even clips already converted yield null.
        if (failed) return null;
        if (effects.TryGetValue(clip, out var fx)) return fx;
        try
        {
            var pcm = new byte[clip.Samples.Length * 2];
            for (int i = 0; i < clip.Samples.Length; i++)
            {
                // Clamped before scaling because a value beyond the range of a short would not
                // survive the cast. A sample of 0.5 becomes 16383, or 0x3FFF, stored low byte
                // first as FF 3F.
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
        // Clearing out stopped instances first means the count below covers only voices still in
        // use.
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
        // Handles start at 1 and are given out even when there is no effect. Such a handle is not
        // in loops, so SetLoopVolume and StopLoop ignore it.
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
        // Taking the entry out first makes a second stop of the same handle do nothing.
        if (!loops.Remove(handle, out var inst)) return;
        inst.Stop();
        inst.Dispose();
    }
}
