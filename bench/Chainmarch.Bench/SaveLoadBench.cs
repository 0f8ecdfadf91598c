using System.Text.Json;
using System.Text.Json.Nodes;
using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>The start-up read of the largest save: parsed, its forms mended and every value checked.</summary>
public sealed class SaveLoadBench : IBench
{
    public string Name => "save-load";
    public string Description => "parse and check the save-full-map save, as the start-up load does";
    public int Iterations => 200;
    public int Warmup => 20;

    string text = "";
    TestGame? game;

    public void Setup()
    {
        // the checks read the map's size from the running game
        game = new TestGame("chainmarch-bench-load");
        var source = new SaveBench();
        source.Setup();
        // the run's map as the game makes it, so the load checks a sound map rather than mending a random one
        var root = JsonNode.Parse(source.Text())!;
        var map = RunMaps.Generate(7, 0, new Vector2Int(8, 10));
        root["runSave"]!["currentGrid"] = JsonSerializer.SerializeToNode(ProgressManager.SerializeGrid(map.Grid), SaveJson.Options);
        root["runSave"]!["gridPaths"] = JsonSerializer.SerializeToNode(map.Paths, SaveJson.Options);
        root["runSave"]!["seed"] = 7;
        text = root.ToJsonString();
    }

    public void Run() => SaveJson.Deserialize(text);

    public void Finish() => game?.Dispose();
}
