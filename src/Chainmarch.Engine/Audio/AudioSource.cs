namespace Chainmarch.Engine.Audio;

/// <summary>Plays one-shot clips over each other and, optionally, one looping clip, at its own volume.</summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    int loopHandle;

    public AudioClip? clip;
    public bool loop;
    public bool playOnEnable;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (loopHandle != 0) Device.SetLoopVolume(loopHandle, volume);
        }
    }

    public bool IsPlaying => loopHandle != 0;

    IAudioDevice Device => Loop.Audio.Device;

    /// <summary>Fires and forgets; several can sound at once.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var v = Math.Clamp(volume * volumeScale, 0f, 1f);
        if (v <= 0f) return;
        Device.PlayOneShot(oneShot, v);
    }

    /// <summary>Starts the assigned clip: looped when loop is set, else once.</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!loop) { PlayOneShot(clip); return; }
        Stop();
        loopHandle = Device.StartLoop(clip, volume);
    }

    public void Stop()
    {
        if (loopHandle == 0) return;
        Device.StopLoop(loopHandle);
        loopHandle = 0;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => Stop();
}
