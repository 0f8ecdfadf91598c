/*
 * Checks level layouts for cells where the lead could bump but would have no room to turn round.
 * One test runs UTurnRoom.Traps over every layout file in the content folder and expects no finds.
 * The other runs it over small drawn grids with known answers, which shows that an empty result
 * for the real files means something.
 */
using Chainmarch.Engine.Art;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Tests.Movement;

public class LayoutRoomTests
{
    /// <summary>
    /// Directory listings come in no promised order, so the names are sorted to keep the rows
    /// stable. Only the file name is kept, which leaves machine paths out of the test names.
    /// </summary>
    public static TheoryData<string> Layouts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.Find(), "data", "layouts"), "*.txt").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_leaves_the_lead_room_to_turn_round_wherever_it_can_bump(string file)
    {
        var layout = LevelLayout.Parse(File.ReadAllText(Path.Combine(ContentPaths.Find(), "data", "layouts", file)), file);
        Assert.NotNull(layout);
        var traps = UTurnRoom.Traps(layout!);
        Assert.True(traps.Count == 0, $"{file}: no room to turn round at {string.Join("; ", traps.Take(12))}");
    }

    /// <summary>
    /// The last grid has a dead end but no x, because the lead cannot get there from the start.
    /// </summary>
    [Theory]
    // '#' wall, '~' river, '.' ground, 'S' start, 'x' ground where the lead has no room to turn round
    [InlineData("open yard", "#######|#.....#|#..S..#|#.....#|#.....#|#######")]
    [InlineData("a one-wide dead end off the yard", "#######|###x###|###.###|#.....#|#..S..#|#.....#|#######")]
    [InlineData("a one-wide passage between two yards", "#######|#.....#|#.....#|###.###|###x###|###x###|###.###|#.....#|#..S..#|#######")]
    [InlineData("a two-deep strip between wall and river: the lead walks along it", "##########|#........#|#........#|#~~~..~~~#|#...S....#|#........#|##########")]
    [InlineData("a dead end walled off from the start", "#######|###.###|#######|#.....#|#..S..#|#.....#|#######")]
    public void The_check_finds_dead_ends_and_one_wide_passages_but_not_open_ground(string why, string rows)
    {
        var grid = rows.Split('|');
        // The x marks exist only for this test and become plain ground before parsing.
        var layout = LevelLayout.Parse(string.Join('\n', grid).Replace('x', '.'))!;
        var expected = new HashSet<(int, int)>();
        // Rows are drawn from the top while cells count y from the bottom, so the row is flipped.
        // In the seven-row dead end grid the x in row 1, column 3 becomes cell (3, 5).
        for (int row = 0; row < grid.Length; row++)
            for (int x = 0; x < grid[row].Length; x++)
                if (grid[row][x] == 'x') expected.Add((x, grid.Length - 1 - row));

        var found = UTurnRoom.Traps(layout).Select(t => (t.Cell.X, t.Cell.Y)).ToHashSet();
        Assert.True(expected.SetEquals(found), $"{why}: found {string.Join(" ", found)}");
    }
}
