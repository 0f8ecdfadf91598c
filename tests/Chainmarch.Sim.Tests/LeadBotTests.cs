/*
 * Checks single steering decisions of LeadBot without a game, by handing it made-up clearances in
 * place of a map. The table covers one decision each for walls and targets, and the last test
 * makes several calls on one bot to cover the wait between turns, which the bot remembers from
 * call to call.
 */
using System.Numerics;

namespace Chainmarch.Sim.Tests;

public class LeadBotTests
{
    static readonly Vector2 Right = new(1, 0), Left = new(-1, 0), Up = new(0, 1), Down = new(0, -1);

    // clearances ahead, to the lead's left and to its right while heading right
    static LeadBot Bot(float ahead, float left = LeadBot.LookAhead, float right = LeadBot.LookAhead) =>
        new((_, d) => d == Right ? ahead : d == Up ? left : d == Down ? right : LeadBot.LookAhead);

    /// <summary>
    /// A null expectation means no turn. Walls come first: a target at (4, 3) asks for a left turn,
    /// but with only 1 clear on that side the lead keeps going. A sideways offset of 0.5 at
    /// distance 8 is too small to turn for.
    /// </summary>
    public static TheoryData<string, float, float, float, Vector2?, Vector2?> Cases => new()
    {
        // name, ahead, left, right, target (lead at the origin heading right), expected turn
        { "wall ahead, left open: left", 1f, 6f, 0.5f, null, Up },
        { "wall ahead, right more open: right", 1f, 2f, 5f, null, Down },
        { "wall ahead, both open: toward the target", 1f, 6f, 6f, new Vector2(3, -4), Down },
        { "boxed in: leave it to the turn-round", 0.3f, 0.5f, 0.5f, null, null },
        { "open ahead, no target: keep going", 6f, 6f, 6f, null, null },
        { "target dead ahead: keep going", 6f, 6f, 6f, new Vector2(8, 0.5f), null },
        { "target off to the left: turn left", 6f, 6f, 6f, new Vector2(4, 3), Up },
        { "target off to the right: turn right", 6f, 6f, 6f, new Vector2(-2, -3), Down },
        { "target to the left behind a wall: keep going", 6f, 1f, 6f, new Vector2(4, 3), null },
        { "target right behind: turn to the open side", 6f, 2f, 5f, new Vector2(-6, 0), Down },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bot_turns_away_from_walls_and_toward_the_nearest_enemy(string name, float ahead, float left, float right,
        Vector2? target, Vector2? expected)
    {
        // Each row gets a new bot, so no earlier turn can hold this one back.
        var turn = Bot(ahead, left, right).Decide(Vector2.Zero, Right, target, now: 10);
        Assert.True(expected == turn, $"{name}: expected {expected?.ToString() ?? "none"}, got {turn?.ToString() ?? "none"}");
    }

    [Fact]
    public void After_a_turn_the_chase_waits_but_a_wall_is_dodged_at_once_and_a_standing_lead_sets_off_toward_its_target()
    {
        var chasing = Bot(6f);
        var offLeft = new Vector2(4, 3);
        Assert.Equal(Up, chasing.Decide(Vector2.Zero, Right, offLeft, now: 1));
        // Half the cooldown after a turn the same target is ignored; at exactly the full cooldown
        // it is followed again.
        Assert.Null(chasing.Decide(Vector2.Zero, Right, offLeft, now: 1 + LeadBot.TurnCooldown / 2));
        Assert.Equal(Up, chasing.Decide(Vector2.Zero, Right, offLeft, now: 1 + LeadBot.TurnCooldown));

        var dodging = Bot(1f, 6f, 0.5f);
        Assert.Equal(Up, dodging.Decide(Vector2.Zero, Right, null, now: 1));
        // Same moment within the cooldown, but a wall 1 ahead cannot wait.
        Assert.Equal(Up, dodging.Decide(Vector2.Zero, Right, null, now: 1 + LeadBot.TurnCooldown / 2));

        // A zero heading has no ahead or side, so the larger offset decides: -5 across outweighs 2
        // up, giving Left.
        Assert.Equal(Left, Bot(6f).Decide(Vector2.Zero, Vector2.Zero, new Vector2(-5, 2), now: 0));
    }
}
