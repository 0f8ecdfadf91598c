namespace Chainmarch.Desktop.Pacing;

/// <summary>
/// Holds the frame rate to a cap by sleeping out the rest of each frame's slot. When vsync was asked for and
/// presenting already takes about a display frame, the display paces the game and the limiter stays out of the way.
/// </summary>
public sealed class FrameLimiter
{
    // a frame that took at least this share of a display frame counts as held back by vsync
    const double VsyncShare = 0.9;
    const int Samples = 15;

    readonly IFrameClock clock;
    readonly double period;
    readonly double displayPeriod;
    readonly bool vsyncRequested;
    readonly double[] busy = new double[Samples];
    readonly double[] sorted = new double[Samples];
    int busyCount, busyNext;
    bool started;
    double nextDue;
    double lastWake;

    /// <param name="capHz">Frames per second to hold to; 0 or less runs uncapped.</param>
    /// <param name="displayHz">The display's refresh rate, for judging whether vsync works.</param>
    /// <param name="vsyncRequested">Whether the window asked the driver to wait for the display.</param>
    public FrameLimiter(IFrameClock clock, double capHz, double displayHz, bool vsyncRequested)
    {
        this.clock = clock;
        period = capHz > 0 ? 1.0 / capHz : 0;
        displayPeriod = displayHz > 0 ? 1.0 / displayHz : 0;
        this.vsyncRequested = vsyncRequested && displayPeriod > 0;
        CapHz = capHz > 0 ? capHz : 0;
        VsyncInEffect = this.vsyncRequested;
    }

    public double CapHz { get; }

    /// <summary>
    /// Whether the display holds frames back: vsync was asked for and recent frames took nearly a display frame
    /// without our sleeping. Trusted until enough frames say otherwise (a virtual display ignores vsync).
    /// </summary>
    public bool VsyncInEffect { get; private set; }

    bool JudgeVsync()
    {
        if (!vsyncRequested) return false;
        if (busyCount < Samples) return true;
        Array.Copy(busy, sorted, Samples);
        Array.Sort(sorted);
        return sorted[Samples / 2] >= VsyncShare * displayPeriod;
    }

    /// <summary>Call once a frame, when the frame is done: sleeps until the next frame is due and returns the seconds slept.</summary>
    public double EndFrame()
    {
        double now = clock.Now;
        if (!started)
        {
            started = true;
            lastWake = now;
            nextDue = now + period;
            return 0;
        }
        busy[busyNext] = now - lastWake;
        busyNext = (busyNext + 1) % Samples;
        busyCount = Math.Min(busyCount + 1, Samples);
        VsyncInEffect = JudgeVsync();

        if (period <= 0 || (VsyncInEffect && period <= displayPeriod * 1.001))
        {
            lastWake = now;
            nextDue = now + period;
            return 0;
        }
        if (now >= nextDue)
        {
            // a little late keeps the schedule so the average rate holds; a long frame starts afresh, with no burst to catch up
            nextDue = now - nextDue < period ? nextDue + period : now + period;
            lastWake = now;
            return 0;
        }
        double wait = nextDue - now;
        clock.Sleep(wait);
        lastWake = clock.Now;
        nextDue += period;
        // the OS may oversleep; past a whole frame the schedule restarts rather than rushing
        if (lastWake - nextDue >= 0) nextDue = lastWake + period;
        return wait;
    }
}
