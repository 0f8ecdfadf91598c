/*
 * Checks that a timed stat modifier given to an idle hero or enemy still counts down as the game
 * steps.
 */
using System.Numerics;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Skills;

namespace Chainmarch.Game.Tests.Stats;

public class CharacterStatsTests
{
    /// <summary>A character with nothing to count down stops counting; a modifier given it must start it again.</summary>
    [Theory]
    [InlineData("Hero")]
    [InlineData("Enemy")]
    public void A_timed_modifier_added_to_an_idle_character_runs_out(string side)
    {
        using var f = new SkillFixture();
        var stats = f.Actor(side, Vector2.Zero).GetComponent<CharacterBase>()!.stats;
        stats.AddStat(new Stat(StatType.MoveSpeed, 4f), isAbsolute: true);
        // A second without modifiers lets the character fall idle before the modifier arrives.
        f.StepSeconds(1f);

        stats.AddStatModifier(new StatModifier(StatType.MoveSpeed, CalculationType.Relative, -0.5f, 1f));
        Assert.Equal(2f, stats.GetActiveStatValue(StatType.MoveSpeed));
        f.StepSeconds(0.9f);
        Assert.Single(stats.statModifiers);
        // 0.9 + 0.2 = 1.1 seconds, past the modifier's one second, so the speed returns from 4 ×
        // 0.5 = 2 to 4.
        f.StepSeconds(0.2f);

        Assert.Empty(stats.statModifiers);
        Assert.Equal(4f, stats.GetActiveStatValue(StatType.MoveSpeed));
    }
}
