using Chainmarch.Engine;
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

    // a 1280 x 720 window and a 200 x 60 panel with 8 pixels to the edge; the HUD's pieces where a fight puts them
    static readonly RectF LevelPanel = new(16, 16, 300, 68), Gold = new(1160, 16, 104, 36), PartyRow = new(16, 620, 212, 84);

    public static TheoryData<string, RectF[], float, float> Corners => new()
    {
        { "no HUD", [], 8, 8 },
        { "the level's panel", [LevelPanel], 8, 652 },
        { "the panel and the party", [LevelPanel, PartyRow], 1072, 8 },
        { "the panel, the party and the gold", [LevelPanel, PartyRow, Gold], 1072, 652 },
        // every corner taken: the one it covers least
        { "a HUD in every corner", [LevelPanel, PartyRow, Gold, new RectF(1270, 700, 10, 10)], 1072, 652 },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_frame_figures_take_the_first_corner_clear_of_the_hud(string hud, RectF[] pieces, float x, float y)
    {
        var at = FrameStatsOverlay.Place(new System.Numerics.Vector2(200, 60), 1280, 720, 8, pieces);
        Assert.True((x, y) == (at.X, at.Y), $"{hud}: the panel went to {at}");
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
