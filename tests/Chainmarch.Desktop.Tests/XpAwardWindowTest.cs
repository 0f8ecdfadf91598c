/*
 * Starts the game from a prepared save, wins a fight at once and plays the award screen with
 * scripted Enter presses. The test writes the save and the script into a fresh folder, runs the
 * host to its end, and then compares its log and the rewritten save with what two levels gained
 * should leave behind. Unlike a script that waits for states, this one goes by fixed frame
 * numbers, so a change in how long a screen takes can put a key press on the wrong screen.
 */
using System.Text.Json;

namespace Chainmarch.Desktop.Tests;

/// <summary>
/// The real game in a window: a won fight of the run with 700 XP banked on the knight opens the award screen, and
/// the keys alone take the knight through two levels and their choices and back to the world.
/// </summary>
public sealed class XpAwardWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    readonly XvfbDisplay xvfb;

    public XpAwardWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    /// <summary>
    /// Hero 0 starts at level 0 with no upgrades and 700 unused XP, so the two levels and two
    /// upgrades checked at the end were all gained in the run.
    /// </summary>
    const string Save = """
        {"saveVersion":1,"runSave":{"activeBoons":[],"activeHeroes":[0],"availableHeroes":[0],"currentSoftCurrency":200,
         "liveRun":true,"lastLevel":"shop","runStats":{"baseStats":[{"Type":8,"Value":2},{"Type":6,"Value":5},{"Type":7,"Value":3},
         {"Type":9,"Value":0.3},{"Type":10,"Value":0.8},{"Type":12,"Value":1},{"Type":13,"Value":1},{"Type":14,"Value":1}],"statModifiers":[]},
         "currentGrid":[],"gridPaths":[],"lastNode":{"x":99,"y":99},"previousNode":{"x":99,"y":99},"stepsCompleted":0,
         "currentArea":1,"nextArea":1,"completedAreas":[],"lastLevelDifficulty":0,"runFailed":false,"partyCheckPoint":[0]},
         "levelSave":{"levelID":[],"levelRating":[]},
         "heroSaves":[{"heroID":0,"isUnlocked":true,"lifeCurrent":90,"upgrades":[],"heroXp":{"currentLevel":0,"currentXP":0,"unusedXP":700,"unusedUpgrades":0}}],
         "purchaseSave":{"purchaseIDs":[]},"progressSave":{"areasUnlocked":[],"runsPlayed":0}}
        """;

    [Fact]
    public void The_award_and_the_choice_are_played_by_keys_alone()
    {
        var (dir, data) = ShotFolder.Fresh("xpaward");
        // This has to follow Fresh, which deletes the data folder and creates it again.
        File.WriteAllText(Path.Combine(data, "saveGameJson.json"), Save);
        // Runs while the script text is being built, so an old picture is gone before the host
        // starts. It returns the path as a quoted JSON string, ready to stand in the script
        // without quotes of its own.
        string Shot(string name)
        {
            var path = Path.Combine(dir, $"xp-{name}.png");
            File.Delete(path);
            return JsonSerializer.Serialize(path);
        }
        // Each key press is followed five frames later by an empty key list, so that the next
        // Enter counts as a new press and not as one long hold.
        var script = Path.Combine(dir, "script.json");
        // the fight is won at once; the fill takes a second, then Enter presses the marked knight and its first upgrade
        File.WriteAllText(script, $$"""
            [
              { "frame": 40, "event": "CAM_TRANSITION_END", "payload": "Level" },
              { "frame": 200, "keys": ["D8"] },
              { "frame": 205, "keys": [] },
              { "frame": 330, "screenshot": {{Shot("award")}} },
              { "frame": 340, "keys": ["Enter"] },
              { "frame": 345, "keys": [] },
              { "frame": 380, "screenshot": {{Shot("choice")}} },
              { "frame": 400, "keys": ["Enter"] },
              { "frame": 405, "keys": [] },
              { "frame": 520, "keys": ["Enter"] },
              { "frame": 525, "keys": [] },
              { "frame": 560, "keys": ["Enter"] },
              { "frame": 565, "keys": [] },
              { "frame": 760, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout,
            new Dictionary<string, string?> { ["CHAINMARCH_DEVELOPER"] = "1", ["CHAINMARCH_FPS"] = "60" });
        Assert.Contains("Level: instant win", run.StdErr);
        Assert.Contains("_xp load upgrade for 0", run.StdErr);
        // Split gives one piece more than there are matches: two choices in the log make three
        // pieces, and 3 - 1 = 2.
        Assert.Equal(2, run.StdErr.Split("_xp hero 0 chose").Length - 1);
        Assert.True(File.Exists(Path.Combine(dir, "xp-award.png")) && File.Exists(Path.Combine(dir, "xp-choice.png")));

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "saveGameJson.json")));
        // Takes the last entry for hero 0 should the list hold several, and throws if it holds
        // none.
        var knight = saved.RootElement.GetProperty("heroSaves").EnumerateArray().Last(h => h.GetProperty("heroID").GetInt32() == 0);
        Assert.Equal(2, knight.GetProperty("upgrades").GetArrayLength());
        Assert.Equal(2, knight.GetProperty("heroXp").GetProperty("currentLevel").GetInt32());
        // the node was completed before the level was left
        Assert.True(run.StdErr.IndexOf("Level forest_1 complete", StringComparison.Ordinal) < run.StdErr.IndexOf("_xp on open", StringComparison.Ordinal));
    }
}
