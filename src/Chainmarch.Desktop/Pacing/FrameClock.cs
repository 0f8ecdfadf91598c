using System.Diagnostics;

namespace Chainmarch.Desktop.Pacing;

/// <summary>Where the frame limiter reads the time and waits; tests give it a fake.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
    void Sleep(double seconds);
}

/// <summary>The real clock: a stopwatch, and the OS sleep so a waiting frame costs no processor time.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;

    public void Sleep(double seconds)
    {
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }
}
