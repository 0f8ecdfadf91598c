/*
 * Passes each call to the DataFiles of the current loop's platform, which does the path checks,
 * locking and disk work.
 */
namespace Chainmarch.Engine.Platform;

/// <summary>Whole-file text in the running game's data folder: the files of the current loop's platform.</summary>
public static class FileStore
{
    public const string TempSuffix = DataFiles.TempSuffix;

    /// <summary>
    /// Fetched per call, so the same name can mean a different file once another loop is current.
    /// </summary>
    static DataFiles Files => GamePlatform.Current.Files;

    public static string PathOf(string name) => Files.PathOf(name);
    /// <summary>
    /// Not a pure check: a name that passes the text tests is resolved against the root, which
    /// creates the data folder if missing.
    /// </summary>
    public static bool IsValidName(string name) => Files.IsValidName(name);
    public static bool Exists(string name) => Files.Exists(name);
    public static Task<string> ReadTextAsync(string name) => Files.ReadTextAsync(name);
    public static Task WriteTextAsync(string name, string text) => Files.WriteTextAsync(name, text);
    public static void WriteText(string name, string text) => Files.WriteText(name, text);
    public static void AppendText(string name, string text) => Files.AppendText(name, text);
    public static bool Delete(string name) => Files.Delete(name);
    public static string? KeepAside(string name, string tag) => Files.KeepAside(name, tag);
    public static string? CopyAside(string name, string tag) => Files.CopyAside(name, tag);
}
