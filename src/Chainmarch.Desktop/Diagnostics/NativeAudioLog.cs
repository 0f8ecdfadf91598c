using System.Runtime.InteropServices;
using Chainmarch.Engine;

namespace Chainmarch.Desktop.Diagnostics;

/// <summary>
/// The sound library (OpenAL) explains its failures on standard error and its exception says "see console output",
/// which a player never sees. Its diagnostics go to a file in the data folder instead, and a failure quotes them in the debug log.
/// </summary>
public static class NativeAudioLog
{
    public const string FileName = "openal.log";
    const string LogFileVariable = "ALSOFT_LOGFILE";
    const string LogLevelVariable = "ALSOFT_LOGLEVEL";
    const int MaxQuoted = 4;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Where the sound library writes its diagnostics this run, if anywhere but the console.</summary>
    public static string? LibraryLogPath => Environment.GetEnvironmentVariable(LogFileVariable) is { Length: > 0 } p ? p : null;

    /// <summary>Call before the first sound is made. Leaves a log file the player chose alone.</summary>
    public static void Redirect(string dataFolder)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LogFileVariable))) return;
        var path = Path.Combine(dataFolder, FileName);
        try { File.Delete(path); } // this run's lines only
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Set(LogFileVariable, path, overwrite: true);
        Set(LogLevelVariable, "2", overwrite: false); // warnings: the reason a device did not open is one
    }

    static void Set(string name, string value, bool overwrite)
    {
        if (!overwrite && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        Environment.SetEnvironmentVariable(name, value);
        // the native library reads the process environment, which .NET on Unix does not write through to
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            try { SetNativeEnvironment(name, value, 1); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info($"Sound library diagnostics stay on the console ({ex.GetType().Name})");
            }
        }
    }

    /// <summary>The failure for the debug log, quoting this run's sound library diagnostics.</summary>
    public static string Describe(Exception ex) => Describe(ex, LibraryLogPath);

    /// <summary>
    /// The failure for the debug log: "see console output" gives way to the sound library's own warnings from
    /// <paramref name="libraryLog"/>, or to where they are.
    /// </summary>
    public static string Describe(Exception ex, string? libraryLog)
    {
        var message = ex.Message.Trim();
        int see = message.IndexOf("see console output", StringComparison.OrdinalIgnoreCase);
        if (see < 0) return message;
        var head = message[..see].TrimEnd(' ', ',', ';', '.', '(');
        var said = Quote(libraryLog);
        if (said.Count > 0) return $"{head}; the sound library said: {string.Join("; ", said)}";
        return libraryLog != null ? $"{head}; the sound library's own lines are in {libraryLog}" : $"{head}; see this log";
    }

    // the last warnings and errors, without the library's tags
    static List<string> Quote(string? path)
    {
        var found = new List<string>();
        if (path == null) return found;
        try
        {
            if (!File.Exists(path)) return found;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                int tag = line.IndexOf("(EE) ", StringComparison.Ordinal);
                if (tag < 0) tag = line.IndexOf("(WW) ", StringComparison.Ordinal);
                if (tag >= 0) found.Add(line[(tag + 5)..].Trim());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // "Error generated on device 0x0" adds nothing a player can act on
        found.RemoveAll(l => l.StartsWith("Error generated on device", StringComparison.Ordinal));
        return found.Count > MaxQuoted ? found.GetRange(found.Count - MaxQuoted, MaxQuoted) : found;
    }
}
