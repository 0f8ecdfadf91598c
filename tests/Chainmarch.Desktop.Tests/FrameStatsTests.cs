using System.Text.Json;
using Chainmarch.Desktop.Diagnostics;

namespace Chainmarch.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Exit_line_holds_the_run_figures_as_numbers()
    {
        var stats = new FrameStats(keepRun: true);
        // 101 frames 10 ms apart, one of them a 60 ms hitch; update and draw take 1 and 3 ms, the hitch's update 40
        double at = 0;
        for (int i = 0; i <= 100; i++)
        {
            double gap = i == 0 ? 0 : i == 50 ? 60 : 10;
            at += gap / 1000;
            stats.Add(at, gap, i == 50 ? 40 : 1, 3);
        }

        using var doc = JsonDocument.Parse(stats.ToJson(gcCount: 7, startupMs: 812.5));
        var j = doc.RootElement;

        Assert.Equal(101, j.GetProperty("frames").GetInt32());
        Assert.Equal(100 / 1.05, j.GetProperty("fps").GetDouble(), 2); // 100 gaps over 1.05 s
        Assert.Equal(10, j.GetProperty("frameMsMedian").GetDouble());
        Assert.Equal(10, j.GetProperty("frameMsP99").GetDouble()); // one hitch in 100 is the 100th percentile, not the 99th
        Assert.Equal(1, j.GetProperty("updateMsMedian").GetDouble());
        Assert.Equal(3, j.GetProperty("drawMsMedian").GetDouble());
        Assert.Equal(7, j.GetProperty("gcCount").GetInt32());
        Assert.Equal(812.5, j.GetProperty("startupMs").GetDouble());
    }

    [Fact]
    public void Overlay_figures_cover_only_the_last_second()
    {
        var stats = new FrameStats(keepRun: false);
        double at = 0;
        // a slow half second at 10 fps, then two seconds at 50 fps
        for (int i = 0; i < 5; i++) stats.Add(at += 0.1, 100, 1, 1);
        for (int i = 0; i < 100; i++) stats.Add(at += 0.02, 20, 2, 5);

        var w = stats.LastSecond();

        Assert.Equal(new FrameStats.Window(50, 20, 20, 2, 5), w);
        Assert.Equal(
            ["50 fps", "frame 20 ms, worst 20", "update 2.0 ms, draw 5.0", "sprites 312, entities 40", "GC 3"],
            FrameStatsOverlay.Format(w, sprites: 312, entities: 40, gcCount: 3));
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData(" 144 ", 144)]
    [InlineData("0", 0)]      // uncapped
    [InlineData(null, null)]  // unset: pace to the display
    [InlineData("", null)]
    [InlineData("-5", null)]
    [InlineData("60.5", null)]
    [InlineData("fast", null)]
    [InlineData("100000", null)]
    public void Frame_cap_from_the_environment(string? text, int? expected)
    {
        Assert.Equal(expected, HostOptions.ParseFps(text));
    }
}
