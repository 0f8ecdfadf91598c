using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Levels;

/// <summary>
/// A fight played from the world off the record (a practice fight or the test glade). It holds the area and
/// difficulty to play and the run as it stood when it began: the run state, gold, party, every hero's health and
/// progress, the save file and the loop's random source. While it is set the file stays as it was and the fight does
/// no run bookkeeping; back in the world everything is put back as it stood.
/// </summary>
public sealed class PracticeRun
{
    public Area area;
    public LevelDifficulty difficulty;
    /// <summary>The test glade rather than an area's fight.</summary>
    public bool glade;

    readonly RunMetrics.State run;
    readonly int gold;
    readonly List<int> party;
    readonly List<(Hero hero, HeroSave was)> heroes;
    readonly Random random;

    PracticeRun(GameContext game)
    {
        run = game.Run.Copy();
        gold = BankService.GetSoftFunds();
        party = PartyService.GetParty();
        heroes = HeroService.GetAllHeroClasses().OfType<Hero>().Select(h => (h, h.CreateSaveGame())).ToList();
        random = game.Loop.Random;
    }

    /// <summary>The practice being played, or null when fights count for the run.</summary>
    public static PracticeRun? Current => GameContext.Current.Practice;

    /// <summary>
    /// Starts playing off the record. A practice already going keeps the run it holds (a fight chosen from inside
    /// one must not take the practice's own state as the run's).
    /// </summary>
    public static PracticeRun Begin(Area area, LevelDifficulty difficulty, bool glade = false)
    {
        var game = GameContext.Current;
        var practice = game.Practice;
        if (practice == null)
        {
            // the records take the run as it stands now, and the file is held there
            RunManager.OnRunSave("");
            practice = new PracticeRun(game);
            ProgressManager.Hold();
            game.Practice = practice;
            // the fight draws from a source of its own; the run's own one is put back untouched afterwards
            game.Loop.Random = RunRandom.For("practice", RunMetrics.stepsCompleted);
        }
        practice.area = area;
        practice.difficulty = difficulty;
        practice.glade = glade;
        Log.Info(glade ? "Practice: the test glade, off the record" : $"Practice: {area} at {difficulty}, off the record");
        return practice;
    }

    /// <summary>Puts the run, gold, party, heroes and records back as they stood; the practice goes on (a free try again).</summary>
    public void Restore()
    {
        ProgressManager.RestoreHeld();
        var game = GameContext.Current;
        // a copy, so a second try starts from the same run again
        game.Run = run.Copy();
        BankService.SetSoftFunds(gold);
        PartyService.UpdateParty(party);
        foreach (var (hero, was) in heroes) Put(hero, was);
    }

    /// <summary>Back in the world: the run as it stood before the practice, and the file is written again from here.</summary>
    public static void End()
    {
        var game = GameContext.Current;
        if (game.Practice is not { } practice) return;
        practice.Restore();
        game.Loop.Random = practice.random;
        ProgressManager.Release();
        game.Practice = null;
        Log.Info("Practice over: the run is as it was before it");
    }

    static void Put(Hero hero, HeroSave was)
    {
        hero.isUnlocked = was.isUnlocked;
        hero.currentLife = was.lifeCurrent;
        hero.heroXp = new HeroXP(was.heroXp);
        bool upgraded = !hero.upgrades.SequenceEqual(was.upgrades);
        hero.upgrades = new List<string>(was.upgrades);
        if (upgraded) hero.ApplyUpgrades();
    }
}
