using Chainmarch.Engine.Art;
using static Chainmarch.Desktop.Tests.ScreenshotColours;

namespace Chainmarch.Desktop.Tests;

/// <summary>
/// The real game in a window: the party's recharge mid-fight, Escape pausing the fight under the menu, the sound
/// lowered by keys alone, and the lowered sound still there after a restart.
/// </summary>
public sealed class PauseMenuWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    readonly XvfbDisplay xvfb;

    public PauseMenuWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    // a live run in the Forest: an unhurt knight leads an unhurt ranger
    const string Save = """
        {"saveVersion":1,"runSave":{"activeBoons":[],"activeHeroes":[0,1],"availableHeroes":[0,1],"currentSoftCurrency":0,
         "liveRun":true,"lastLevel":"shop","runStats":{"baseStats":[{"Type":8,"Value":2},{"Type":6,"Value":5},{"Type":7,"Value":3},
         {"Type":9,"Value":0.3},{"Type":10,"Value":0.8},{"Type":12,"Value":1},{"Type":13,"Value":1},{"Type":14,"Value":1}],"statModifiers":[]},
         "currentGrid":[],"gridPaths":[],"lastNode":{"x":99,"y":99},"previousNode":{"x":99,"y":99},"stepsCompleted":0,
         "currentArea":1,"nextArea":1,"completedAreas":[],"lastLevelDifficulty":0,"runFailed":false,"partyCheckPoint":[0,1]},
         "levelSave":{"levelID":[],"levelRating":[]},
         "heroSaves":[{"heroID":0,"isUnlocked":true,"lifeCurrent":80,"upgrades":[],"heroXp":{"currentLevel":0,"currentXP":0,"unusedXP":0,"unusedUpgrades":0}},
                      {"heroID":1,"isUnlocked":true,"lifeCurrent":45,"upgrades":[],"heroXp":{"currentLevel":0,"currentXP":0,"unusedXP":0,"unusedUpgrades":0}}],
         "purchaseSave":{"purchaseIDs":[]},"progressSave":{"areasUnlocked":[],"runsPlayed":0}}
        """;

    static string Keys(int frame, string key) => $$"""{ "frame": {{frame}}, "keys": ["{{key}}"] }, { "frame": {{frame + 1}}, "keys": [] },""";

    [Fact]
    public void Escape_pauses_a_fight_under_the_menu_the_keys_lower_the_sound_and_it_is_kept_after_a_restart()
    {
        var (dir, data) = ShotFolder.Fresh("pausemenu");
        File.WriteAllText(Path.Combine(data, "saveGameJson.json"), Save);
        var cooldowns = Path.Combine(dir, "cooldown-row.png");
        var menu = Path.Combine(dir, "pause-menu.png");
        var after = Path.Combine(dir, "pause-menu-after-restart.png");
        foreach (var f in new[] { cooldowns, menu, after }) File.Delete(f);

        // from Resume, where the menu opens, seven Tabs reach the sound slider past the four tabs and the steering pair
        var tabs = string.Concat(Enumerable.Range(0, 7).Select(i => Keys(920 + 4 * i, "Tab")));
        var lower = string.Concat(Enumerable.Range(0, 3).Select(i => Keys(950 + 4 * i, "Left")));
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 40, "event": "CAM_TRANSITION_END", "payload": "Level" },
              { "frame": 60, "when": "fight" },
              {{Keys(100, "D")}}
              { "frame": 900, "when": "recharging", "screenshot": {{Json(cooldowns)}} },
              {{Keys(902, "Escape")}}
              {{tabs}}
              {{lower}}
              { "frame": 970, "screenshot": {{Json(menu)}} },
              {{Keys(972, "Escape")}}
              { "frame": 990, "quit": true }
            ]
            """);
        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout);

        int level = run.StdErr.IndexOf("Level: forest_", StringComparison.Ordinal);
        Assert.True(level >= 0, "the fight never loaded\n" + run.StdErr);
        var afterLevel = run.StdErr[level..];
        int opened = afterLevel.IndexOf("Pause menu opened", StringComparison.Ordinal);
        Assert.True(opened >= 0, "Escape did not open the menu\n" + run.StdErr);
        Assert.Contains("PAUSE GAME", afterLevel[..opened]);
        Assert.Contains("UNPAUSE GAME", afterLevel[opened..]);
        Assert.Matches("\"SoundVolume\":\\s*0\\.(59|6)", File.ReadAllText(Path.Combine(data, "prefs.json")));

        // a hero between casts shows the part of its picture still to recharge darkened; the inset's own colour
        // under that shade is (20, 17, 29)
        var (w, _, rgba) = PngReader.Read(cooldowns);
        int shaded = 0;
        for (int y = 620; y < 680; y++)
            for (int x = 16; x < 160; x++)
            {
                int i = 4 * (y * w + x);
                if (Math.Abs(rgba[i] - 20) <= 3 && Math.Abs(rgba[i + 1] - 17) <= 3 && Math.Abs(rgba[i + 2] - 29) <= 3) shaded++;
            }
        Assert.True(shaded > 60, $"only {shaded} shaded pixels: no portrait shows a skill recharging");

        // a new start over the same folder: the world's menu shows the sound as left, and it plays at that volume
        var sounds = Path.Combine(dir, "sounds.log");
        File.Delete(sounds);
        File.WriteAllText(script, $$"""
            [
              {{Keys(120, "Escape")}}
              { "frame": 150, "screenshot": {{Json(after)}} },
              {{Keys(152, "Enter")}}
              { "frame": 200, "quit": true }
            ]
            """);
        var again = HostProcess.RunScript(xvfb.Require(), data, script, Timeout, new Dictionary<string, string?>
        {
            ["CHAINMARCH_MUTE"] = null,
            ["CHAINMARCH_SOUND_LOG"] = sounds,
        });
        Assert.Contains("Pause menu opened", again.StdErr);
        var lines = File.ReadAllLines(sounds);
        Assert.Contains(lines, l => l.StartsWith("oneshot UiClick") && (l.EndsWith(" 0.6") || l.EndsWith(" 0.59")));
        Assert.Contains(lines, l => l.StartsWith("loop ") && l.Contains(" forest 0.3"));
    }
}
