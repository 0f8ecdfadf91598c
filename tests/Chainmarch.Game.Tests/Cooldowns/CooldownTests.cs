using Chainmarch.Game.Cooldowns;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Tests.Fights;

namespace Chainmarch.Game.Tests.Cooldowns;

public class CooldownTests
{
    [Theory]
    [InlineData(0f, 4f, 1f)]        // nothing left to wait: ready
    [InlineData(4f, 4f, 0f)]        // the whole cooldown ahead
    [InlineData(9f, 4f, 0f)]        // a stun pushed it past its length
    [InlineData(1f, 4f, 0.75f)]
    [InlineData(-0.5f, 4f, 1f)]     // overshot by a frame
    [InlineData(0f, 0f, 1f)]        // a skill without a cooldown is always ready, never 0/0
    [InlineData(2f, -1f, 1f)]
    [InlineData(float.NaN, 4f, 1f)]
    [InlineData(1f, float.PositiveInfinity, 1f)]
    public void A_report_becomes_a_fill_between_empty_and_full(float current, float max, float fill)
    {
        using var f = new FightFixture();
        CooldownData.UpdateHeroCooldown(3, current, max);
        Assert.True(CooldownData.TryGet(3, out var stored));
        Assert.Equal(fill, stored, 3);
    }

    static CooldownManager Manager(FightFixture f) => f.Fight.Root.GetComponentInChildren<CooldownManager>()!;
    static int[] Order(CooldownManager m) => m.heroPortraits.Select(p => p.heroID).ToArray();

    [Fact]
    public void The_row_fills_as_skills_recharge_and_keeps_one_portrait_per_hero_in_party_order()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 50, interval: 30f));
        ProgressManager.GetRunSave().activeHeroes = new List<int> { 2, 0, 1 };
        // a fill left from some other fight must not show on this one
        CooldownData.UpdateHeroCooldown(0, 3f, 4f);
        f.Start();
        f.Step();
        var m = Manager(f);
        Assert.Equal(new[] { 2, 0, 1 }, Order(m));

        // a caller a quarter through its recharge shows a quarter full, with the picture behind it darkened
        var caller = HeroService.GetObjectForHero(0)!.GetComponentsInChildren<SkillCaller>().First(c => c.Enabled && c.onCooldown);
        caller.skillCooldown = 4f;
        caller.cooldown = 3f;
        f.Step();
        var knight = m.heroPortraits[1];
        Assert.InRange(knight.Fill, 0.24f, 0.27f);
        Assert.True(knight.shade!.Entity.ActiveSelf);
        Assert.Equal(knight.portrait!.characterStatic!.Sprite, knight.characterDynamic!.Sprite);

        // a second pickup of a hero already in the party adds nothing
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 3);
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 3);
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, "3");
        f.Step();
        Assert.Equal(new[] { 2, 0, 1, 3 }, Order(m));

        // a fallen hero loses its portrait; picked up again it goes where the party puts it, the tail
        HeroService.GetObjectForHero(0)!.GetComponent<HeroHealth>()!.TakeDamage(10000f);
        f.Step();
        Assert.Equal(new[] { 2, 1, 3 }, Order(m));
        Assert.False(CooldownData.TryGet(0, out _));
        PartyService.AddHero(0);
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 0);
        f.Step();
        Assert.Equal(PartyService.GetParty(), Order(m));
        Assert.Equal(m.heroPortraits.Count, m.row!.heroPortraits.Count);
    }

    [Fact]
    public void Level_start_empties_the_table()
    {
        using var f = new FightFixture();
        CooldownData.UpdateHeroCooldown(5, 1f, 2f);
        Manager(f).OnLevelStart("");
        Assert.Empty(CooldownData.heroCooldowns);
    }
}
