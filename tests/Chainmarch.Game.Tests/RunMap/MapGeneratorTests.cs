/*
 * Checks generated run maps on an 8 by 10 grid, where X is the column and Y the floor. One test
 * walks the links of 300 seeded maps from floor 0 and holds each used node to the rules on
 * reachability, links and node types. The other turns maps into text to compare seeds, then checks
 * that the stored paths belong to their own map.
 */
using Chainmarch.Engine;
using Chainmarch.Game.RunMap;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.RunMap;

public class MapGeneratorTests
{
    static readonly Vector2Int Size = new(8, 10);

    /// <summary>
    /// A new Random with a fixed seed repeats its sequence, so a failing seed can be replayed.
    /// </summary>
    static GeneratedMap Make(int seed)
    {
        using var log = new LogRecorder();
        return MapGenerator.Generate(new Random(seed), Size);
    }

    static IEnumerable<MapNode> Nodes(MapNode[,] grid)
    {
        foreach (var node in grid)
            if (node.nodeType != PathNodeType.Empty) yield return node;
    }

    [Fact]
    public void Over_many_seeds_every_node_is_reachable_and_leads_on_and_the_floors_hold_their_types()
    {
        for (int seed = 1; seed <= 300; seed++)
        {
            var map = Make(seed);
            var grid = map.Grid;
            Assert.Equal(80, grid.Length);

            // reachable from floor 0 by following the links
            var seen = new HashSet<Vector2Int>();
            var todo = new Queue<Vector2Int>();
            for (int c = 0; c < 8; c++)
                if (grid[c, 0].nodeType != PathNodeType.Empty) todo.Enqueue(new Vector2Int(c, 0));
            while (todo.Count > 0)
            {
                var at = todo.Dequeue();
                // Two parents may share a child, so a node can be queued twice; its links are
                // followed only once.
                if (!seen.Add(at)) continue;
                foreach (var child in grid[at.X, at.Y].childrenNodes)
                {
                    // Links climb exactly one floor and shift by at most one column, so the walk
                    // can't loop.
                    Assert.Equal(at.Y + 1, child.Y);
                    Assert.NotEqual(PathNodeType.Empty, grid[child.X, child.Y].nodeType);
                    Assert.InRange(Math.Abs(child.X - at.X), 0, 1);
                    todo.Enqueue(child);
                }
            }
            foreach (var node in Nodes(grid))
            {
                var at = new Vector2Int((int)node.gridPos.X, (int)node.gridPos.Y);
                Assert.Contains(at, seen);
                if (at.Y < 9) Assert.NotEmpty(node.childrenNodes);
                // Floors 0, 1, 5 and 9 have fixed types. On the rest the node is compared with
                // itself, so this check passes and the rules below apply.
                var expected = at.Y switch
                {
                    0 or 5 => PathNodeType.Hero,
                    1 => PathNodeType.Level,
                    9 => PathNodeType.Boss,
                    _ => node.nodeType,
                };
                Assert.Equal(expected, node.nodeType);
                if (node.nodeType == PathNodeType.Elite) Assert.InRange(at.Y, 6, 8);
                // A rest or elite node may not lead straight to another of its own type.
                foreach (var child in node.childrenNodes)
                    if (node.nodeType is PathNodeType.Rest or PathNodeType.Elite)
                        Assert.NotEqual(node.nodeType, grid[child.X, child.Y].nodeType);
            }
            foreach (var node in grid)
                if (node.nodeType == PathNodeType.Empty) Assert.Empty(node.childrenNodes);
            // Without a node on the top floor, an empty map would pass the loops above.
            Assert.Contains(Nodes(grid), n => n.gridPos.Y == 9);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_map_and_each_map_keeps_only_its_own_paths()
    {
        var a = Make(42);
        var b = Make(42);
        Assert.Equal(Describe(a), Describe(b));
        Assert.NotEqual(Describe(a), Describe(Make(43)));
        // Counted after two more maps were made, so a path list shared between calls would show up
        // as too many.
        Assert.Equal(GridMaker.DefaultIterations, a.Paths.Count);
        foreach (var path in a.Paths)
            foreach (var p in path.pathNodes)
                Assert.NotEqual(PathNodeType.Empty, a.Grid[(int)p.X, (int)p.Y].nodeType);
    }

    /// <summary>
    /// Includes nodes, links and paths in order, so a difference in any of them changes the text.
    /// </summary>
    static string Describe(GeneratedMap map) =>
        string.Join(";", Nodes(map.Grid).Select(n => $"{n}:{string.Join(",", n.childrenNodes)}"))
        + "|" + string.Join(";", map.Paths.Select(p => string.Join(",", p.pathNodes)));
}
