/*
 * Checks the rules of the run map: how its paths move, how often each node type is drawn, how
 * nodes are linked and which cells count as walked or open. The rules that rest on chance are
 * tested over many fixed seeds or many rounds of one seed, so a failure can be repeated. The
 * linking and walking rules are traced on tiny maps built by hand from Path. In both, X or the
 * first index is the column and Y or the second the floor.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.RunMap;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.RunMap;

public class MapRulesTests
{
    static readonly Vector2Int Size = new(8, 10);

    [Fact]
    public void Paths_of_one_map_never_pass_each_other_from_side_to_side()
    {
        using var log = new LogRecorder();
        for (int seed = 1; seed <= 300; seed++)
        {
            var paths = MapGenerator.Generate(new Random(seed), Size).Paths;
            // Each pair is visited in both orders, so one condition covers crossings from either
            // side. Steps 2 to 3 and 3 to 2 fail; 2 to 3 and 3 to 3 pass, because the paths only
            // meet.
            foreach (var a in paths)
                foreach (var b in paths)
                    for (int f = 1; f < Math.Min(a.pathNodes.Count, b.pathNodes.Count); f++)
                    {
                        float a0 = a.pathNodes[f - 1].X, a1 = a.pathNodes[f].X, b0 = b.pathNodes[f - 1].X, b1 = b.pathNodes[f].X;
                        Assert.False(a0 < b0 && a1 > b1, $"seed {seed}: paths cross between floors {f - 1} and {f}");
                    }
        }
    }

    [Fact]
    public void The_random_floors_draw_their_types_in_the_set_shares()
    {
        // Marks every cell as used, so that each one counted below stands for a draw and the
        // shares are not thinned by gaps.
        var all = new bool[Size.X, Size.Y];
        for (int c = 0; c < Size.X; c++)
            for (int f = 0; f < Size.Y; f++) all[c, f] = true;
        var low = new Dictionary<PathNodeType, int>();
        var high = new Dictionary<PathNodeType, int>();
        int lowCells = 0, highCells = 0;
        // One generator serves all the rounds; a new one with the same seed in each round would
        // only repeat the same grid.
        var distributor = new NodeDistributor(new Random(7));
        for (int round = 0; round < 500; round++)
        {
            var types = distributor.BuildGrid(all);
            for (int c = 0; c < Size.X; c++)
                for (int f = 2; f <= 8; f++)
                {
                    // Floor 5 belongs to neither band and would distort both. Each band keeps
                    // three floors of eight columns, 12000 cells over 500 rounds.
                    if (f == 5) continue;
                    var into = f <= 4 ? low : high;
                    into[types[c, f]] = into.GetValueOrDefault(types[c, f]) + 1;
                    if (f <= 4) lowCells++; else highCells++;
                }
        }
        double Share(Dictionary<PathNodeType, int> d, PathNodeType t, int n) => d.GetValueOrDefault(t) / (double)n;
        // floors 2-4: rest 0.3, treasure 0.1, fight 0.6, no elite; floors 6-8: elite takes the first 0.15 of the rest's share
        Assert.Equal(0, Share(low, PathNodeType.Elite, lowCells));
        // With 12000 cells a share of 0.3 strays by about 0.004 as a rule, so a margin of 0.02
        // catches a wrong share without depending on a lucky seed.
        Assert.InRange(Share(low, PathNodeType.Rest, lowCells), 0.28, 0.32);
        Assert.InRange(Share(low, PathNodeType.Treasure, lowCells), 0.08, 0.12);
        Assert.InRange(Share(low, PathNodeType.Level, lowCells), 0.57, 0.63);
        Assert.InRange(Share(high, PathNodeType.Elite, highCells), 0.13, 0.17);
        // The rest share of 0.3 loses 0.15 to the elites on these floors, which leaves 0.15;
        // treasure and fights keep their lower-floor shares.
        Assert.InRange(Share(high, PathNodeType.Rest, highCells), 0.13, 0.17);
        Assert.InRange(Share(high, PathNodeType.Treasure, highCells), 0.08, 0.12);
        Assert.InRange(Share(high, PathNodeType.Level, highCells), 0.57, 0.63);
    }

    /// <summary>
    /// The position of an argument is the floor and its value the column: Path(0, 0, 1) runs
    /// through (0,0), (0,1) and (1,2).
    /// </summary>
    static GridPath Path(params int[] columns)
    {
        var p = new GridPath();
        for (int f = 0; f < columns.Length; f++) p.AddNode(new Vector2(columns[f], f));
        return p;
    }

    [Fact]
    public void A_shared_segment_is_linked_twice_and_repeats_are_broken_along_the_links()
    {
        // a small map: column 0 of four floors, rest on rest on rest, and elite on elite beside it
        var types = new PathNodeType[2, 4];
        for (int f = 0; f < 4; f++)
        {
            types[0, f] = PathNodeType.Rest;
            types[1, f] = PathNodeType.Elite;
        }
        var paths = new List<GridPath> { Path(0, 0, 0, 0), Path(0, 0, 0, 0), Path(1, 1, 1, 1) };

        var grid = new NodeValidator().ValidateGrid(types, paths);

        // Two paths take this step, so the link appears twice. Code that counts children must not
        // take the count for a number of different nodes.
        Assert.Equal(new[] { new Vector2Int(0, 1), new Vector2Int(0, 1) }, grid[0, 0].childrenNodes);
        Assert.Empty(grid[0, 3].childrenNodes);
        // the second of two in a row becomes a fight, and the one after it is checked against the fight
        Assert.Equal(new[] { PathNodeType.Rest, PathNodeType.Level, PathNodeType.Rest, PathNodeType.Level }, Enumerable.Range(0, 4).Select(f => grid[0, f].nodeType));
        // Elites follow the same rule as rests. Floor 1 repeats floor 0 and becomes a fight, floor
        // 2 then follows a fight and stays, and floor 3 repeats floor 2 and changes.
        Assert.Equal(new[] { PathNodeType.Elite, PathNodeType.Level, PathNodeType.Elite, PathNodeType.Level }, Enumerable.Range(0, 4).Select(f => grid[1, f].nodeType));
    }

    [Fact]
    public void From_every_column_a_path_steps_left_straight_and_right_as_far_as_the_map_allows()
    {
        using var log = new LogRecorder();
        var seen = new HashSet<(int column, int step)>();
        for (int seed = 1; seed <= 300; seed++)
            foreach (var path in MapGenerator.Generate(new Random(seed), Size).Paths)
                for (int f = 1; f < path.pathNodes.Count; f++)
                    seen.Add(((int)path.pathNodes[f - 1].X, (int)(path.pathNodes[f].X - path.pathNodes[f - 1].X)));

        // Eight columns with three steps each, less the step left from column 0 and the step right
        // from column 7, make 22 pairs.
        var allowed = Enumerable.Range(0, Size.X)
            .SelectMany(c => new[] { -1, 0, 1 }.Where(d => c + d >= 0 && c + d < Size.X).Select(d => (c, d)));
        // Equality works both ways: no step leaves the map or skips a column, and each allowed
        // step turns up at least once in the 300 seeds.
        Assert.Equal(allowed.OrderBy(x => x).ToArray(), seen.OrderBy(x => x).ToArray());
    }

    // paths may meet in a cell and part again to either side: only passing from one side to the other is barred
    [Fact]
    public void A_later_path_leaves_a_cell_it_shares_with_an_earlier_one_to_either_side()
    {
        using var log = new LogRecorder();
        int left = 0, right = 0;
        for (int seed = 1; seed <= 300; seed++)
        {
            var paths = MapGenerator.Generate(new Random(seed), Size).Paths;
            // Starting j after i keeps the order of the list, so left and right are always told
            // from the path that comes first in it.
            for (int i = 0; i < paths.Count; i++)
                for (int j = i + 1; j < paths.Count; j++)
                    for (int f = 1; f < Math.Min(paths[i].pathNodes.Count, paths[j].pathNodes.Count); f++)
                    {
                        // Only a shared cell says anything about parting. Paths that go on to the
                        // same column count for neither side.
                        if (paths[i].pathNodes[f - 1].X != paths[j].pathNodes[f - 1].X) continue;
                        float earlier = paths[i].pathNodes[f].X, later = paths[j].pathNodes[f].X;
                        if (later < earlier) left++;
                        if (later > earlier) right++;
                    }
        }
        Assert.True(left > 0 && right > 0, $"left {left}, right {right}");
    }

    [Fact]
    public void A_walk_up_the_first_column_is_on_the_map()
    {
        // column 0 is a column like any other: its nodes are offered, walked and drawn
        var types = new PathNodeType[2, 3];
        // The paths meet in (0,1) and part again, the first to (1,2) and the second to (0,2),
        // which is the order in which the choices are expected.
        var paths = new List<GridPath> { Path(0, 0, 1), Path(1, 0, 0) };
        for (int f = 0; f < 3; f++) types[0, f] = types[1, f] = PathNodeType.Level;
        var grid = new NodeValidator().ValidateGrid(types, paths);
        var map = new MapNode?[2, 3];
        for (int c = 0; c < 2; c++) for (int f = 0; f < 3; f++) map[c, f] = grid[c, f];

        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(0, 2) }, MapManager.ChoicesFor(map, new Vector2Int(0, 1)).Select(n => n.gridPos));
        // Both (0,0) and (1,0) lead up to (0,1), so the previous node, given as the last argument,
        // has to settle which one was walked.
        Assert.Equal(new[] { new Vector2Int(0, 1), new Vector2Int(0, 0) }, MapManager.VisitedCells(map, new Vector2Int(0, 1), new Vector2Int(0, 0)));
        Assert.True(NodeVisualiser.Step(new Vector2Int(0, 0), new Vector2Int(0, 1), new Vector2Int(2, 3)));
        // Column -1 lies outside the two-by-three map, while column 0 in the line above is a valid
        // target.
        Assert.False(NodeVisualiser.Step(new Vector2Int(0, 0), new Vector2Int(-1, 1), new Vector2Int(2, 3)));
    }
}
