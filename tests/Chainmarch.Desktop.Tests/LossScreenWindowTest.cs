using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window: a Forest fight of the run, a lead on its last hit point, the loss screen.</summary>
public sealed class LossScreenWindowTest : IClassFixture<XvfbDisplay>
{
    // at 1280x720 the interface is drawn at x2: the loss card's parts
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    const int HeadlineRed = 0xd64848, PriceGold = 0xf0b541;

    readonly XvfbDisplay xvfb;

    public LossScreenWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    // a live run in the Forest: the knight alone with one hit point left, 200 gold, the run's default price
    const string Save = """
        {"saveVersion":1,"runSave":{"activeBoons":[],"activeHeroes":[0],"availableHeroes":[],"currentSoftCurrency":200,
         "liveRun":true,"lastLevel":"shop","runStats":{"baseStats":[{"Type":8,"Value":2},{"Type":6,"Value":5},{"Type":7,"Value":3},
         {"Type":9,"Value":0.3},{"Type":10,"Value":0.8},{"Type":12,"Value":1},{"Type":13,"Value":1},{"Type":14,"Value":1}],"statModifiers":[]},
         "currentGrid":[],"gridPaths":[],"lastNode":{"x":99,"y":99},"previousNode":{"x":99,"y":99},"stepsCompleted":0,
         "currentArea":1,"nextArea":1,"completedAreas":[],"lastLevelDifficulty":0,"runFailed":false,"partyCheckPoint":[0]},
         "levelSave":{"levelID":[],"levelRating":[]},
         "heroSaves":[{"heroID":0,"isUnlocked":true,"lifeCurrent":1,"upgrades":[],"heroXp":{"currentLevel":0,"currentXP":0,"unusedXP":0,"unusedUpgrades":0}}],
         "purchaseSave":{"purchaseIDs":[]},"progressSave":{"areasUnlocked":[],"runsPlayed":0}}
        """;

    [Fact]
    public void A_wiped_party_brings_the_loss_screen_with_the_headline_and_the_repeat_price()
    {
        var (dir, data) = ShotFolder.Fresh("lossscreen");
        File.WriteAllText(Path.Combine(data, "saveGameJson.json"), Save);

        var shot = Path.Combine(dir, "lossscreen.png");
        File.Delete(shot);
        var script = Path.Combine(dir, "script.json");
        // the run's fight opens as a fight node's view does (a practice fight's loss would cost nothing); A sets
        // the knight off westwards, and the trees at the glade's edge take its last hit point
        File.WriteAllText(script, $$"""
            [
              { "frame": 40, "event": "CAM_TRANSITION_END", "payload": "Level" },
              { "frame": 100, "keys": ["A"] },
              { "frame": 105, "keys": [] },
              { "frame": 1500, "screenshot": {{Json(shot)}} },
              { "frame": 1501, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout);
        Assert.Contains("Level: forest_1 (Forest, Easy)", run.StdErr);
        Assert.Contains("Level lost: the loss screen is shown (repeat for 150 gold, 200 held)", run.StdErr);

        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // the headline's red fills its band of the card; the price's gold stands right of the coin
        Assert.True(CountIn(rgba, w, 440, 280, 400, 64, HeadlineRed) > 2000, "no \"You Died!!\" headline in red");
        Assert.True(CountIn(rgba, w, 684, 396, 76, 24, PriceGold) > 60, "no repeat price beside the coin");
    }

    static int CountIn(byte[] rgba, int width, int x0, int y0, int w, int h, int rgb)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * width + x) * 4;
                if ((rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]) == rgb) n++;
            }
        return n;
    }
}
