namespace Chainmarch.Desktop.Tests;

/// <summary>A window test's folder under the test output: its screenshots and scripts, and the data folder of the game it starts.</summary>
internal static class ShotFolder
{
    /// <summary>
    /// The folder for one test with an empty data folder in it; a returning player has the data-sharing question
    /// answered and the tutorial done, so the game opens on the world.
    /// </summary>
    public static (string Dir, string Data) Fresh(string name, bool returning = true)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots", name);
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        if (returning) File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "CollectData": 0, "tutorialFinished": 1 }""");
        return (dir, data);
    }
}
