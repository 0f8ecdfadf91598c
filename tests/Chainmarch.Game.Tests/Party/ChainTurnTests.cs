using System.Numerics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Tests.Party;

public class ChainTurnTests
{
    // the first follower cuts the corner towards the lead; hero bodies must be small enough not to touch it there
    [Fact]
    public void Steering_a_strung_out_chain_through_corners_costs_no_health()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        var lead = party.GetLead()!.GetComponent<CharacterMovement>()!;
        lead.ChangeDirection(new Vector2(1, 0));
        f.StepSeconds(4f); // past the new followers' collider delay
        var health = party.GetMembers().Select(LevelFixture.HealthOf).ToList();
        var before = health.Select(h => h.currentHealth).ToList();

        foreach (var turn in new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0), new Vector2(0, 1) })
        {
            EventManager.TriggerEvent(EventManager.SWIPE_INPUT, turn);
            f.StepSeconds(0.6f);
        }

        Assert.Equal(before, health.Select(h => h.currentHealth));
    }
}
