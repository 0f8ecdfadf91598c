namespace Chainmarch.Desktop;

/// <summary>What the environment asks of this run: window size and an optional input script.</summary>
public sealed record HostOptions(int WindowWidth, int WindowHeight, string? ScriptPath)
{
    public const string WindowVariable = "CHAINMARCH_WINDOW";
    public const string ScriptVariable = "CHAINMARCH_SCRIPT";

    public static HostOptions FromEnvironment()
    {
        var (w, h) = ParseSize(Environment.GetEnvironmentVariable(WindowVariable)) ?? (1280, 720);
        var script = Environment.GetEnvironmentVariable(ScriptVariable);
        return new HostOptions(w, h, string.IsNullOrWhiteSpace(script) ? null : script);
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
}
