using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window: a fight of the run entered with a badly hurt knight leading a fresh ranger.</summary>
public sealed class PartyHealthWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    const int Moss = 0x5aa24a, Crimson = 0xa8323a, Blood = 0x5c1d24;

    readonly XvfbDisplay xvfb;

    public PartyHealthWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    // a live run in the Forest: the knight with 15 of its 80 health leads, the ranger follows unhurt
    const string Save = """
        {"saveVersion":1,"runSave":{"activeBoons":[],"activeHeroes":[0,1],"availableHeroes":[0,1],"currentSoftCurrency":0,
         "liveRun":true,"lastLevel":"shop","runStats":{"baseStats":[{"Type":8,"Value":2},{"Type":6,"Value":5},{"Type":7,"Value":3},
         {"Type":9,"Value":0.3},{"Type":10,"Value":0.8},{"Type":12,"Value":1},{"Type":13,"Value":1},{"Type":14,"Value":1}],"statModifiers":[]},
         "currentGrid":[],"gridPaths":[],"lastNode":{"x":99,"y":99},"previousNode":{"x":99,"y":99},"stepsCompleted":0,
         "currentArea":1,"nextArea":1,"completedAreas":[],"lastLevelDifficulty":0,"runFailed":false,"partyCheckPoint":[0,1]},
         "levelSave":{"levelID":[],"levelRating":[]},
         "heroSaves":[{"heroID":0,"isUnlocked":true,"lifeCurrent":15,"upgrades":[],"heroXp":{"currentLevel":0,"currentXP":0,"unusedXP":0,"unusedUpgrades":0}},
                      {"heroID":1,"isUnlocked":true,"lifeCurrent":45,"upgrades":[],"heroXp":{"currentLevel":0,"currentXP":0,"unusedXP":0,"unusedUpgrades":0}}],
         "purchaseSave":{"purchaseIDs":[]},"progressSave":{"areasUnlocked":[],"runsPlayed":0}}
        """;

    [Fact]
    public void A_fight_shows_each_heros_health_bar_in_party_order_and_the_wounded_knight_in_red()
    {
        var (dir, data) = ShotFolder.Fresh("partyhealth");
        File.WriteAllText(Path.Combine(data, "saveGameJson.json"), Save);
        var shot = Path.Combine(dir, "partyhealth.png");
        File.Delete(shot);
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 40, "event": "CAM_TRANSITION_END", "payload": "Level" },
              { "frame": 60, "when": "fight", "screenshot": {{Json(shot)}} },
              { "frame": 61, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout);
        Assert.Contains("Level: forest_", run.StdErr);

        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // at x2 the row stands 16 pixels from the bottom-left corner, one 68-pixel portrait per hero 72 apart; each
        // bar is 52 x 8 pixels, 58 below the portrait's top
        static (int x, int y, int w, int h) Bar(int i) => (16 + i * 72 + 8, 620 + 58, 52, 8);
        var knight = Bar(0);
        var ranger = Bar(1);
        int knightRed = CountIn(rgba, w, knight, Crimson), knightEmpty = CountIn(rgba, w, knight, Blood);
        // 15 of 80 fills under a fifth of the bar, in crimson; the rest stands empty
        Assert.InRange(knightRed, 56, 96);
        Assert.InRange(knightEmpty, 300, 360);
        Assert.True(CountIn(rgba, w, ranger, Moss) > 380, "the unhurt ranger's bar is not full and green");
        Assert.Equal(0, CountIn(rgba, w, ranger, Crimson));
        // the knight's frame burns red round its picture; the ranger's does not
        var knightFrame = (16, 620, 68, 60);
        var rangerFrame = (16 + 72, 620, 68, 60);
        Assert.True(Reddish(rgba, w, knightFrame) > 100, "the knight under a quarter is not flagged");
        Assert.True(Reddish(rgba, w, rangerFrame) < 20, "the ranger is flagged though unhurt");
    }

    static int CountIn(byte[] rgba, int width, (int x, int y, int w, int h) r, int rgb)
    {
        int n = 0;
        for (int y = r.y; y < r.y + r.h; y++)
            for (int x = r.x; x < r.x + r.w; x++)
            {
                int i = (y * width + x) * 4;
                if ((rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]) == rgb) n++;
            }
        return n;
    }

    // the alarm ring pulses, so its red is blended with the frame's ink: count pixels clearly red, not one colour
    static int Reddish(byte[] rgba, int width, (int x, int y, int w, int h) r)
    {
        int n = 0;
        for (int y = r.y; y < r.y + r.h; y++)
            for (int x = r.x; x < r.x + r.w; x++)
            {
                int i = (y * width + x) * 4;
                if (rgba[i] > 60 && rgba[i] > 2 * rgba[i + 1] && rgba[i] > 2 * rgba[i + 2]) n++;
            }
        return n;
    }
}
