using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Platform;

/// <summary>The app's private data folder: the save, preferences, logs and analytics live here.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CHAINMARCH_DATA_DIR";
    static readonly object gate = new();
    static string? path;

    /// <summary>CHAINMARCH_DATA_DIR if set, else the platform's per-user data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            string result;
            bool resolved = false;
            lock (gate)
            {
                if (path == null) { path = Resolve(); resolved = true; }
                Ensure(path);
                result = path;
            }
            if (resolved && Environment.GetEnvironmentVariable(EnvironmentVariable) is { } env && string.IsNullOrWhiteSpace(env))
                Log.Warning($"{EnvironmentVariable} is set but empty; using {result}");
            return result;
        }
    }

    /// <summary>Forgets the resolved folder so the next use reads the environment again (tests).</summary>
    public static void Reset()
    {
        lock (gate) path = null;
    }

    public static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);

        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Chainmarch");

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return System.IO.Path.Combine(home, "Library", "Application Support", "Chainmarch");

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG says a relative value is invalid and must be ignored
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "chainmarch");
        return System.IO.Path.Combine(home, ".local", "share", "chainmarch");
    }

    static void Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reads and writes report their own failures; nothing to gain by throwing here
            Log.Error($"Data folder {dir} could not be created: {ex.Message}");
        }
    }
}
