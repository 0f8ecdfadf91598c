namespace Chainmarch.Engine.Audio;

/// <summary>The loop's sound output; silent until the host attaches a device.</summary>
public sealed class AudioSystem
{
    bool warned;
    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    public void Attach(IAudioDevice device)
    {
        Device = device;
        if (!device.IsAvailable && !warned)
        {
            warned = true;
            Log.Warning("No sound device: the game runs silent");
        }
    }
}
