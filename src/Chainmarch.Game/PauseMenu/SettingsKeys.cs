using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.PauseMenu;

/// <summary>
/// The preferences the player sets in the menu. Resetting deletes these and nothing else: the tutorial's flag
/// and the notices already shown are progress, not settings.
/// </summary>
public static class SettingsKeys
{
    public const string Fullscreen = "Fullscreen";
    /// <summary>Window size in whole steps of the interface's 640 x 360; unset leaves the host's own size.</summary>
    public const string WindowScale = "WindowScale";
    public const string BuilderTutorialShown = "BuilderTutorialShown";
    public const int MinScale = 1, MaxScale = 4;

    public static IEnumerable<string> All()
    {
        yield return SteeringInput.InputMethodKey;
        yield return SoundPlayer.SoundVolumeKey;
        yield return SoundPlayer.MusicVolumeKey;
        yield return GameManager.CollectDataKey;
        yield return BuilderTutorialShown;
        yield return Fullscreen;
        yield return WindowScale;
        foreach (var key in SteeringInput.KeyPrefKeys()) yield return key;
    }

    public static void DeleteAll()
    {
        foreach (var key in All()) Prefs.DeleteKey(key);
    }
}
