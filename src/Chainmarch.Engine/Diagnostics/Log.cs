namespace Chainmarch.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one debug log: every line goes to the console and to any attached sinks.</summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message);

    static readonly List<Action<LogLevel, string>> sinks = new();
    static readonly object gate = new();

    /// <summary>Writes to standard error as well; off in tests to keep their output readable.</summary>
    public static bool Console { get; set; } = true;

    /// <summary>Fires for every line; tests hook it to assert on messages.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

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
        Written?.Invoke(level, message);
    }
}
