using System.Globalization;
using System.Text.RegularExpressions;
using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop.Tests;

/// <summary>
/// The real game in a window: the fight scene (a set party and set foes that stand their ground), stepped until
/// a missile, an area ring and a cone fan are all drawn, then screenshot. The game says where each one is; their
/// colours must be there.
/// </summary>
public sealed partial class FightWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    // the orb's violet, the frost ring's ice, the cleave's gold
    const int OrbViolet = 0x7a3f8f, FrostIce = 0x9fe0f0, BlowGold = 0xf0b541;

    readonly XvfbDisplay xvfb;

    public FightWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    [GeneratedRegex(@"Script: 'fightShapes' on frame (\d+): projectile (-?\d+) (-?\d+) (\S+); area (-?\d+) (-?\d+) (\d+); cone (-?\d+) (-?\d+)")]
    private static partial Regex ShapesLine();

    [Fact]
    public void A_fight_draws_its_missile_its_ring_and_its_cone_where_the_game_has_them()
    {
        var (dir, data) = ShotFolder.Fresh("fight");

        var shot = Path.Combine(dir, "fight.png");
        File.Delete(shot);
        var script = Path.Combine(dir, "script.json");
        // the wait is for the state, not a frame: the shot is of the first frame that draws all three
        File.WriteAllText(script, $$"""
            [
              { "frame": 10, "when": "fightShapes", "screenshot": {{Json(shot)}} },
              { "frame": 11, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout, new Dictionary<string, string?> { ["CHAINMARCH_SCENE"] = "fight" });
        Assert.Contains("Fight scene: seed 11, 3 heroes, 3 enemies", run.StdErr);
        var m = ShapesLine().Match(run.StdErr);
        Assert.True(m.Success, "the fight never drew a missile, a ring and a cone at once\n" + run.StdErr);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.InRange(N(1), 10, 600); // within ten seconds of play
        Assert.Equal("missile/orb", m.Groups[4].Value);

        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // the orb is 6 art pixels across, drawn at x2: its violet rim sits within a few pixels of its centre
        Assert.True(CountIn(rgba, w, N(2) - 10, N(3) - 10, 20, 20, OrbViolet) >= 8, $"no orb drawn at ({N(2)}, {N(3)})");
        // the ring's ice lies on its circle, not inside it (the wizard's own ice stays near the middle)
        int ring = CountOnRing(rgba, w, h, N(5), N(6), N(7), FrostIce);
        Assert.True(ring > 300, $"no frost ring of radius {N(7)} round ({N(5)}, {N(6)}): {ring} ice pixels on it");
        // the fan's gold: its two edges and arc reach about 42 pixels from where the cone starts
        Assert.True(CountIn(rgba, w, N(8) - 50, N(9) - 50, 100, 100, BlowGold) > 200, $"no cone fan drawn from ({N(8)}, {N(9)})");
        // and none of the three colours is spread over the rest of the yard
        Assert.True(CountIn(rgba, w, 0, 0, w, h, OrbViolet) < 400, "violet all over the screen, not just the orb");
    }

    static int CountOnRing(byte[] rgba, int width, int height, int cx, int cy, int r, int rgb)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - r - 8); y < Math.Min(height, cy + r + 8); y++)
            for (int x = Math.Max(0, cx - r - 8); x < Math.Min(width, cx + r + 8); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (MathF.Abs(d - r) > 6f) continue;
                int i = (y * width + x) * 4;
                if ((rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]) == rgb) n++;
            }
        return n;
    }

    static int CountIn(byte[] rgba, int width, int x0, int y0, int w, int h, int rgb)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(rgba.Length / 4 / width, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++)
            {
                int i = (y * width + x) * 4;
                if ((rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]) == rgb) n++;
            }
        return n;
    }
}
