/*
 * Checks how the lead of an enemy group walks: its pace, its turns at walls and rivers, the trail
 * it leaves for its followers, and what holds it still. Walker makes a lone goblin with a fixed
 * heading, so that a change of direction can be put down to the walls a test adds. The tests then
 * step the fixture and read the position, heading or trail.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Party;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Enemies;

public class EnemyMovementTests
{
    /// <summary>
    /// Raises both the interval and the running timer to 1000 seconds, because a new interval alone
    /// would leave the old value on the timer.
    /// </summary>
    static EnemyMovement Walker(LevelFixture f, Vector2 heading, Vector3 at = default)
    {
        var lead = f.EnemyGroup(at, 1, "enemy_forest_goblin").GetLead()!;
        var m = lead.GetComponent<EnemyMovement>()!;
        m.movementDirection = heading;
        m.directionChangeInterval = 1000f; // only walls turn it
        m.directionChangeTimer = 1000f;
        return m;
    }

    // the lead keeps the speed it read while its stats stand still: every way they change must reach its pace
    [Fact]
    public void Its_pace_follows_every_change_of_its_speed()
    {
        using var f = new LevelFixture();
        var m = Walker(f, new Vector2(1, 0));
        var enemy = m.GetComponent<Enemy>()!;
        // Average pace along x only, so it fits a walker that heads straight along the x axis.
        float Walked(float seconds)
        {
            float x = m.Position.X;
            f.StepSeconds(seconds);
            return (m.Position.X - x) / seconds;
        }
        enemy.stats = new StatHandler(new[] { new Stat(StatType.MoveSpeed, 2f) });
        Assert.Equal(2f, Walked(0.5f), 2);
        Assert.Equal(2f, m.TopSpeed);

        enemy.stats.AddStat(new Stat(StatType.MoveSpeed, 1f), isAbsolute: true);
        // Read without a step in between: 2 + 1 = 3 must show at once, not only after the next
        // update.
        Assert.Equal(3f, m.TopSpeed);
        // a timed slow, then back to full speed once it has run out
        enemy.stats.AddStatModifier(new StatModifier(StatType.MoveSpeed, CalculationType.Relative, -0.5f, 1f));
        // 3 less half of it is 1.5, measured over half a second while the one-second slow still
        // holds.
        Assert.Equal(1.5f, Walked(0.5f), 2);
        // 0.5 + 0.6 = 1.1 seconds, just past the end of the slow.
        f.StepSeconds(0.6f);
        Assert.Equal(3f, Walked(0.5f), 2);
        // new stats altogether
        enemy.stats = new StatHandler(new[] { new Stat(StatType.MoveSpeed, 4f) });
        Assert.Equal(4f, m.TopSpeed);
        enemy.stats.AddStatMultiply(new Stat(StatType.MoveSpeed, 0.5f));
        Assert.Equal(2f, m.TopSpeed);
    }

    [Fact]
    public void A_wall_ahead_turns_it_a_quarter_and_marks_the_corner()
    {
        using var f = new LevelFixture();
        var m = Walker(f, new Vector2(1, 0));
        m.directionChangeTimer = 1000f;
        f.Wall(new Vector2(0.8f, 0f), new Vector2(0.5f, 6f));
        f.Step(2);
        // Raised again, so that a turn in the next steps can come only from the wall.
        m.directionChangeTimer = 1000f;

        f.Step(2);

        Assert.Equal(0f, m.movementDirection.X, 5);
        // Either side will do, so only the size of the turn is checked and not its sign.
        Assert.Equal(1f, MathF.Abs(m.movementDirection.Y), 5);
        // The first follower heads for point 0, so it must lie at the corner, or the chain would
        // cut across it.
        Assert.InRange(m.GetPointAtIndex(0).X, -0.01f, 0.2f);
    }

    [Fact]
    public void A_pocket_blocked_ahead_and_on_both_sides_makes_it_walk_back()
    {
        using var f = new LevelFixture();
        var m = Walker(f, new Vector2(1, 0));
        f.Wall(new Vector2(0.7f, 0f), new Vector2(0.4f, 3f));
        // The walls above and below close off both quarter turns, which leaves only the way back.
        f.Wall(new Vector2(0f, 0.7f), new Vector2(3f, 0.4f));
        f.Wall(new Vector2(0f, -0.7f), new Vector2(3f, 0.4f));

        f.Step(3);

        // Rounded, since a turned heading need not come out as exactly -1 and 0.
        Assert.Equal(new Vector2(-1, 0), new Vector2(MathF.Round(m.movementDirection.X, 4), MathF.Round(m.movementDirection.Y, 4)));
        f.StepSeconds(0.5f);
        Assert.True(m.Position.X < -0.5f);
    }

    [Fact]
    public void Rivers_turn_it_too_but_other_shapes_do_not()
    {
        using var f = new LevelFixture();
        var m = Walker(f, new Vector2(1, 0));
        f.Wall(new Vector2(0.6f, 0f), new Vector2(0.3f, 3f), tag: "Untagged");
        f.Step(2);
        Assert.True(m.movementDirection.X > 0.99f);

        var n = Walker(f, new Vector2(1, 0), new Vector3(0, 20, 0));
        f.Wall(new Vector2(0.6f, 20f), new Vector2(0.3f, 3f), tag: "River");
        f.Step(2);
        Assert.True(MathF.Abs(n.movementDirection.X) < 1e-4f);
    }

    [Fact]
    public void Its_trail_keeps_its_length_and_the_point_past_the_end_is_the_origin()
    {
        using var f = new LevelFixture();
        // Starts well away from the origin, so that a member walking there shows up as distance
        // lost.
        var group = f.EnemyGroup(new Vector3(30, 30, 0), 12, "enemy_forest_goblin");
        var lead = group.GetLead()!.GetComponent<EnemyMovement>()!;
        var last = group.GetMembers()[11];
        var start = last.Position;

        f.StepSeconds(3f);

        Assert.Equal(PartyManager.LeadTrailLength, lead.positionsQueue.Count);
        Assert.Equal(Vector3.Zero, lead.GetPointAtIndex(PartyManager.LeadTrailLength));
        // The twelfth member has index 11 and so follows point 10, which lies past the trail's
        // end, where GetPointAtIndex gives the origin.
        Assert.Equal(10, last.GetComponent<FollowerMovement>()!.targetIndex);
        // a member past the trail walks towards the origin instead of following
        Assert.True(Vector3.Distance(last.Position, Vector3.Zero) < Vector3.Distance(start, Vector3.Zero) - 3f);
        // The member at index 9 follows point 8, which is still on the trail, so it must have kept
        // up with its lead.
        Assert.True(Vector3.Distance(group.GetMembers()[9].Position, lead.Position) < 12f);
    }

    [Fact]
    public void Roots_stack_and_hold_it_still_and_the_dead_do_not_walk()
    {
        using var f = new LevelFixture();
        var m = Walker(f, new Vector2(0, 1));
        f.Step();
        // Two roots of 0.5 seconds add up to one second: it is still held at 0.95 and walks again
        // by 1.15.
        m.ApplyRoot(0.5f);
        m.ApplyRoot(0.5f);
        var at = m.Position;

        f.StepSeconds(0.95f);
        Assert.Equal(at, m.Position);
        f.StepSeconds(0.2f);
        Assert.True(m.Position.Y > at.Y);

        m.GetComponent<EnemyHealth>()!.Death();
        // Taken anew, because it has walked on since the roots ended.
        at = m.Position;
        f.StepSeconds(0.5f);
        Assert.Equal(at, m.Position);
    }

    [Fact]
    public void Pause_stops_wandering()
    {
        using var f = new LevelFixture();
        var m = Walker(f, new Vector2(0, 1));
        f.Step();
        var at = m.Position;
        GameState.gameIsPaused = true;
        f.StepSeconds(1f);
        Assert.Equal(at, m.Position);
    }
}
