using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.PauseMenu;

namespace Chainmarch.Desktop;

/// <summary>
/// Applies the display settings the menu keeps in the preferences (fullscreen, window size) and keeps the
/// preference in step when F11 changes the window, so a restart opens the window as it was left.
/// The window is reached only through the three delegates.
/// </summary>
public sealed class DesktopSettings
{
    public const int ReferenceWidth = 640, ReferenceHeight = 360;

    readonly Func<bool> isFullscreen;
    readonly Action<bool> setFullscreen;
    readonly Action<int, int> setWindowSize;
    bool? fullscreenApplied;
    int scaleApplied;

    public DesktopSettings(Func<bool> isFullscreen, Action<bool> setFullscreen, Action<int, int> setWindowSize)
    {
        this.isFullscreen = isFullscreen;
        this.setFullscreen = setFullscreen;
        this.setWindowSize = setWindowSize;
    }

    /// <summary>Once a frame, before the game steps.</summary>
    public void Apply()
    {
        // F11 (or the window manager) changed it since: the window is what the player chose
        if (fullscreenApplied is { } applied && isFullscreen() != applied)
        {
            fullscreenApplied = isFullscreen();
            Prefs.SetInt(SettingsKeys.Fullscreen, fullscreenApplied.Value ? 1 : 0);
        }
        bool wanted = StoredFullscreen();
        if (fullscreenApplied != wanted)
        {
            if (isFullscreen() != wanted)
            {
                Log.Info(wanted ? "Display setting: fullscreen" : "Display setting: windowed");
                setFullscreen(wanted);
            }
            fullscreenApplied = wanted;
        }
        int scale = StoredScale();
        if (scale != 0 && scale != scaleApplied)
        {
            scaleApplied = scale;
            Log.Info($"Display setting: window {ReferenceWidth * scale} x {ReferenceHeight * scale}");
            setWindowSize(ReferenceWidth * scale, ReferenceHeight * scale);
        }
        else if (scale == 0) scaleApplied = 0;
    }

    static bool StoredFullscreen() => Prefs.GetInt(SettingsKeys.Fullscreen, 0) == 1;

    /// <summary>The stored window scale, or 0 for none (the host's own size); a damaged value is dropped.</summary>
    static int StoredScale()
    {
        if (!Prefs.HasKey(SettingsKeys.WindowScale)) return 0;
        int v = Prefs.GetInt(SettingsKeys.WindowScale, 0);
        if (v >= SettingsKeys.MinScale && v <= SettingsKeys.MaxScale) return v;
        Log.Warning($"Preference {SettingsKeys.WindowScale} = {v} is outside {SettingsKeys.MinScale} to {SettingsKeys.MaxScale}; the window keeps its size");
        Prefs.DeleteKey(SettingsKeys.WindowScale);
        return 0;
    }
}
