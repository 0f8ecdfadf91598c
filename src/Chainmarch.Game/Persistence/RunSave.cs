using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Persistence;

/// <summary>The live run as saved; the run controller copies the run state in and out.</summary>
public sealed class RunSave
{
    public List<string> activeBoons = new();
    public List<int> activeHeroes = new();
    public List<int> availableHeroes = new();
    public int currentSoftCurrency;
    public bool liveRun;
    public string lastLevel = "shop";
    public StatHandler runStats = new();
    /// <summary>The map, row by row from floor 0 (see ProgressManager.SerializeGrid); empty when there is none.</summary>
    public List<MapNode> currentGrid = new();
    public List<GridPath> gridPaths = new();
    public Vector2Int lastNode = RunMetrics.NoNode;
    public Vector2Int previousNode = RunMetrics.NoNode;
    public int stepsCompleted;
    public Area currentArea;
    public Area nextArea;
    public List<Area> completedAreas = new();
    public LevelDifficulty lastLevelDifficulty;
    public bool runFailed;
    public List<int> partyCheckPoint = new();
    /// <summary>The run's seed. Files from before seeded runs lack it, and such a run gets a new one.</summary>
    public int? seed;
}
