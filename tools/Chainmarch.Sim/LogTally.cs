using Chainmarch.Engine;

namespace Chainmarch.Sim;

/// <summary>
/// Counts the warnings and errors one run writes (its own flow of work only, so runs side by side in one process keep
/// their counts apart), and echoes them to a writer.
/// </summary>
public sealed class LogTally : IDisposable
{
    readonly TextWriter? echo;
    readonly bool verbose;
    readonly object gate = new();
    readonly IDisposable listening;

    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    /// <summary>The first error line, for a report that has to say why.</summary>
    public string? FirstError { get; private set; }

    public LogTally(TextWriter? echo, bool verbose)
    {
        this.echo = echo;
        this.verbose = verbose;
        listening = Log.Listen(OnLine);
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

    public void Dispose() => listening.Dispose();
}
