/*
 * Plays complete runs with the bot at the keys and checks how they end, what they save and whether
 * a seed repeats them. Two tests drive a SimRunner directly, which lets them listen to its
 * director and read the static run state afterwards. The repeat test goes through SimCommand and
 * compares the printed JSON line, once the figures that depend on the machine are taken out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Sim.Tests;

/// <summary>Whole runs from the world with the bot, fights kept short by the cap.</summary>
public class RunPlayTests
{
    const double ShortFights = 2;

    /// <summary>
    /// Passing null for fightSeconds lifts the cap, so each fight is played until it settles by
    /// itself.
    /// </summary>
    static SimOptions Run(int seed, double? fightSeconds = ShortFights) =>
        new() { Run = true, Bot = true, Seed = seed, FightSeconds = fightSeconds };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_whole_run_ends_cleanly_and_its_save_holds_together_after_every_step(int seed)
    {
        using var runner = new SimRunner(Run(seed));
        var problems = new List<string>();
        int steps = 0;
        // Subscribed before Run so that the first step is checked too; problems are gathered with
        // their step number and asserted after the run, which shows every broken step at once.
        runner.Director!.Stepped += run =>
        {
            steps++;
            problems.AddRange(RunSaveCheck.Problems(run, RunMetrics.mapGridSize).Select(p => $"after {steps} steps: {p}"));
        };

        var result = runner.Run();

        Assert.True(result.Errors == 0, result.FirstError);
        Assert.Empty(problems);
        Assert.Equal(0, result.SaveProblems);
        Assert.Contains(result.Result, new[] { RunDirector.Complete, RunDirector.Lost });
        // A lost run may stop partway through an area, so this is a lower bound: two finished
        // areas need at least 20 nodes.
        Assert.True(result.NodesCompleted >= 10 * result.AreasFinished && result.NodesCompleted > 0, $"{result.NodesCompleted} nodes for {result.AreasFinished} areas");
        Assert.True(result.FightsPlayed > 0 && steps >= result.NodesCompleted);
        if (result.Result == RunDirector.Complete)
        {
            Assert.Equal((4, 40), (result.AreasFinished, result.NodesCompleted));
            // the end view's button ended the run: it is over and counted, and its map is kept
            Assert.False(RunMetrics.RunIsLive);
            Assert.Equal(1, ProgressManager.GetProgressSave().runsPlayed);
            Assert.Empty(RunSaveCheck.Problems(ProgressManager.GetRunSave(), RunMetrics.mapGridSize));
        }
    }

    /// <summary>
    /// Remove returns false for a missing key, so renaming one of these measured figures fails here
    /// instead of quietly letting a varying value into the comparison.
    /// </summary>
    static string WithoutClocks(string line)
    {
        var json = JsonNode.Parse(line)!.AsObject();
        foreach (var wall in new[] { "wallSeconds", "setupSeconds", "frameMsMedian", "frameMsP99", "frameMsMax", "allocBytesPerFrame" })
            Assert.True(json.Remove(wall), wall);
        return json.ToJsonString();
    }

    [Fact]
    public void The_same_seed_plays_the_same_run_and_another_seed_another()
    {
        string Play(int seed)
        {
            var stdout = new StringWriter();
            Assert.Equal(SimCommand.ExitClean, SimCommand.Run(new[] { "--run", "--bot", "--seed", seed.ToString(), "--fight-seconds", "2" }, stdout, new StringWriter()));
            return WithoutClocks(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        }

        var first = Play(4);
        Assert.Equal(first, Play(4));
        Assert.NotEqual(first, Play(5));
        // Two runs that did nothing would also match, so the counts must be above zero for the
        // comparison to mean anything.
        var json = JsonDocument.Parse(first).RootElement;
        Assert.Equal("run", json.GetProperty("level").GetString());
        foreach (var key in new[] { "areasFinished", "nodesCompleted", "fightsPlayed", "fightsCapped" })
            Assert.True(json.GetProperty(key).GetInt32() > 0, key);
    }

    [Fact]
    public void A_run_whose_party_falls_ends_there_as_lost()
    {
        // fights left uncapped: with this seed the bot's party of two falls in the first area
        using var runner = new SimRunner(Run(11, fightSeconds: null));
        var result = runner.Run();

        Assert.True(result.Errors == 0, result.FirstError);
        Assert.Equal((RunDirector.Lost, 0), (result.Result, result.FightsCapped));
        // A loss leaves the run live, unlike a completed run, which the end view's button closes.
        Assert.True(RunMetrics.RunIsLive);
        Assert.True(result.SimSeconds < SimOptions.RunSecondsLimit);
    }
}
