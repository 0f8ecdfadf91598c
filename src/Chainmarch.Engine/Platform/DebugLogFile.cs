using System.Globalization;
using System.Text;

namespace Chainmarch.Engine.Platform;

/// <summary>Copies every log line to debug.log in the data folder; the previous run's log is kept as debug.previous.log.</summary>
public static class DebugLogFile
{
    public const string FileName = "debug.log";
    public const string PreviousFileName = "debug.previous.log";

    static readonly object gate = new();
    static StreamWriter? writer;
    static Action<LogLevel, string>? sink;

    public static bool IsAttached
    {
        get { lock (gate) return writer != null; }
    }

    /// <summary>Starts a fresh debug.log; returns false (and logs) when the file cannot be opened.</summary>
    public static bool Attach() =>
        Attach(static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));

    // tests hand in a stream that behaves like a full disk
    internal static bool Attach(Func<string, Stream> open)
    {
        lock (gate)
        {
            if (writer != null) return true;
            try
            {
                var path = FileStore.PathOf(FileName);
                if (File.Exists(path)) File.Move(path, FileStore.PathOf(PreviousFileName), overwrite: true);
                var stream = open(path);
                writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                writer = null;
                Log.Error($"Debug log file could not be opened: {ex.Message}");
                return false;
            }
            sink = Write;
        }
        Log.AddSink(sink);
        return true;
    }

    public static void Detach()
    {
        Action<LogLevel, string>? old;
        string? failure = null;
        lock (gate)
        {
            old = sink;
            sink = null;
            // closing flushes what a full disk refused earlier, and fails the same way; the game is ending, not crashing
            try { writer?.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failure = ex.Message; }
            writer = null;
        }
        if (old != null) Log.RemoveSink(old);
        if (failure != null) Log.Warning($"Debug log file could not be closed cleanly: {failure}");
    }

    static void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        lock (gate)
        {
            try { writer?.WriteLine($"{stamp} [{tag}] {message}"); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { /* a full disk must not take the game down */ }
        }
    }
}
