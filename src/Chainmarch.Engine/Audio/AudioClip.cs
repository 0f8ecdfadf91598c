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
    public readonly List<(AudioClip clip, float volume)> OneShots = new();
    public readonly Dictionary<int, (AudioClip clip, float volume)> Loops = new();
    public void PlayOneShot(AudioClip clip, float volume) { if (OneShots.Count < 256) OneShots.Add((clip, volume)); }
    public int StartLoop(AudioClip clip, float volume) { Loops[++next] = (clip, volume); return next; }
    public void SetLoopVolume(int handle, float volume) { if (Loops.TryGetValue(handle, out var l)) Loops[handle] = (l.clip, volume); }
    public void StopLoop(int handle) => Loops.Remove(handle);
}
