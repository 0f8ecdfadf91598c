using Chainmarch.Engine;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Core;

/// <summary>The live run's state, kept by the running game's context. The run controller starts, saves, restores and ends it.</summary>
public static class RunMetrics
{
    /// <summary>Marks "no node": a fresh run or a dungeon just finished. Any x above 90 reads as no node.</summary>
    public static readonly Vector2Int NoNode = new(99, 99);
    public const int DefaultRepeatCost = 150;

    static State S => GameContext.Current.Run;

    /// <summary>The run's values of one game.</summary>
    internal sealed class State
    {
        public bool RunIsLive;
        public List<string> activeUpgrades = new();
        public List<int> availableHeroes = new();
        public int repeatCost = DefaultRepeatCost;
        public string lastLevel = "";
        public string freshComplete = "";
        public StatHandler runEffectStats = new();
        public MapNode?[,]? currentGrid;
        public Vector2Int lastNodeCompleted = NoNode;
        public Vector2Int previousNode = NoNode;
        public Vector2Int currentNode = NoNode;
        public int stepsCompleted;
        public Vector2Int mapGridSize = new(8, 10);
        public List<GridPath> gridPaths = new();
        public Area currentArea = Area.Rarovodav;
        public List<Area> completedAreas = new();
        public List<int> checkpointParty = new();
        public Area nextArea = Area.Rarovodav;
        public LevelDifficulty lastLevelDifficulty = LevelDifficulty.Easy;
        public bool failedRun;
        public int seed;
        public int? requestedSeed;

        /// <summary>
        /// A new run's record: every field back to its first value but the map, which the next run's map replaces,
        /// and the seeds, which a run start takes. Fields added later are reset too, without a word here.
        /// </summary>
        public State ForNewRun() => new()
        {
            lastLevel = "shop",
            runEffectStats = DefaultRunEffects(),
            currentGrid = currentGrid,
            gridPaths = gridPaths,
            currentNode = currentNode,
            mapGridSize = mapGridSize,
            seed = seed,
            requestedSeed = requestedSeed,
        };

        /// <summary>A copy whose lists and run effects are its own; the map is shared, since a fight never changes it.</summary>
        public State Copy()
        {
            var c = (State)MemberwiseClone();
            c.activeUpgrades = new(activeUpgrades);
            c.availableHeroes = new(availableHeroes);
            c.runEffectStats = new StatHandler(runEffectStats);
            c.gridPaths = new(gridPaths);
            c.completedAreas = new(completedAreas);
            c.checkpointParty = new(checkpointParty);
            return c;
        }
    }

    public static bool RunIsLive { get => S.RunIsLive; set => S.RunIsLive = value; }
    public static List<string> activeUpgrades { get => S.activeUpgrades; set => S.activeUpgrades = value; }
    public static List<int> availableHeroes { get => S.availableHeroes; set => S.availableHeroes = value; }
    public static int repeatCost { get => S.repeatCost; set => S.repeatCost = value; }
    public static string lastLevel { get => S.lastLevel; set => S.lastLevel = value; }
    public static string freshComplete { get => S.freshComplete; set => S.freshComplete = value; }
    public static StatHandler runEffectStats { get => S.runEffectStats; set => S.runEffectStats = value; }
    /// <summary>The current area's map, indexed [column, floor]; null when there is none.</summary>
    public static MapNode?[,]? currentGrid { get => S.currentGrid; set => S.currentGrid = value; }
    public static Vector2Int lastNodeCompleted { get => S.lastNodeCompleted; set => S.lastNodeCompleted = value; }
    public static Vector2Int previousNode { get => S.previousNode; set => S.previousNode = value; }
    public static Vector2Int currentNode { get => S.currentNode; set => S.currentNode = value; }
    public static int stepsCompleted { get => S.stepsCompleted; set => S.stepsCompleted = value; }
    public static Vector2Int mapGridSize { get => S.mapGridSize; set => S.mapGridSize = value; }
    public static List<GridPath> gridPaths { get => S.gridPaths; set => S.gridPaths = value; }
    public static Area currentArea { get => S.currentArea; set => S.currentArea = value; }
    public static List<Area> completedAreas { get => S.completedAreas; set => S.completedAreas = value; }
    public static List<int> checkpointParty { get => S.checkpointParty; set => S.checkpointParty = value; }
    public static Area nextArea { get => S.nextArea; set => S.nextArea = value; }
    public static LevelDifficulty lastLevelDifficulty { get => S.lastLevelDifficulty; set => S.lastLevelDifficulty = value; }
    public static bool failedRun { get => S.failedRun; set => S.failedRun = value; }
    /// <summary>The run's seed; every random source of the run is made from it (RunRandom).</summary>
    public static int seed { get => S.seed; set => S.seed = value; }
    /// <summary>A seed asked for (the command line's --seed); the next run start takes it and clears it.</summary>
    public static int? requestedSeed { get => S.requestedSeed; set => S.requestedSeed = value; }

    // ---- run effects ----

    /// <summary>Every run field of this game back to a new run's value, the map and seeds aside (see State.ForNewRun).</summary>
    public static void ResetRun()
    {
        var game = GameContext.Current;
        game.Run = game.Run.ForNewRun();
    }

    public static void ResetRunEffects() => runEffectStats = DefaultRunEffects();

    static StatHandler DefaultRunEffects() =>
        new(new[]
        {
            new Stat(StatType.PartySize, 2),
            new Stat(StatType.ObstacleDamageDef, 5),
            new Stat(StatType.FriendlyDamageDef, 3),
            new Stat(StatType.HeroDropChance, 0.3f),
            new Stat(StatType.GoldDropChance, 0.8f),
            new Stat(StatType.EnemyHealth, 1),
            new Stat(StatType.EnemyAttack, 1),
            new Stat(StatType.EnemyAttackSpeed, 1),
        });

    public static float GetEffectValue(StatType effectType) => runEffectStats.GetActiveStatValue(effectType);

    /// <summary>Stores the modifiers themselves: heroes given the same run boon share them.</summary>
    public static void AddEffectModifiers(IEnumerable<StatModifier>? modifiers)
    {
        if (modifiers == null) return;
        foreach (var m in modifiers)
            if (m != null) runEffectStats.AddStatModifier(m);
    }

    public static void AddEffectModifier(StatModifier? modifier)
    {
        if (modifier != null) runEffectStats.AddStatModifier(modifier);
    }

    public static void AddHeroUpgrade(string upgradeID)
    {
        if (!activeUpgrades.Contains(upgradeID)) activeUpgrades.Add(upgradeID);
    }
}
