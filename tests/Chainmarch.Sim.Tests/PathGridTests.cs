using System.Numerics;

namespace Chainmarch.Sim.Tests;

public class PathGridTests
{
    // rows top to bottom as drawn, y up as in the game; '#' closed ground
    static PathGrid Grid(params string[] rows) =>
        new(rows[0].Length, rows.Length, p => rows[rows.Length - 1 - (int)p.Y][(int)p.X] == '#');

    [Fact]
    public void The_aim_goes_round_a_wall_not_through_it_and_straight_where_it_can()
    {
        var grid = Grid(
            "..........",
            "....#.....",
            "....#.....",
            "....#.....",
            "....#.....");
        // lead bottom left, enemy bottom right behind the wall: make for the gap at the top first
        var aim = grid.Aim(new Vector2(1.5f, 0.5f), new[] { new Vector2(8.5f, 0.5f) })!.Value;
        Assert.True(aim.Y >= 4f && aim.X <= 5.5f, $"aimed at {aim}");

        // in the open the aim lies on the straight line toward the enemy
        var open = grid.Aim(new Vector2(6.5f, 0.5f), new[] { new Vector2(9.5f, 0.5f) })!.Value;
        Assert.Equal(0.5f, open.Y);
        Assert.True(open.X > 6.5f);
    }

    [Fact]
    public void Nearest_by_walking_wins_over_nearest_as_the_crow_flies_and_a_walled_off_enemy_is_no_aim()
    {
        var grid = Grid(
            "..........",
            "....#.....",
            "....#.....",
            "....#.....",
            "....#.....");
        // the one just behind the wall is a long walk; the one up the open side is nearer on foot
        var aim = grid.Aim(new Vector2(3.5f, 0.5f), new[] { new Vector2(5.5f, 0.5f), new Vector2(0.5f, 4.5f) })!.Value;
        Assert.True(aim.X < 3.5f, $"aimed at {aim}");

        var shut = Grid(
            "....#.....",
            "....#.....");
        Assert.Null(shut.Aim(new Vector2(1.5f, 0.5f), new[] { new Vector2(8.5f, 0.5f) }));
        Assert.Null(shut.Aim(new Vector2(1.5f, 0.5f), Array.Empty<Vector2>()));
    }
}
