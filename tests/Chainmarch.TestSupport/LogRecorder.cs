using Chainmarch.Engine;

namespace Chainmarch.TestSupport;

/// <summary>
/// The log lines written in the flow of work that made the recorder (a test), background writes it starts
/// included, so tests running side by side never see each other's lines.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    readonly List<(LogLevel level, string message)> lines = new();
    readonly IDisposable listening;

    public LogRecorder()
    {
        Log.Console = false;
        listening = Log.Listen(OnLog);
    }

    /// <summary>A copy of the lines so far, in order.</summary>
    public List<(LogLevel level, string message)> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    void OnLog(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => listening.Dispose();
}
