/*
 * Drives DesktopSettings against a fake window made of a flag and a call log, with the stored
 * values going through Prefs. xUnit builds a new instance for each case, so the log starts empty
 * every time.
 */
using Chainmarch.Engine.Platform;
using Chainmarch.Game.PauseMenu;
using Chainmarch.TestSupport;

namespace Chainmarch.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    readonly TestGame game = new("chainmarch-display");
    /// <summary>
    /// Plays the window's real state: the setter below updates it and logs, while a direct
    /// assignment changes it with no logged call.
    /// </summary>
    bool fullscreen;
    readonly List<string> calls = new();
    readonly DesktopSettings settings;

    public DesktopSettingsTests()
    {
        settings = new DesktopSettings(() => fullscreen, on => { fullscreen = on; calls.Add(on ? "full" : "windowed"); },
            (w, h) => calls.Add($"{w}x{h}"));
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Stored_settings_apply_once_and_F11_is_written_back_so_a_restart_keeps_it()
    {
        settings.Apply();
        Assert.Empty(calls); // nothing stored: the host's own window

        Prefs.SetInt(SettingsKeys.Fullscreen, 1);
        Prefs.SetInt(SettingsKeys.WindowScale, 3);
        settings.Apply();
        settings.Apply();
        // Scale 3 gives 1920x1080, so one unit is 640x360; the second Apply added nothing.
        Assert.Equal(new[] { "full", "1920x1080" }, calls);

        // F11 leaves fullscreen behind the settings' back
        fullscreen = false;
        settings.Apply();
        // The -1 default tells a missing key from a stored 0.
        Assert.Equal(0, Prefs.GetInt(SettingsKeys.Fullscreen, -1));
        Assert.Equal(2, calls.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-2)]
    public void A_window_scale_out_of_range_is_dropped_with_a_warning(int stored)
    {
        Prefs.SetInt(SettingsKeys.WindowScale, stored);
        settings.Apply();
        Assert.Empty(calls);
        Assert.False(Prefs.HasKey(SettingsKeys.WindowScale));
        Assert.Contains(game.Log.Lines, l => l.level == Engine.LogLevel.Warning && l.message.Contains("WindowScale"));
    }
}
