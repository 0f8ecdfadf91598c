using Chainmarch.Engine;

namespace Chainmarch.Sim;

/// <summary>Counts the log's warnings and errors while a run lasts, and echoes them to a writer.</summary>
public sealed class LogTally : IDisposable
{
    readonly TextWriter? echo;
    readonly bool verbose;
    readonly object gate = new();
    bool disposed;

    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    /// <summary>The first error line, for a report that has to say why.</summary>
    public string? FirstError { get; private set; }

    public LogTally(TextWriter? echo, bool verbose)
    {
        this.echo = echo;
        this.verbose = verbose;
        Log.Written += OnLine;
    }

    void OnLine(LogLevel level, string message)
    {
        // file saves finish on pool threads
        lock (gate)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                FirstError ??= message;
            }
            else if (level == LogLevel.Warning) Warnings++;
            if (echo != null && (verbose || level != LogLevel.Info))
                echo.WriteLine($"[{(level == LogLevel.Error ? "ERROR" : level == LogLevel.Warning ? "WARN " : "INFO ")}] {message}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.Written -= OnLine;
    }
}
