using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Core;

// Starting, restoring, saving and ending the run.
public sealed partial class RunManager
{
    public void OnRunStart(object payload)
    {
        // the world begins a run as soon as it shows without one; the hero chosen next leads that same run, so its
        // seed (an asked one too), its map and the area already offered stay as they are
        if (Unplayed())
        {
            Log.Info("Run start: the run just begun takes its lead");
            StartingParty(payload);
            SaveState();
            return;
        }
        ResetRun();
        RunMetrics.seed = RunRandom.TakeSeed();
        RunMetrics.RunIsLive = true;
        // every hero, locked or not, starts the run at full health
        foreach (var registered in HeroService.GetAllHeroClasses())
            if (registered is Heroes.Hero hero) hero.currentLife = hero.stats.GetActiveStatValue(Stats.StatType.Health);
        StartingParty(payload);
        // the last run's map must not outlive it: this run's first map comes from this run's seed
        RunMetrics.currentGrid = null;
        RunMetrics.gridPaths = new();
        RunMetrics.currentNode = RunMetrics.NoNode;
        MapManager.RefreshPath();
        Analytics.GameAnalytics.RecordEvent("RunStart");
        SaveState();
        Log.Info($"New Run Started! {Loop.Time.Now} seed {RunMetrics.seed}");
    }

    static bool Unplayed() =>
        RunMetrics.RunIsLive && RunMetrics.stepsCompleted == 0 && RunMetrics.lastNodeCompleted.X > 90
        && RunMetrics.completedAreas.Count == 0 && RunMetrics.currentArea == Area.Rarovodav && RunMetrics.currentGrid != null;

    // the hero chosen on the hero select screen leads the new run; without one the first hero node fills the party
    static void StartingParty(object payload)
    {
        var party = new List<int>();
        RunMetrics.availableHeroes = new();
        if (payload is int index)
        {
            var heroes = HeroService.GetAllHeroClasses();
            if (index < 0 || index >= heroes.Count)
                Log.Warning($"Run start: hero choice {index} is not one of the {heroes.Count} heroes; the party starts empty");
            else if (!heroes[index].IsUnlocked)
                Log.Warning($"Run start: hero {heroes[index].HeroID} (choice {index}) is locked; the party starts empty");
            else
            {
                party.Add(heroes[index].HeroID);
                RunMetrics.availableHeroes.Add(heroes[index].HeroID);
            }
        }
        PartyService.UpdateParty(party);
    }

    public void OnGameLoad(object payload)
    {
        PartyService.LoadFromSave();
        var save = ProgressManager.GetRunSave();
        RunMetrics.activeUpgrades = new(save.activeBoons ?? new());
        RunMetrics.RunIsLive = save.liveRun;
        RunMetrics.lastLevel = save.lastLevel ?? "shop";
        RunMetrics.runEffectStats = save.runStats ?? new();
        RunMetrics.currentGrid = ProgressManager.DeserializeGrid(save.currentGrid, RunMetrics.mapGridSize.X, RunMetrics.mapGridSize.Y);
        RunMetrics.gridPaths = save.gridPaths ?? new();
        RunMetrics.availableHeroes = save.availableHeroes ?? new();
        RunMetrics.lastNodeCompleted = save.lastNode;
        RunMetrics.previousNode = save.previousNode;
        RunMetrics.stepsCompleted = save.stepsCompleted;
        RunMetrics.currentArea = save.currentArea;
        RunMetrics.nextArea = save.nextArea;
        RunMetrics.completedAreas = save.completedAreas ?? new();
        BankService.SetSoftFunds(save.currentSoftCurrency);
        RunMetrics.failedRun = save.runFailed;
        RunMetrics.lastLevelDifficulty = save.lastLevelDifficulty;
        RunMetrics.checkpointParty = save.partyCheckPoint ?? new();
        RestoreSeed(save);
        Log.Info($"_path LOADING last node: {RunMetrics.lastNodeCompleted.X}-{RunMetrics.lastNodeCompleted.Y}");
    }

    static void RestoreSeed(RunSave save)
    {
        if (save.seed is { } seed)
        {
            RunMetrics.seed = seed;
            return;
        }
        // a file from before seeded runs: the run carries on with a seed of its own from here
        RunMetrics.seed = RunRandom.NewSeed();
        save.seed = RunMetrics.seed;
        if (save.liveRun) Log.Info($"Run save has no seed; the run carries on with seed {RunMetrics.seed}");
    }

    public void OnRunEnd(object payload)
    {
        // the tutorial's skip restarts the game before any run was played; only a run counts as one
        if (RunMetrics.RunIsLive) ProgressManager.GetProgressSave().runsPlayed += 1;
        PartyService.WipeParty();
        ResetRun();
        Log.Info("Run Over!");
        _ = ProgressManager.ResetHeroProgress();
        SaveState();
    }

    /// <summary>
    /// Everything a run owns back to a new run's value: the run record (the map aside, see RunMetrics.ResetRun), the
    /// gold, the ratings of beaten levels, the skills' banked charge and the heroes' experience and upgrades (health
    /// carries on). A run start and a run end both come here, so nothing of an old run reaches the next one,
    /// whichever way it ended.
    /// </summary>
    public static void ResetRun()
    {
        RunMetrics.ResetRun();
        BankService.SetSoftFunds(0);
        _ = LevelService.WipeProgress();
        Skills.SkillService.ResetCharges();
        foreach (var registered in HeroService.GetAllHeroClasses())
        {
            if (registered is not Heroes.Hero hero) continue;
            hero.upgrades = new List<string>();
            hero.heroXp = new HeroXP();
        }
    }

    public void OnGameStart(object payload)
    {
        Log.Info("Run is failed " + RunMetrics.failedRun);
        if (RunMetrics.RunIsLive)
        {
            EventManager.TriggerEvent(EventManager.RUN_UPDATED, RunMetrics.lastNodeCompleted);
            return;
        }
        Log.Info("Start run in area " + RunMetrics.currentArea);
        EventManager.TriggerEvent(EventManager.RUN_STARTED, "");
    }

    public void OnWorldLoad(object payload)
    {
        if (ProgressManager.loaded) OnGameStart(payload);
    }

    /// <summary>Saves the run state; other screens call it directly.</summary>
    public static void OnRunSave(object payload) => SaveState();

    static void SaveState()
    {
        Log.Info("Run saved");
        var save = ProgressManager.GetRunSave();
        save.activeBoons = RunMetrics.activeUpgrades;
        save.activeHeroes = PartyService.GetParty();
        save.availableHeroes = RunMetrics.availableHeroes;
        save.liveRun = RunMetrics.RunIsLive;
        save.currentSoftCurrency = BankService.GetSoftFunds();
        save.lastLevel = RunMetrics.lastLevel;
        save.runStats = RunMetrics.runEffectStats;
        save.currentGrid = ProgressManager.SerializeGrid(RunMetrics.currentGrid);
        save.gridPaths = RunMetrics.gridPaths;
        save.lastNode = RunMetrics.lastNodeCompleted;
        save.previousNode = RunMetrics.previousNode;
        save.stepsCompleted = RunMetrics.stepsCompleted;
        save.currentArea = RunMetrics.currentArea;
        // the rolled next area is not kept; the area choice rolls it again
        save.nextArea = RunMetrics.currentArea;
        save.completedAreas = RunMetrics.completedAreas;
        save.lastLevelDifficulty = RunMetrics.lastLevelDifficulty;
        save.runFailed = RunMetrics.failedRun;
        save.partyCheckPoint = RunMetrics.checkpointParty;
        save.seed = RunMetrics.seed;
        Log.Info($"Saving last node: {RunMetrics.lastNodeCompleted.X}-{RunMetrics.lastNodeCompleted.Y}");
        ProgressManager.UpdateRunSave();
    }

    /// <summary>True once a final-tier area has been finished.</summary>
    public static bool IsRunComplete() =>
        RunMetrics.completedAreas.Contains(Area.Temple) || RunMetrics.completedAreas.Contains(Area.Castle);
}
