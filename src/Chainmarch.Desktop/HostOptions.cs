using System.Globalization;

namespace Chainmarch.Desktop;

/// <summary>What the environment and the command line ask of this run: window size, an optional input script, a frame cap, the exit statistics and a seed.</summary>
/// <param name="FpsCap">Frames per second from CHAINMARCH_FPS (0 = uncapped); null leaves pacing to the display.</param>
/// <param name="Stats">CHAINMARCH_STATS=1: print the run's frame statistics as one JSON line at exit.</param>
/// <param name="Seed">The seed the next new run takes (the command line's --seed); null for a fresh one.</param>
public sealed record HostOptions(int WindowWidth, int WindowHeight, string? ScriptPath, int? FpsCap = null, bool Stats = false, int? Seed = null)
{
    public const string WindowVariable = "CHAINMARCH_WINDOW";
    public const string ScriptVariable = "CHAINMARCH_SCRIPT";
    public const string FpsVariable = "CHAINMARCH_FPS";
    public const string StatsVariable = "CHAINMARCH_STATS";
    public const int MaxFps = 1000;

    public static HostOptions FromEnvironment()
    {
        var (w, h) = ParseSize(Environment.GetEnvironmentVariable(WindowVariable)) ?? (1280, 720);
        var script = Environment.GetEnvironmentVariable(ScriptVariable);
        return new HostOptions(w, h, string.IsNullOrWhiteSpace(script) ? null : script,
            ParseFps(Environment.GetEnvironmentVariable(FpsVariable)),
            Environment.GetEnvironmentVariable(StatsVariable) is "1" or "true");
    }

    /// <summary>"1280x720" → (1280, 720); anything else → null.</summary>
    public static (int, int)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) &&
            w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        Engine.Log.Warning($"{WindowVariable}='{text}' is not a size like 1280x720; using 1280x720");
        return null;
    }

    /// <summary>
    /// The window size asked for, made to fit within what the display (or the GL driver) can show; a size cut down
    /// says so in a warning naming what limited it.
    /// </summary>
    public static (int Width, int Height) FitWindow(int width, int height, int maxWidth, int maxHeight, string limitedBy)
    {
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight)) return (width, height);
        int w = Math.Min(width, maxWidth), h = Math.Min(height, maxHeight);
        Engine.Log.Warning($"The window asked for ({width}x{height}) is more than {limitedBy} allows ({maxWidth}x{maxHeight}); opening {w}x{h}");
        return (w, h);
    }

    /// <summary>"30" → 30, "0" → 0 (uncapped); unset → null; anything else → null with a warning.</summary>
    public static int? ParseFps(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps <= MaxFps) return fps;
        Engine.Log.Warning($"{FpsVariable}='{text}' is not a whole number of frames a second from 0 (uncapped) to {MaxFps}; pacing to the display");
        return null;
    }
}
