using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window: from the world's test button into the glade, where the lead walks into a wall.</summary>
public sealed class LeadWalkWindowTest : IClassFixture<XvfbDisplay>
{
    // the world's test button sits in the bottom-left corner; at 1280x720 the interface is drawn at x2
    const int TestButtonX = 150, TestButtonY = 684;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    readonly XvfbDisplay xvfb;

    public LeadWalkWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    [Fact]
    public void Lead_walks_into_a_wall_turns_round_and_shows_the_damage()
    {
        var (dir, data) = ShotFolder.Fresh("leadwalk");

        var world = Path.Combine(dir, "leadwalk_world.png");
        var start = Path.Combine(dir, "leadwalk_start.png");
        var bump = Path.Combine(dir, "leadwalk_bump.png");
        var after = Path.Combine(dir, "leadwalk_after.png");
        foreach (var f in new[] { world, start, bump, after }) File.Delete(f);
        var script = Path.Combine(dir, "script.json");
        // Enter starts the new run with the knight; it starts four cells below a block of trees, and W sends it straight at them
        File.WriteAllText(script, $$"""
            [
              { "frame": 30, "keys": ["Enter"] }, { "frame": 31, "keys": [] },
              { "frame": 40, "screenshot": {{Json(world)}} },
              { "frame": 45, "click": [{{TestButtonX}}, {{TestButtonY}}] },
              { "frame": 70, "screenshot": {{Json(start)}} },
              { "frame": 75, "keys": ["W"] },
              { "frame": 80, "keys": [] },
              { "frame": 136, "screenshot": {{Json(bump)}} },
              { "frame": 175, "screenshot": {{Json(after)}} },
              { "frame": 176, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout,
            new Dictionary<string, string?> { ["CHAINMARCH_DEVELOPER"] = "1" }); // the glade is a developer scene
        Assert.Contains("Movement test: Knight (0) leads", run.StdErr);
        Assert.Contains("Hero 0 took 5 damage", run.StdErr);
        Assert.Contains("turns back", run.StdErr);

        var (w, h, rgba) = PngReader.Read(bump);
        Assert.Equal((1280, 720), (w, h));
        var colours = Histogram(rgba);
        Assert.True(colours.Count >= 16, $"only {colours.Count} distinct colours: the picture looks blank");
        Assert.True(Share(colours, 0x2f6b3a, rgba) > 0.15, "the grass of the glade is missing");
        // the floating number is bone white with an ink outline; the first picture has no such text over the field
        Assert.True(colours.ContainsKey(0xf2eee6), "no damage number in bone white");

        var (_, _, before) = PngReader.Read(start);
        var (_, _, later) = PngReader.Read(after);
        Assert.False(before.AsSpan().SequenceEqual(later), "the lead did not move");
    }
}
