namespace Chainmarch.Engine.Audio;

/// <summary>Mono PCM samples in -1..1, made by our synthesiser.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }
}

/// <summary>What the host's sound back end offers. The silent device is used when no sound device exists.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Starts (or restarts) a loop and returns its handle.</summary>
    int StartLoop(AudioClip clip, float volume);
    void SetLoopVolume(int handle, float volume);
    void StopLoop(int handle);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    int next;
    public bool IsAvailable => false;
    /// <summary>Silent by the player's choice rather than for want of a device.</summary>
    public bool Muted { get; init; }
    public readonly List<(AudioClip clip, float volume)> OneShots = new();
    public readonly Dictionary<int, (AudioClip clip, float volume)> Loops = new();
    public void PlayOneShot(AudioClip clip, float volume) { if (OneShots.Count < 256) OneShots.Add((clip, volume)); }
    public int StartLoop(AudioClip clip, float volume) { Loops[++next] = (clip, volume); return next; }
    public void SetLoopVolume(int handle, float volume) { if (Loops.TryGetValue(handle, out var l)) Loops[handle] = (l.clip, volume); }
    public void StopLoop(int handle) => Loops.Remove(handle);
}

/// <summary>
/// A device that hears everything and plays nothing: it keeps what was played, and can report each play as a line
/// (tests, and scripted runs that check which sounds a session made).
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    int next;
    readonly object gate = new();
    public bool IsAvailable => true;
    public readonly List<(AudioClip clip, float volume)> OneShots = new();
    public readonly Dictionary<int, (AudioClip clip, float volume)> Loops = new();
    /// <summary>Gets "oneshot NAME VOLUME", "loop HANDLE NAME VOLUME", "volume HANDLE VOLUME" and "stop HANDLE".</summary>
    public Action<string>? Report;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        lock (gate) OneShots.Add((clip, volume));
        Report?.Invoke(FormattableString.Invariant($"oneshot {clip.Name} {volume:0.###}"));
    }

    public int StartLoop(AudioClip clip, float volume)
    {
        int handle;
        lock (gate) { handle = ++next; Loops[handle] = (clip, volume); }
        Report?.Invoke(FormattableString.Invariant($"loop {handle} {clip.Name} {volume:0.###}"));
        return handle;
    }

    public void SetLoopVolume(int handle, float volume)
    {
        lock (gate)
        {
            if (!Loops.TryGetValue(handle, out var l)) return;
            Loops[handle] = (l.clip, volume);
        }
        Report?.Invoke(FormattableString.Invariant($"volume {handle} {volume:0.###}"));
    }

    public void StopLoop(int handle)
    {
        lock (gate) { if (!Loops.Remove(handle)) return; }
        Report?.Invoke($"stop {handle}");
    }
}
