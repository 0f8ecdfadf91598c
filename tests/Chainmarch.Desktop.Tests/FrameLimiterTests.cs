using Chainmarch.Desktop.Pacing;

namespace Chainmarch.Desktop.Tests;

public sealed class FrameLimiterTests
{
    /// <summary>Time moves only when a frame works or the limiter sleeps; a sleep can overrun by a set amount.</summary>
    sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
        public double Oversleep { get; set; }
        public List<double> Sleeps { get; } = new();
        public void Sleep(double seconds)
        {
            Sleeps.Add(seconds);
            Now += seconds + Oversleep;
        }
    }

    const double Ms = 0.001;

    /// <summary>Runs frames of the given work times and returns the start time of each frame after the limiter let it go.</summary>
    static List<double> Run(FrameLimiter limiter, FakeClock clock, params double[] workMs)
    {
        var starts = new List<double>();
        limiter.EndFrame(); // the first call only sets the schedule
        starts.Add(clock.Now);
        foreach (var w in workMs)
        {
            clock.Now += w * Ms;
            limiter.EndFrame();
            starts.Add(clock.Now);
        }
        return starts;
    }

    static double[] Gaps(List<double> starts) => starts.Zip(starts.Skip(1), (a, b) => Math.Round((b - a) / Ms, 3)).ToArray();

    [Fact]
    public void Short_frames_sleep_out_the_rest_of_their_slot_so_frames_start_on_the_cap()
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(clock, capHz: 50, displayHz: 60, vsyncRequested: false);

        var starts = Run(limiter, clock, 5, 12, 1, 19.5);

        Assert.Equal(new[] { 20.0, 20, 20, 20 }, Gaps(starts));
        Assert.Equal(new[] { 15.0, 8, 19, 0.5 }, clock.Sleeps.Select(s => Math.Round(s / Ms, 3)));
    }

    [Fact]
    public void A_slightly_late_frame_is_made_up_by_the_next_but_a_long_one_does_not_start_a_burst()
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(clock, capHz: 50, displayHz: 60, vsyncRequested: false);

        // 25 ms is 5 ms late: the next slot shrinks to 15 ms so the average holds.
        // 90 ms is frames late: the schedule restarts from there instead of running four frames without a pause.
        var starts = Run(limiter, clock, 25, 2, 90, 2, 2);

        Assert.Equal(new[] { 25.0, 15, 90, 20, 20 }, Gaps(starts));
    }

    [Fact]
    public void Oversleeping_by_more_than_a_frame_restarts_the_schedule()
    {
        var clock = new FakeClock { Oversleep = 30 * Ms };
        var limiter = new FrameLimiter(clock, capHz: 50, displayHz: 60, vsyncRequested: false);

        var starts = Run(limiter, clock, 5, 5);

        // each frame waits its full 15 ms again rather than skipping the wait to catch up
        Assert.Equal(new[] { 15.0, 15 }, clock.Sleeps.Select(s => Math.Round(s / Ms, 3)));
        Assert.Equal(new[] { 50.0, 50 }, Gaps(starts));
    }

    [Theory]
    [InlineData(0.0, false)]  // uncapped, for measuring
    [InlineData(-1.0, false)]
    [InlineData(60.0, true)]  // vsync already holds every frame to a display frame
    public void Uncapped_or_vsync_held_frames_never_sleep(double capHz, bool vsync)
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(clock, capHz, displayHz: 60, vsyncRequested: vsync);

        // with vsync each frame's present blocks until the display's next refresh, about 16.7 ms
        Run(limiter, clock, Enumerable.Repeat(vsync ? 16.7 : 2, 40).ToArray());

        Assert.Empty(clock.Sleeps);
        Assert.Equal(vsync, limiter.VsyncInEffect);
    }

    [Fact]
    public void Vsync_asked_for_but_ignored_by_the_display_falls_back_to_sleeping_at_the_cap()
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(clock, capHz: 60, displayHz: 60, vsyncRequested: true);

        // a virtual display presents at once: a 2 ms frame is not held back at all
        var starts = Run(limiter, clock, Enumerable.Repeat(2.0, 40).ToArray());

        Assert.False(limiter.VsyncInEffect);
        var late = Gaps(starts).Skip(20).ToArray();
        Assert.All(late, g => Assert.Equal(1000.0 / 60, g, 2));
    }

    [Fact]
    public void A_cap_below_the_display_rate_still_sleeps_when_vsync_holds()
    {
        var clock = new FakeClock();
        var limiter = new FrameLimiter(clock, capHz: 30, displayHz: 60, vsyncRequested: true);

        var starts = Run(limiter, clock, Enumerable.Repeat(16.7, 10).ToArray());

        Assert.All(Gaps(starts).Skip(1), g => Assert.Equal(1000.0 / 30, g, 2));
    }
}
