using System.Runtime.CompilerServices;

namespace Chainmarch.Engine.Art;

/// <summary>Finds the content folder, so tests, tools and `dotnet run` all read the same files.</summary>
public static class ContentPaths
{
    public const string EnvironmentVariable = "CHAINMARCH_CONTENT";
    /// <summary>
    /// The running game's content folder (its platform's); with no game running, the one found on disk:
    /// CHAINMARCH_CONTENT if set, else the nearest ancestor of the app folder (then of the current folder)
    /// holding content/art/palette.txt, then the source tree's.
    /// </summary>
    public static string Root => GameLoop.HasCurrent ? Platform.GamePlatform.Current.ContentRoot : Find();

    public static string ArtRoot => Path.Combine(Root, "art");

    public static string? TryFind()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return SearchUp(AppContext.BaseDirectory) ?? SearchUp(Directory.GetCurrentDirectory()) ?? SearchUp(SourceFolder());
    }

    public static string Find()
    {
        var found = TryFind();
        if (found != null) return found;
        var guess = Path.Combine(AppContext.BaseDirectory, "content");
        Log.Error($"Content folder not found (no content/art/palette.txt above {AppContext.BaseDirectory}); set {EnvironmentVariable}. Art will be placeholders.");
        return guess;
    }

    // Builds put their output outside the repository (--artifacts-path); the source tree still knows where it lives.
    static string SourceFolder([CallerFilePath] string file = "") =>
        string.IsNullOrEmpty(file) ? AppContext.BaseDirectory : Path.GetDirectoryName(file) ?? AppContext.BaseDirectory;

    /// <summary>The nearest "content" folder above start that holds art/palette.txt.</summary>
    public static string? SearchUp(string start)
    {
        try
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "art", "palette.txt"))) return candidate;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return null;
    }
}
