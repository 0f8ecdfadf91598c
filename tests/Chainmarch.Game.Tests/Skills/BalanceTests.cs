/*
 * Plays whole fights with the real skills and holds the outcome to wide bounds, so a change to the
 * authored numbers that shifts the balance shows up here. Fight builds its own fixture, runs it
 * frame by frame until one side is gone or the limit passes, and returns time, share of health
 * lost and kills. The test calls it for a forest and a castle group, and the two share no fixture.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;
using Xunit.Abstractions;

namespace Chainmarch.Game.Tests.Skills;

/// <summary>The authored numbers: a starting party against a group walking into it.</summary>
public class BalanceTests
{
    readonly ITestOutputHelper output;
    public BalanceTests(ITestOutputHelper output) { this.output = output; }

    // seconds until the group is dead (or the limit), and the share of the party's health lost
    (float seconds, float lost, int kills) Fight(string[] kinds, float limit)
    {
        using var f = new SkillFixture(realSkills: true);
        var party = f.Level.HeroParty(new Vector3(0, 0, 0), 0, 1, 4);
        f.Step(2);
        float max = party.GetMembers().Sum(h => h.GetComponent<HeroHealth>()!.GetMaxHealth());
        var lead = party.GetLead()!;
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, Vector2.UnitX);
        var group = f.Level.EnemyGroup(lead.Position + new Vector3(4f, 0f, 0f), kinds);
        // Copied at the start, so an enemy that later leaves the group is still counted.
        var foes = group.GetMembers().ToList();
        int kills = 0, frame = 0;
        float t = 0f;
        var times = new List<float>();
        var turns = new[] { Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX, -Vector2.UnitY };
        // let the heroes' start-up pass, as a level does before its first group arrives
        while (t < limit && kills < kinds.Length && party.GetMembers().Count > 0)
        {
            // the lead circles the spot the group walks into
            if (++frame % 75 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, turns[frame / 75 % 4]);
            f.Step();
            t += 1f / 60f;
            int now = foes.Count(e => !e.IsAlive() || e.GetComponent<IHealth>() is { } h && !h.IsAlive());
            // Adds one time per frame, even when two enemies fall in the same frame.
            if (now > kills) times.Add(t);
            kills = now;
        }
        float left = party.GetMembers().Sum(h => Math.Max(0f, h.GetComponent<HeroHealth>()!.GetHealth()));
        output.WriteLine($"kills at {string.Join(", ", times.Select(x => x.ToString("0.0")))}");
        // With 240 of 300 health left the loss is 0.2; a hero no longer in the party adds nothing
        // to what is left.
        return (t, 1f - left / max, kills);
    }

    [Fact]
    public void Three_heroes_beat_a_forest_group_of_five_in_a_few_seconds_and_a_castle_group_hurts()
    {
        var forest = Fight(new[] { "enemy_forest_goblin", "enemy_forest_goblin", "enemy_forest_wolf", "enemy_forest_goblin", "enemy_forest_spore_mushroom" }, 30f);
        var castle = Fight(new[] { "enemy_castle_armoured_knight", "enemy_castle_imp", "enemy_castle_vampire", "enemy_castle_imp", "enemy_castle_armoured_knight" }, 30f);
        output.WriteLine($"forest: {forest}; castle: {castle}");
        Assert.Equal(5, forest.kills);
        Assert.InRange(forest.seconds, 0f, 6f);
        Assert.InRange(forest.lost, 0f, 0.25f);
        Assert.True(castle.lost > 0.3f, $"a castle group cost only {castle.lost:P0}");
    }
}
