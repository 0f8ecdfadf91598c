using System.Diagnostics;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Platform;

/// <summary>
/// One game's ties to the machine: its data folder and the files in it, its preferences, its usage log, its content
/// folder and the art read from there. Every loop has one; two games in one process with different folders never
/// share any of it.
/// </summary>
public sealed class GamePlatform
{
    string? contentRoot;

    /// <summary>A platform over dataFolder (the resolved per-user folder when null) and contentRoot (found when null).</summary>
    public GamePlatform(string? dataFolder = null, string? contentRoot = null, ArtLibrary? art = null)
    {
        Files = new DataFiles(dataFolder ?? DataFolder.Resolve());
        Prefs = new PrefsStore(Files);
        Analytics = new AnalyticsRecorder(Files);
        this.contentRoot = contentRoot;
        Art = art ?? new ArtLibrary(() => ContentRoot);
    }

    /// <summary>The platform of the current loop.</summary>
    public static GamePlatform Current => GameLoop.Current.Platform;

    public DataFiles Files { get; }
    public PrefsStore Prefs { get; }
    public AnalyticsRecorder Analytics { get; }
    public ArtLibrary Art { get; }
    public string DataPath => Files.Root;

    public string ContentRoot
    {
        get => contentRoot ??= ContentPaths.Find();
        set => contentRoot = value;
    }

    /// <summary>Stands in for starting the browser (tests see what would be opened).</summary>
    public Func<ProcessStartInfo, bool>? LinkLauncher { get; set; }

    /// <summary>Blocks until every preference and usage event so far is on disk.</summary>
    public void Flush()
    {
        Prefs.Flush();
        Analytics.Flush();
    }
}
