using Chainmarch.Engine.Audio;

namespace Chainmarch.Desktop.Audio;

/// <summary>The host's sound back end. Silent until the synthesiser and device are wired.</summary>
public static class DesktopAudio
{
    public static IAudioDevice Create() => new SilentAudioDevice();
}
