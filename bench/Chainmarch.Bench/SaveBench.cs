/*
 * Setup builds one large save in memory from a fixed seed, and each Run serialises that same
 * object and writes it under the same file name. Building is therefore never timed, while
 * serialising is timed along with the write. Text hands the serialised form to the load bench,
 * which must call Setup first, or it would get the text of a blank SaveGame.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>One queued save at its largest: a live run with a full map, serialised and written atomically.</summary>
public sealed class SaveBench : IBench
{
    public string Name => "save-full-map";
    public string Description => "serialise and atomically write a save holding a full 8x10 map";
    public int Iterations => 200;
    public int Warmup => 20;

    SaveGame save = new();
    readonly TempFolder folder = new("chainmarch-bench-save");
    DataFiles files = null!;

    public void Setup()
    {
        Log.Console = false;
        files = new DataFiles(folder.Path);

        var grid = new MapNode?[8, 10];
        var rng = new Random(7);
        for (int floor = 0; floor < 10; floor++)
            for (int column = 0; column < 8; column++)
            {
                var node = new MapNode((PathNodeType)rng.Next(7), new Vector2(column, floor));
                // The limit is drawn afresh at each check: the first child always passes, a second
                // needs a 2 or 3, a third needs a 3, so a node gets one to three. The top floor,
                // 9, gets none. Clamping keeps edge columns on the map (7 + 1 becomes 7), so a
                // node can list the same child twice.
                for (int c = 0; c < rng.Next(1, 4) && floor < 9; c++)
                    node.childrenNodes.Add(new Vector2Int(Math.Clamp(column + rng.Next(-1, 2), 0, 7), floor + 1));
                grid[column, floor] = node;
            }
        var run = new RunSave
        {
            activeBoons = Enumerable.Range(0, 12).Select(i => $"boon_{i}").ToList(),
            activeHeroes = new() { 1, 2, 3, 4, 5 },
            availableHeroes = Enumerable.Range(0, 10).ToList(),
            currentSoftCurrency = 1234,
            liveRun = true,
            lastLevel = "forest_1",
            runStats = new StatHandler(Enum.GetValues<StatType>().Select(t => new Stat(t, 1.5f))),
            currentGrid = ProgressManager.SerializeGrid(grid),
            stepsCompleted = 17,
        };
        for (int p = 0; p < 6; p++)
        {
            // Each path holds one node per floor in a random column, without following the
            // children linked above; only its size matters here.
            var path = new GridPath();
            for (int f = 0; f < 10; f++) path.AddNode(new Vector2(rng.Next(8), f));
            run.gridPaths.Add(path);
        }
        for (int i = 0; i < 30; i++) run.runStats.AddStatModifier(new StatModifier(StatType.PartySize, CalculationType.Absolute, 1, 999));

        save = new SaveGame { runSave = run };
        for (int h = 0; h < 10; h++)
            save.heroSaves.Add(new HeroSave { heroID = h, isUnlocked = true, lifeCurrent = 50, upgrades = new() { "u1", "u2", "u3" } });
        for (int l = 0; l < 51; l++)
        {
            // Ids and ratings are parallel lists matched by index, so both must grow together.
            save.levelSave.levelID.Add($"level_{l}");
            save.levelSave.levelRating.Add(l % 3);
        }
    }

    public void Run() => files.WriteText(ProgressManager.SaveFileName, SaveJson.Serialize(save));

    /// <summary>The file text of the same save, for the load bench.</summary>
    internal string Text() => SaveJson.Serialize(save);
}
