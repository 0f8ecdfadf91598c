namespace Chainmarch.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one debug log: every line goes to the console and to any attached sinks.</summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message);

    static readonly List<Action<LogLevel, string>> sinks = new();
    static readonly object gate = new();
    // sinks that hear only the lines written in one flow of work (and the tasks it starts): a test's own lines
    static readonly AsyncLocal<FlowSink?> flowSinks = new();

    sealed record FlowSink(Action<LogLevel, string> Sink, FlowSink? Outer);

    /// <summary>Writes to standard error as well; off in tests to keep their output readable.</summary>
    public static bool Console { get; set; } = true;

    /// <summary>Fires for every line of every game in the process; a test listens to its own lines with <see cref="Listen"/>.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>
    /// Hands sink the lines written from here on in this flow of work, including awaits and tasks it starts, until
    /// disposed; games running side by side in other flows are not heard.
    /// </summary>
    public static IDisposable Listen(Action<LogLevel, string> sink)
    {
        var outer = flowSinks.Value;
        var mine = new FlowSink(sink, outer);
        flowSinks.Value = mine;
        return new Listening(mine);
    }

    sealed class Listening(FlowSink mine) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (flowSinks.Value == mine) flowSinks.Value = mine.Outer;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] copy;
        lock (gate) copy = sinks.ToArray();
        if (Console)
        {
            var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            System.Console.Error.WriteLine($"[{tag}] {message}");
        }
        foreach (var s in copy)
        {
            try { s(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
        for (var f = flowSinks.Value; f != null; f = f.Outer)
        {
            try { f.Sink(level, message); }
            catch { /* as above */ }
        }
        Written?.Invoke(level, message);
    }
}
