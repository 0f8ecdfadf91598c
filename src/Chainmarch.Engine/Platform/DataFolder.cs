using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Platform;

/// <summary>The app's private data folder: the save, preferences, logs and analytics live here.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CHAINMARCH_DATA_DIR";
    /// <summary>The running game's data folder (the current loop's platform's), created on first use.</summary>
    public static string Path => GamePlatform.Current.DataPath;

    /// <summary>CHAINMARCH_DATA_DIR if set, else the platform's per-user data folder.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>The same, reading the variables from environment (tests hand in their own).</summary>
    internal static string Resolve(Func<string, string?> environment)
    {
        var env = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var found = ResolvePerUser(environment);
        if (env != null) Log.Warning($"{EnvironmentVariable} is set but empty; using {found}");
        return found;
    }

    static string ResolvePerUser(Func<string, string?> environment)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Chainmarch");

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return System.IO.Path.Combine(home, "Library", "Application Support", "Chainmarch");

        var xdg = environment("XDG_DATA_HOME");
        // XDG says a relative value is invalid and must be ignored
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "chainmarch");
        return System.IO.Path.Combine(home, ".local", "share", "chainmarch");
    }

    internal static void Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // reads and writes report their own failures; nothing to gain by throwing here
            Log.Error($"Data folder {dir} could not be created: {ex.Message}");
        }
    }
}
