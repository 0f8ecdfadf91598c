using Chainmarch.Engine;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Core;

/// <summary>The live run's state, shared process-wide. The run controller starts, saves, restores and ends it.</summary>
public static class RunMetrics
{
    /// <summary>Marks "no node": a fresh run or a dungeon just finished. Any x above 90 reads as no node.</summary>
    public static readonly Vector2Int NoNode = new(99, 99);
    public const int DefaultRepeatCost = 150;

    public static bool RunIsLive;
    public static List<string> activeUpgrades = new();
    public static List<int> availableHeroes = new();
    public static int repeatCost = DefaultRepeatCost;
    public static string lastLevel = "";
    public static string freshComplete = "";
    public static StatHandler runEffectStats = new();
    /// <summary>The current area's map, indexed [column, floor]; null when there is none.</summary>
    public static MapNode?[,]? currentGrid;
    public static Vector2Int lastNodeCompleted = NoNode;
    public static Vector2Int previousNode = NoNode;
    public static Vector2Int currentNode = NoNode;
    public static int stepsCompleted;
    public static Vector2Int mapGridSize = new(8, 10);
    public static List<GridPath> gridPaths = new();
    public static Area currentArea = Area.Rarovodav;
    public static List<Area> completedAreas = new();
    public static List<int> checkpointParty = new();
    public static Area nextArea = Area.Rarovodav;
    public static LevelDifficulty lastLevelDifficulty = LevelDifficulty.Easy;
    public static bool failedRun;

    /// <summary>Back to the values the program starts with (tests; a run start or end has its own rules).</summary>
    public static void ResetToProcessStart()
    {
        RunIsLive = false;
        activeUpgrades = new();
        availableHeroes = new();
        repeatCost = DefaultRepeatCost;
        lastLevel = "";
        freshComplete = "";
        runEffectStats = new();
        currentGrid = null;
        lastNodeCompleted = NoNode;
        previousNode = NoNode;
        currentNode = NoNode;
        stepsCompleted = 0;
        mapGridSize = new(8, 10);
        gridPaths = new();
        currentArea = Area.Rarovodav;
        completedAreas = new();
        checkpointParty = new();
        nextArea = Area.Rarovodav;
        lastLevelDifficulty = LevelDifficulty.Easy;
        failedRun = false;
    }

    // ---- run effects ----

    public static void ResetRunEffects()
    {
        runEffectStats = new StatHandler(new[]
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
    }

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
