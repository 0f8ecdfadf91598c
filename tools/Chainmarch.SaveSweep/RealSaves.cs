using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Sim;

namespace Chainmarch.SaveSweep;

/// <summary>A save the game itself wrote, and whether it holds a run under way.</summary>
public sealed record RealSave(string Name, string Text, bool HoldsRun);

/// <summary>
/// Saves made by playing: a first start, three points of the seeded run (seed 7, fights capped at 3 s), and a rich
/// save from the middle of that run with heroes bought in the shop and gold in the bank.
/// </summary>
public static class RealSaves
{
    const float Frame = 1f / 60f;

    public static List<RealSave> Make(int seed = 7)
    {
        var saves = new List<RealSave>();
        var outer = SynchronizationContext.Current;
        var dir = Path.Combine(Path.GetTempPath(), "chainmarch-saves-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = new GameContext(dir);
            game.MakeCurrent();
            var loop = game.Loop;
            RunDirector.Boot(loop, seed);
            var input = new InputSnapshot();
            for (int f = 0; f < 180; f++) { loop.Step(Frame, input); loop.Record(1280, 720); }
            saves.Add(new RealSave("first-start", Text(), HoldsRun: false));

            var director = new RunDirector(loop, fightSeconds: 3);
            var wanted = new Queue<int>(new[] { 3, 15, 31 });
            director.Stepped += run =>
            {
                if (wanted.Count == 0 || RunMetrics.stepsCompleted < wanted.Peek()) return;
                int steps = wanted.Dequeue();
                saves.Add(new RealSave($"run-step-{steps}", Text(), HoldsRun: true));
                if (steps == 15) saves.Add(new RealSave("rich", Rich(), HoldsRun: true));
            };
            for (int f = 0; f < 60 * 60 * 10 && wanted.Count > 0 && !director.Over; f++)
            {
                director.BeforeFrame();
                loop.Step(Frame, input);
                loop.Record(1280, 720);
            }
            if (wanted.Count > 0) throw new InvalidOperationException($"the seeded run ended ({director.Result}) before step {wanted.Peek()}");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return saves;
    }

    static string Text() => SaveJson.Serialize(new SaveGame
    {
        saveVersion = ProgressManager.currentVersion,
        runSave = ProgressManager.GetRunSave(),
        levelSave = ProgressManager.GetLevelSave(),
        heroSaves = ProgressManager.GetHeroSaves() ?? new List<HeroSave>(),
        purchaseSave = ProgressManager.GetPurchaseSave(),
        progressSave = ProgressManager.GetProgressSave(),
    });

    // the shop's heroes bought with gold that the player then banked more of
    static string Rich()
    {
        BankService.SetSoftFunds(100_000);
        var locked = HeroService.GetAllHeroes().Where(id => !HeroService.GetUnlockedHeroes().Contains(id)).ToList();
        foreach (var purchase in PurchaseService.GetCatalogue().Take(3)) PurchaseService.MakeGoldPurchase(purchase.purchaseID);
        foreach (var id in locked.Take(3)) HeroService.UnlockHero(id);
        BankService.SetSoftFunds(1235);
        ProgressManager.GetRunSave().currentSoftCurrency = 1235;
        ProgressManager.GetProgressSave().runsPlayed = 4;
        var text = Text();
        Log.Info("Sweep: rich save made");
        return text;
    }
}
