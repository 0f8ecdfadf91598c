using Chainmarch.Engine;

namespace Chainmarch.Desktop.Diagnostics;

/// <summary>
/// Holds the lines logged before debug.log is open (the art loads while the window opens), so the file can
/// start with its header and still have them. They reach the console at once as usual.
/// </summary>
public sealed class EarlyLog
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    readonly object gate = new();
    bool collecting = true;

    public EarlyLog() { Log.AddSink(Collect); }

    void Collect(LogLevel level, string message)
    {
        lock (gate) if (collecting) lines.Add((level, message));
    }

    /// <summary>Stops collecting; call once the debug log is open, before the header.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Stop()
    {
        Log.RemoveSink(Collect);
        lock (gate)
        {
            collecting = false;
            return lines.ToArray();
        }
    }

    /// <summary>Writes held lines to the log's files only: the console saw them already.</summary>
    public static void Replay(IReadOnlyList<(LogLevel Level, string Message)> held)
    {
        if (held.Count == 0) return;
        bool console = Log.Console;
        Log.Console = false;
        try
        {
            foreach (var (level, message) in held) Log.Write(level, message);
        }
        finally { Log.Console = console; }
    }
}
