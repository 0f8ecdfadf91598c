using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window: the rest view with its stop, then the chest over the dungeon chart, opened by their events over a live run.</summary>
public sealed class RunScreensWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    const int TitleStraw = 0xfae48a, FigureGold = 0xf0b541;

    readonly XvfbDisplay xvfb;

    public RunScreensWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    // each view change fades out and back in over about two and a half seconds, so the pictures wait for it
    // a live Forest run at stage 7 with 30 gold: the knight and the ranger march, the alchemist has fallen
    const string Save = """
        {"saveVersion":1,"runSave":{"activeBoons":[],"activeHeroes":[0,1],"availableHeroes":[0,1,2],"currentSoftCurrency":30,
         "liveRun":true,"lastLevel":"shop","runStats":{"baseStats":[{"Type":8,"Value":2},{"Type":6,"Value":5},{"Type":7,"Value":3},
         {"Type":9,"Value":0.3},{"Type":10,"Value":0.8},{"Type":12,"Value":1},{"Type":13,"Value":1},{"Type":14,"Value":1}],"statModifiers":[]},
         "currentGrid":[],"gridPaths":[],"lastNode":{"x":99,"y":99},"previousNode":{"x":99,"y":99},"stepsCompleted":7,
         "currentArea":1,"nextArea":1,"completedAreas":[],"lastLevelDifficulty":0,"runFailed":false,"partyCheckPoint":[0,1]},
         "levelSave":{"levelID":[],"levelRating":[]},"heroSaves":[],
         "purchaseSave":{"purchaseIDs":[]},"progressSave":{"areasUnlocked":[],"runsPlayed":0}}
        """;

    [Fact]
    public void The_rest_stop_and_the_treasure_chest_are_drawn_over_the_world()
    {
        var (dir, data) = ShotFolder.Fresh("runscreens");
        File.WriteAllText(Path.Combine(data, "saveGameJson.json"), Save);

        var rest = Path.Combine(dir, "rest.png");
        var treasure = Path.Combine(dir, "treasure.png");
        File.Delete(rest);
        File.Delete(treasure);
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 40, "event": "CAM_TRANSITION_START", "payload": "Rest" },
              { "frame": 110, "event": "PATH_REST" },
              { "frame": 260, "screenshot": {{Json(rest)}} },
              { "frame": 265, "event": "CAM_TRANSITION_START", "payload": "Dungeon" },
              { "frame": 450, "event": "SHOW_TREASURE" },
              { "frame": 470, "screenshot": {{Json(treasure)}} },
              { "frame": 471, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout);
        Assert.Contains("Loaded node choice at steps: 7", run.StdErr);
        Assert.Contains("Treasure opened at stage 7", run.StdErr);

        // at 1280x720 the interface is drawn at x2: the rest card's title, then the chest's figure in gold
        var (w, h, rgba) = PngReader.Read(rest);
        Assert.Equal((1280, 720), (w, h));
        int title = CountIn(rgba, w, 540, 200, 200, 36, TitleStraw);
        Assert.True(title > 400, $"no \"Rest stop\" title ({title} pixels)");
        int buttons = CountIn(rgba, w, 452, 280, 376, 226, 0xffffff);
        Assert.True(buttons > 1500, $"the five option labels are missing ({buttons} pixels)");

        (w, h, rgba) = PngReader.Read(treasure);
        int figure = CountIn(rgba, w, 560, 316, 160, 60, FigureGold);
        Assert.True(figure > 300, $"no gold figure on the chest ({figure} pixels)");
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
