using Chainmarch.Engine.Art;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Tests.Movement;

public class LayoutRoomTests
{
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

    [Theory]
    // '#' wall, '~' river, '.' ground, 'S' start; what the check finds
    [InlineData("open yard", "#######|#.....#|#..S..#|#.....#|#.....#|#######", 0)]
    [InlineData("a one-wide dead end north of the yard", "#######|###.###|###.###|#.....#|#..S..#|#.....#|#######", 1)]
    [InlineData("a two-deep strip between wall and river", "##########|#........#|#........#|#~~~..~~~#|#...S....#|#........#|#........#|##########", 8)]
    [InlineData("the same strip walled off from the start", "##########|#........#|#........#|#~~~~~~~~#|#...S....#|#........#|#........#|##########", 0)]
    public void The_check_finds_dead_ends_and_shallow_strips_but_not_open_ground(string why, string rows, int expected)
    {
        var layout = LevelLayout.Parse(rows.Replace('|', '\n'))!;
        var traps = UTurnRoom.Traps(layout);
        Assert.True(traps.Count == expected, $"{why}: {traps.Count} traps: {string.Join("; ", traps)}");
    }
}
