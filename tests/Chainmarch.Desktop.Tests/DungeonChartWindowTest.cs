using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using static Chainmarch.Desktop.Tests.ScreenshotColours;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window: a saved Forest run one node in, opened on its dungeon chart.</summary>
public sealed class DungeonChartWindowTest : IClassFixture<XvfbDisplay>
{
    const int Seed = 20261225;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    const int Bone = 0xf2eee6, Mist = 0xb4aebf, Crimson = 0xa8323a;

    readonly XvfbDisplay xvfb;

    public DungeonChartWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    // at 1280x720 the interface is drawn at x2 on a 640x360 screen; the chart is centred, its view ends 12 units above
    // the window's foot, and scrolled to floor 0 the chart's foot stands on it
    static Vector2 Centre(Vector2Int cell)
    {
        var chart = MapUI.ChartSize(new Vector2Int(8, 10));
        var topLeft = new Vector2(320 - chart.X / 2, 348 - chart.Y);
        return 2 * (topLeft + new Vector2(MapUI.SideMargin + cell.X * MapUI.ColumnStep, MapUI.EndMargin + (9 - cell.Y) * MapUI.FloorStep));
    }

    [Fact]
    public void The_chart_draws_its_nodes_the_trails_between_them_and_lights_the_choices()
    {
        var (dir, data) = ShotFolder.Fresh("dungeonchart");

        var map = MapGenerator.Generate(new Random(Seed), new Vector2Int(8, 10));
        var last = Enumerable.Range(0, 8).Select(c => map.Grid[c, 0]).First(n => n.nodeType != PathNodeType.Empty);
        var lastCell = new Vector2Int((int)last.gridPos.X, 0);
        var save = new SaveGame
        {
            runSave =
            {
                liveRun = true, currentArea = Area.Forest, nextArea = Area.Forest, activeHeroes = { 0 }, stepsCompleted = 1,
                currentGrid = ProgressManager.SerializeGrid(map.Grid), gridPaths = map.Paths, lastNode = lastCell,
            },
        };
        File.WriteAllText(Path.Combine(data, "saveGameJson.json"), SaveJson.Serialize(save));

        var shot = Path.Combine(dir, "dungeonchart.png");
        File.Delete(shot);
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 90, "screenshot": {{Json(shot)}} },
              { "frame": 91, "quit": true }
            ]
            """);
        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout);
        Assert.Contains("First view: Dungeon", run.StdErr);
        Assert.Contains("Walker moving to floor 0", run.StdErr);

        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        var children = last.childrenNodes.Distinct().ToList();
        Assert.NotEmpty(children);
        foreach (var child in children)
        {
            var at = Centre(child);
            // a fight's crossed blades, drawn at full strength, and the gold ring round it
            Assert.True(Count(rgba, w, at, 0, 16, rgb => rgb == Bone) > 20, $"no fight icon at {child}");
            Assert.True(Count(rgba, w, at, 23, 29, Yellowish) > 60, $"no ring round the choice {child}");
            // the trail up from the last node
            var mid = (Centre(lastCell) + at) / 2;
            Assert.True(Count(rgba, w, mid, 0, 8, rgb => rgb == Mist) > 8, $"no trail from {lastCell} to {child}");
        }
        // the other floor-0 nodes are drawn but not offered
        for (int c = 0; c < 8; c++)
            if (map.Grid[c, 0].nodeType != PathNodeType.Empty && c != lastCell.X)
            {
                var at = Centre(new Vector2Int(c, 0));
                Assert.True(Count(rgba, w, at, 0, 10, rgb => rgb != 0) > 100, $"no node drawn at {c},0");
                Assert.Equal(0, Count(rgba, w, at, 23, 29, Yellowish));
            }
        // the banner over where the party stands
        Assert.True(Count(rgba, w, Centre(lastCell) + new Vector2(-34, 0), 0, 10, rgb => rgb == Crimson) > 10, "the last node carries no banner");
    }
}
