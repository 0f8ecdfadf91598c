namespace Chainmarch.Engine.Audio;

/// <summary>The loop's sound output; silent until the host attaches a device.</summary>
public sealed class AudioSystem
{
    bool told;
    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>Sets the output; the first silent one says so in the log once, at start-up.</summary>
    public void Attach(IAudioDevice device)
    {
        Device = device;
        if (device.IsAvailable || told) return;
        told = true;
        if (device is SilentAudioDevice { Muted: true }) Log.Info("Sound is muted: the game runs silent and renders no sounds");
        else Log.Warning("No sound device: the game runs silent");
    }
}
