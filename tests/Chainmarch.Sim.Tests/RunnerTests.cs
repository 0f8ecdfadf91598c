/*
 * Exercises the simulator from its command line down to the runner: the figures in the JSON
 * result, play in the glade and in a fight, the stress field, option parsing, and a level that
 * cannot be built. Tests of reported figures call SimCommand.Run with in-memory writers, while
 * those that need the scene or its entities hold a SimRunner. Game time advances 60 frames to the
 * second, so expected frame counts follow from the seconds asked for. Timings vary by machine and
 * are only checked for sign and order.
 */
using System.Numerics;
using System.Text.Json;
using Chainmarch.Game.Party;
using Chainmarch.TestSupport;

namespace Chainmarch.Sim.Tests;

public class RunnerTests
{
    /// <summary>
    /// Returns the exit code, the last non-empty stdout line as JSON, and stderr. The parse throws
    /// if that line is not JSON, so each caller also checks the output format.
    /// </summary>
    static (int exit, JsonElement json, string stderr) Command(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = SimCommand.Run(args, stdout, stderr);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        return (exit, JsonDocument.Parse(lines[^1]).RootElement, stderr.ToString());
    }

    [Fact]
    public void The_last_line_is_one_json_object_with_every_figure_present_and_sane()
    {
        // At 60 frames a second, 1.5 seconds gives the 90 frames expected below. No bot is asked
        // for, which is why casts, damage and projectiles must all be zero.
        var (exit, json, stderr) = Command("--seconds", "1.5");

        Assert.Equal(SimCommand.ExitClean, exit);
        // A clean run writes nothing to stderr, so even a stray warning there fails the test.
        Assert.Equal("", stderr);
        foreach (var field in new[] { "simSeconds", "wallSeconds", "frames", "frameMsMedian", "frameMsP99", "allocBytesPerFrame",
                     "levelSeconds", "gold", "skillCasts", "damageDealt", "projectilesAlive", "enemiesAlive", "enemiesKilled", "heroesAlive", "errors",
                     "wallBumps", "wallBumpsIn5sMax", "contentErrors", "contentWarnings" })
            Assert.True(json.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number, $"{field} missing or not a number");
        Assert.Equal("glade", json.GetProperty("level").GetString());
        Assert.Equal(90, json.GetProperty("frames").GetInt32());
        Assert.Equal(1.5, json.GetProperty("simSeconds").GetDouble(), 3);
        Assert.True(json.GetProperty("wallSeconds").GetDouble() > 0);
        double median = json.GetProperty("frameMsMedian").GetDouble(), p99 = json.GetProperty("frameMsP99").GetDouble();
        // The 99th percentile of a set of frame times cannot lie below its median, whatever the
        // machine's speed.
        Assert.True(median > 0 && p99 >= median, $"median {median} ms, p99 {p99} ms");
        Assert.True(json.GetProperty("allocBytesPerFrame").GetDouble() >= 0);
        // the glade as its button builds it: three heroes, fourteen enemies, nobody down yet
        Assert.Equal(14, json.GetProperty("enemiesAlive").GetInt32());
        Assert.Equal(0, json.GetProperty("enemiesKilled").GetInt32());
        Assert.Equal(3, json.GetProperty("heroesAlive").GetInt32());
        Assert.Equal(0, json.GetProperty("errors").GetInt32());
        // the glade never settles: it runs for as long as it is played, and nobody has cast yet
        Assert.Equal("running", json.GetProperty("result").GetString());
        // The level's clock matches the simulated time here, unlike in a fight, where it starts
        // after loading.
        Assert.Equal(1.5, json.GetProperty("levelSeconds").GetDouble(), 3);
        Assert.Equal((0, 0.0, 0), (json.GetProperty("skillCasts").GetInt32(), json.GetProperty("damageDealt").GetDouble(),
            json.GetProperty("projectilesAlive").GetInt32()));
    }

    [Fact]
    public void A_minute_in_the_glade_with_the_bot_kills_enemies_with_skills()
    {
        var (exit, json, stderr) = Command("--seconds", "60", "--bot");

        Assert.True(exit == SimCommand.ExitClean, stderr);
        Assert.True(json.GetProperty("skillCasts").GetInt32() > 0, "nobody cast");
        Assert.True(json.GetProperty("damageDealt").GetDouble() > 0, "no skill did damage");
        Assert.True(json.GetProperty("enemiesKilled").GetInt32() > 0);
        Assert.True(json.GetProperty("projectilesAlive").GetInt32() >= 0);
    }

    [Fact]
    public void A_fight_on_the_command_line_plays_to_its_end_and_says_how_it_went()
    {
        // With no --seconds given, a fight runs until it is won or lost, with FightSecondsLimit as
        // the ceiling. The fixed seed keeps the outcome repeatable.
        var (exit, json, stderr) = Command("--level", "forest:easy", "--bot", "--seed", "2");

        Assert.True(exit == SimCommand.ExitClean, stderr);
        Assert.Equal("forest:easy", json.GetProperty("level").GetString());
        Assert.Contains(json.GetProperty("result").GetString(), new[] { "won", "lost" });
        double level = json.GetProperty("levelSeconds").GetDouble(), sim = json.GetProperty("simSeconds").GetDouble();
        // stopped at the end, well short of the limit; the level's clock starts after loading and stops at the settling
        Assert.True(level > 0 && level < sim && sim < SimOptions.FightSecondsLimit, $"level {level} s of {sim} s played");
        Assert.True(json.GetProperty("gold").GetInt32() >= 0);
        Assert.True(json.GetProperty("skillCasts").GetInt32() > 0);
    }

    [Fact]
    public void Half_a_minute_in_the_glade_with_the_bot_logs_no_errors_and_its_keys_turn_the_lead()
    {
        var (exit, json, stderr) = Command("--seconds", "30", "--bot");

        Assert.True(exit == SimCommand.ExitClean, stderr);
        Assert.Equal(0, json.GetProperty("errors").GetInt32());
        // firstError stays in the JSON as an explicit null when nothing went wrong, so readers can
        // rely on the key being there.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("firstError").ValueKind);
        int turns = json.GetProperty("botTurns").GetInt32();
        Assert.True(turns > 0, "the bot never steered");
        // a press may meet a root or a wall in the same frame; the rest must reach the lead through the keys
        int followed = json.GetProperty("botTurnsFollowed").GetInt32();
        // Up to a tenth of the presses may fail to turn the lead: of 20 presses, 18 must be
        // followed.
        Assert.True(followed >= turns * 0.9, $"{followed} of {turns} presses turned the lead");
        Assert.True(json.GetProperty("enemiesKilled").GetInt32() > 0, "the bot never brought the party to an enemy");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(23)]
    public void Stress_builds_the_requested_enemies_in_groups_of_five_against_a_party_of_ten(int enemies)
    {
        // Seconds is zero because the test never calls Run; the single Step below builds the
        // level, and the field is counted before play can change it.
        using var runner = new SimRunner(new SimOptions { Stress = enemies, Seconds = 0 });
        runner.Step();

        Assert.Equal(enemies, runner.EnemiesAlive);
        Assert.Equal(SimLevels.StressPartySize, runner.HeroesAlive);
        // Walks every root entity of the active scene and keeps the parties not marked as the
        // heroes', so each remaining entry is the size of one enemy group.
        var groups = runner.Loop.Scenes.ActiveScene.RootEntities
            .SelectMany(r => r.GetComponentsInChildren<PartyManager>())
            .Where(p => !p.isHeroParty)
            .Select(p => p.GetPartySizeLocal())
            .ToList();
        // Integer division rounding up: 23 enemies give 27 / 5 = 5 groups, 5 give 9 / 5 = 1, and 0
        // give none.
        Assert.Equal((enemies + 4) / 5, groups.Count);
        // Together with the sum below, this rules out empty or oversized groups while leaving open
        // how the remainder is shared out. With zero enemies the list is empty and the check
        // passes.
        Assert.All(groups, size => Assert.InRange(size, 1, SimLevels.StressGroupSize));
        Assert.Equal(enemies, groups.Sum());
        Assert.Equal(0, runner.Result(0).Errors);
    }

    [Fact]
    public void The_seed_decides_the_stress_field_and_its_play()
    {
        // Plays two seconds of a stress field and returns the enemies' positions in scene order,
        // so both the placement and the movement after it feed the comparison.
        static List<Vector2> Play(int seed)
        {
            using var runner = new SimRunner(new SimOptions { Stress = 20, Seed = seed, Seconds = 2 });
            runner.Run();
            return runner.Loop.Scenes.ActiveScene.RootEntities
                .SelectMany(r => r.GetComponentsInChildren<Game.Enemies.EnemyHealth>())
                .Select(h => h.Entity.Position2)
                .ToList();
        }

        var first = Play(4);
        // Guards the comparisons that follow, since two empty lists would count as equal.
        Assert.Equal(20, first.Count);
        // Positions are compared exactly, without tolerance, and in order, so any randomness
        // outside the seed or any change in entity order shows up here.
        Assert.Equal(first, Play(4));
        Assert.NotEqual(first, Play(5));
    }

    /// <summary>
    /// The rows cover missing values, numbers out of range or of the wrong form, unknown levels and
    /// difficulties, and options that exclude or require each other. For example, --fight-seconds
    /// is refused without --run, and --stress is refused beside --level even when the level is the
    /// default glade.
    /// </summary>
    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seed", "1.5")]
    [InlineData("--stress", "-5")]
    [InlineData("--stress", "many")]
    [InlineData("--level", "nowhere")]
    [InlineData("--level", "forest")]
    [InlineData("--level", "forest:")]
    [InlineData("--level", "forest:brutal")]
    [InlineData("--level", "rarovodav:easy")]
    [InlineData("--level", "1:0")]
    [InlineData("--level", "forest:easy", "--stress", "10")]
    [InlineData("--level", "glade", "--stress", "10")]
    [InlineData("--fast")]
    [InlineData("--run", "--level", "forest:easy")]
    [InlineData("--run", "--stress", "10")]
    [InlineData("--fight-seconds", "5")]
    [InlineData("--run", "--fight-seconds", "0")]
    // numbers that would size the frame buffers past any memory
    [InlineData("--seconds", "1e300")]
    [InlineData("--seconds", "86401")]
    [InlineData("--run", "--fight-seconds", "1e300")]
    [InlineData("--stress", "100001")]
    [InlineData("--data")]
    [InlineData("--data", "")]
    [InlineData("--content")]
    [InlineData("--content", "/no/such/content/folder")]
    public void A_bad_command_line_says_what_is_wrong_and_plays_nothing(params string[] args)
    {
        // Parsing is checked alone first to obtain the message, which the command must then repeat
        // on stderr along with its usage text.
        Assert.Null(SimOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(SimCommand.ExitBadOptions, SimCommand.Run(args, stdout, stderr));
        // Stdout stays empty on bad options, so a script reading the last line for a result cannot
        // mistake an error message for one.
        Assert.Equal("", stdout.ToString());
        Assert.Contains(error!, stderr.ToString());
        Assert.Contains("usage:", stderr.ToString());
    }

    [Fact]
    public void A_full_command_line_is_read_and_defaults_fill_the_rest()
    {
        // Half a second at 60 frames a second gives 30 frames, and a negative seed is accepted.
        // LevelName reads "stress" here because --stress takes the place of a named level.
        var o = SimOptions.Parse(new[] { "--stress", "300", "--seconds", "0.5", "--seed", "-7", "--bot" }, out var error)!;
        Assert.Null(error);
        Assert.Equal((300, 0.5, 30, -7, true, "stress"), (o.Stress!.Value, o.Seconds, o.Frames, o.Seed, o.Bot, o.LevelName));

        var d = SimOptions.Parse(Array.Empty<string>(), out _)!;
        // The glade's default of 60 seconds gives 3600 frames. The cast on null gives the tuple
        // element a type the compiler can compare with Stress.
        Assert.Equal(("glade", 60.0, 3600, false, (int?)null), (d.Level, d.Seconds, d.Frames, d.Bot, d.Stress));

        // a fight plays to its end unless told otherwise
        var f = SimOptions.Parse(new[] { "--level", "Castle:HARD" }, out error)!;
        // Level names are read without regard to case, so Castle:HARD counts as a fight and takes
        // the fight limit as its length.
        Assert.Null(error);
        Assert.Equal((true, SimOptions.FightSecondsLimit), (f.IsFight, f.Seconds));
        // An explicit --seconds overrides that limit for a fight as well.
        Assert.Equal(30.0, SimOptions.Parse(new[] { "--level", "crypt:moderate", "--seconds", "30" }, out _)!.Seconds);
    }

    [Fact]
    public void A_level_that_cannot_be_built_still_plays_its_frames_and_reports_the_error()
    {
        // a content folder with nothing in it: no heroes, no enemies, no glade
        using var content = new TempFolder("chainmarch-sim-content");
        // The content root is handed straight to the runner, and the empty folder exists, so the
        // failure happens while building the level and not while reading options.
        using var runner = new SimRunner(new SimOptions { Seconds = 0.5 }, logEcho: null, contentRoot: content.Path);
        var result = runner.Run();

        Assert.Null(runner.Level);
        // All 30 frames of the half second are still played without a level, so a broken build
        // yields a full result with its error recorded instead of an exception.
        Assert.Equal(30, result.Frames);
        Assert.True(result.Errors > 0);
        Assert.NotNull(result.FirstError);
        Assert.Equal((0, 0), (result.EnemiesAlive, result.HeroesAlive));
    }
}
