using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;

namespace Chainmarch.Sim.Tests;

/// <summary>A whole run keeps the bus at the size of what is alive: levels come and go, their listeners go with them.</summary>
public class BusListenerRunTests
{
    [Fact]
    public void Across_a_whole_run_the_bus_holds_only_live_listeners_and_the_world_the_same_number_each_time()
    {
        using var runner = new SimRunner(new SimOptions { Run = true, Bot = true, Seed = 7, FightSeconds = 3 });
        var worldCounts = new List<string>();
        var heldDead = new List<string>();
        runner.Director!.Stepped += _ =>
        {
            var counts = EventManager.ListenerCounts();
            foreach (var (key, count) in counts)
            {
                int live = EventManager.ListenerCount(key, liveOnly: true);
                if (live != count) heldDead.Add($"{key}: {count} held, {live} live, after {runner.Director.NodesCompleted} nodes");
            }
            if (runner.Loop.Scenes.ActiveScene.BuildIndex == GameScenes.WorldIndex)
                worldCounts.Add(string.Join(" ", counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key}={c.Value}")));
        };

        var result = runner.Run();

        Assert.True(result.Errors == 0, result.FirstError);
        Assert.True(result.AreasFinished >= 2, $"{result.AreasFinished} areas: too short a run to show anything");
        Assert.Empty(heldDead);
        Assert.True(worldCounts.Count >= 4, $"{worldCounts.Count} looks from the world");
        // every return to the world finds the bus as the first one did
        Assert.All(worldCounts, c => Assert.Equal(worldCounts[0], c));
    }
}
