using System.Collections.Concurrent;
using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.SaveSweep;
using Chainmarch.TestSupport;

namespace Chainmarch.Sim.Tests;

/// <summary>
/// A slice of the damaged-save sweep (the whole one is tools/Chainmarch.SaveSweep, run by hand): real saves damaged
/// field by field, each started in a fresh game and played on, none of which may lock, run away or lose the player's
/// things unseen.
/// </summary>
public class DamagedSaveSweepTests
{
    [Fact]
    public void Damaged_real_saves_never_lock_run_away_or_change_what_the_player_owns_unseen()
    {
        using var scope = new ThreadContextScope();
        SaveTrial.LearnDefaults();
        var saves = RealSaves.Make();
        // the saves as the game wrote them load without a word: the mending never second-guesses a sound file
        foreach (var s in saves)
        {
            var clean = SaveTrial.Run(new DamagedSave(s.Name, "none", "", System.Text.Encoding.UTF8.GetBytes(s.Text)), new SaveTrial.Limits { Nodes = 1 }, s.HoldsRun);
            Assert.True(!clean.Warned && clean.Outcome == "playsOn" && !clean.RunReset, $"{s.Name}: {clean.Outcome}, {clean.FirstWarning}");
        }
        var settings = new SaveDamage.Settings { HugeTextOnce = 0, HugeText = 20_000, BitFlips = 12, Truncations = 4 };
        var cases = saves.SelectMany(s => SaveDamage.All(s.Name, s.Text, settings).Select(d => (d, s.HoldsRun))).ToList();
        // an even spread over every save and kind of damage
        var slice = new ConcurrentQueue<(DamagedSave save, bool holdsRun)>(cases.Where((_, i) => i % 23 == 0));
        var results = new ConcurrentBag<TrialResult>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            while (slice.TryDequeue(out var c)) results.Add(SaveTrial.Run(c.save, new SaveTrial.Limits { Nodes = 2 }, c.holdsRun));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var tally = SweepTally.Of(results.ToList());
        Assert.True(tally.Faults == 0, tally.Report());
        // the slice reaches the kinds that matter: unreadable files kept aside, and damage that is named
        Assert.True(tally.Unreadable > 0 && tally.UnreadableKept == tally.Unreadable, tally.Report());
        Assert.True(tally.Warned > tally.Total / 2, tally.Report());
    }

    [Fact]
    public void Every_save_of_a_whole_run_reads_back_without_anything_to_mend()
    {
        using var runner = new SimRunner(new SimOptions { Run = true, Bot = true, Seed = 5, FightSeconds = 2 });
        var mended = new List<string>();
        int steps = 0;
        runner.Director!.Stepped += _ =>
        {
            steps++;
            var text = SaveJson.Serialize(new SaveGame
            {
                runSave = ProgressManager.GetRunSave(),
                levelSave = ProgressManager.GetLevelSave(),
                heroSaves = ProgressManager.GetHeroSaves() ?? new(),
                purchaseSave = ProgressManager.GetPurchaseSave(),
                progressSave = ProgressManager.GetProgressSave(),
            });
            using var listening = Log.Listen((level, message) => { if (level != LogLevel.Info) mended.Add($"after {steps} steps: {message}"); });
            SaveJson.Deserialize(text);
        };

        var result = runner.Run();

        Assert.True(steps >= 10, $"{steps} steps, {result.Result}");
        Assert.Empty(mended);
    }
}
