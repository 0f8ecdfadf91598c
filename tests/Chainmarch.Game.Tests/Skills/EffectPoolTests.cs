/*
 * Covers the reuse of two short-lived visuals, the one-shot spark and the floating number. Each
 * test shows one, steps past its lifetime, shows another and uses Assert.Same to prove that the
 * kept object came back. The remaining checks look for state left over from the first showing.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Tests.Skills;

/// <summary>Sparks and numbers are kept when they end and shown again: a kept one must play afresh.</summary>
public class EffectPoolTests
{
    [Fact]
    public void A_kept_spark_is_shown_again_where_asked_and_ends_again_on_its_own_time()
    {
        using var f = new SkillFixture();
        f.Loop.Blueprints.Define("TestSpark", e =>
        {
            e.AddComponent<SpriteRenderer>();
            e.AddComponent<OneShotEffect>(o => o.maxLifetime = 0.5f);
        });
        var first = OneShotEffect.Show(f.Loop, "TestSpark", new Vector3(1, 2, 0))!;
        f.StepSeconds(0.6f);
        Assert.False(first.ActiveSelf);

        var again = OneShotEffect.Show(f.Loop, "TestSpark", new Vector3(5, 6, 0))!;
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector2(5, 6), again.Position2);
        // 0.3 s is inside the 0.5 s lifetime and the next 0.3 s passes it. A timer carried over
        // from the first showing would already have ended the spark here.
        f.StepSeconds(0.3f);
        Assert.True(again.ActiveSelf); // its time starts over, it does not end at once
        f.StepSeconds(0.3f);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void A_kept_number_shows_the_new_value_in_the_new_colour_and_fades_in_full_again()
    {
        using var f = new SkillFixture();
        var target = Entity.Create("Target");
        var spawner = target.AddComponent<DamageNumberSpawner>();
        var hit = spawner.SpawnNumber(7f)!;
        f.StepSeconds(hit.lifetime + 0.1f);
        Assert.False(hit.Showing);

        var heal = spawner.SpawnNumber(3f, NumberKind.Heal)!;
        Assert.Same(hit, heal);
        Assert.True(heal.Showing);
        Assert.Equal(("+3", FloatingNumber.HealColor), (heal.Text, heal.TextColor));
        f.StepSeconds(heal.lifetime * 0.5f);
        Assert.True(heal.Showing);
        // The first showing ended faded out, so full alpha at half the lifetime proves that the
        // fade was reset.
        Assert.Equal(255, heal.TextColor.A);
    }
}
