/*
 * Checks the row of portraits that shows the party's health, from a running fight down to a single
 * portrait. PartyHealthRow takes its order from the party list and its numbers from the heroes; in
 * the fight it catches up as the fixture steps, while the last test calls Refresh by hand. Shown
 * turns the portraits into plain tuples, Max reads a registered hero's maximum, and Fighting finds
 * the HeroHealth of a hero in the scene.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Fights;

namespace Chainmarch.Game.Tests.Heroes;

public class PartyHealthTests
{
    /// <summary>
    /// The snapshot keeps the row's order and rounds the fraction to three decimals, so that float
    /// noise does not break exact comparisons.
    /// </summary>
    static (int id, float fraction, bool low, string figures)[] Shown(PartyHealthRow row) =>
        row.heroPortraits.Select(p => (p.heroID, MathF.Round(p.Fraction, 3), p.IsLow, p.Figures)).ToArray();

    /// <summary>
    /// Reads the registry, so it also works before the fight has spawned anyone.
    /// </summary>
    static float Max(int heroID) => Hero.Registered(heroID)!.stats.GetActiveStatValue(StatType.Health);

    /// <summary>
    /// Needs the hero to be in the scene, so call it only after the start and before the hero
    /// falls.
    /// </summary>
    static HeroHealth Fighting(int heroID) => HeroService.GetObjectForHero(heroID)!.GetComponent<HeroHealth>()!;

    [Fact]
    public void The_fight_shows_the_party_in_order_and_follows_damage_healing_a_join_and_deaths()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 50, interval: 30f));
        // An order not sorted by id shows that the row follows the list.
        ProgressManager.GetRunSave().activeHeroes = new List<int> { 2, 0, 1 };
        // the knight carries a bad wound in from the last fight
        var knight = Hero.Registered(0)!;
        float knightMax = Max(0);
        // A fifth is under the quarter that raises the flag, and Floor keeps it whole so that it
        // matches the figures, which show whole numbers.
        knight.currentLife = MathF.Floor(knightMax * 0.2f);
        f.Start();
        f.Step();
        var row = f.Fight.Root.GetComponentInChildren<PartyHealthRow>()!;

        Assert.Equal(new[] { 2, 0, 1 }, row.heroPortraits.Select(p => p.heroID));
        var carried = Shown(row)[1];
        Assert.True(carried.low, "a hero under a quarter is flagged");
        Assert.Equal($"{knight.currentLife}/{knightMax}", carried.figures);
        Assert.All(new[] { Shown(row)[0], Shown(row)[2] }, s => Assert.Equal((1f, false), (s.fraction, s.low)));

        var ranger = Fighting(2);
        ranger.TakeDamage(ranger.maxHealth * 0.5f);
        f.Step();
        Assert.Equal(0.5f, Shown(row)[0].fraction);
        // After 0.5 this leaves 0.2 of the maximum, under the quarter. The heal that follows asks
        // for the full maximum and stops there, so the fraction ends at 1.
        ranger.TakeDamage(ranger.maxHealth * 0.3f);
        f.Step();
        Assert.True(Shown(row)[0].low);
        ranger.RestoreHealth(ranger.maxHealth);
        f.Step();
        Assert.Equal((1f, false), (Shown(row)[0].fraction, Shown(row)[0].low));

        // a stray hero joins at the tail at full health
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 3);
        f.Step();
        Assert.Equal(new[] { 2, 0, 1, 3 }, row.heroPortraits.Select(p => p.heroID));
        Assert.Equal(1f, Shown(row)[3].fraction);

        // a follower falls, then the lead: the row closes up behind whoever leads now
        Fighting(0).TakeDamage(1000f);
        f.Step();
        Assert.Equal(new[] { 2, 1, 3 }, row.heroPortraits.Select(p => p.heroID));
        Fighting(2).TakeDamage(1000f);
        f.Step();
        Assert.Equal(new[] { 1, 3 }, row.heroPortraits.Select(p => p.heroID));
        // The frame must shrink with the party, from the size for four portraits to the size for
        // two.
        Assert.Equal(row.SizeFor(2), row.Entity.GetComponent<Engine.UI.UiRect>()!.SizeDelta);
    }

    /// <summary>
    /// The flag goes by the exact fraction while the figures round up, so 19.9 of 80 (0.249) is
    /// flagged yet reads 20/80, and 20.5 (0.256) is not flagged. The fraction is held between 0 and
    /// 1; the text turns -5 into 0 but leaves 90 as it is. A maximum of 0 gives a fraction of 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(80f, 80f, 1f, false, "80/80")]
    [InlineData(20.5f, 80f, 0.256f, false, "21/80")]
    [InlineData(19.9f, 80f, 0.249f, true, "20/80")]
    [InlineData(0.4f, 80f, 0.005f, true, "1/80")]
    [InlineData(-5f, 80f, 0f, true, "0/80")]
    [InlineData(90f, 80f, 1f, false, "90/80")]
    [InlineData(10f, 0f, 0f, true, "10/0")]
    public void A_portrait_reads_its_fraction_and_flags_a_hero_under_a_quarter(float current, float max, float fraction, bool low, string figures)
    {
        using var f = new FightFixture();
        var portrait = HeroPortrait.Build(Entity.Create("Row"), "Hero");
        portrait.Setup(0);
        portrait.UpdateHealth(current, max);
        Assert.Equal((fraction, low, figures), (MathF.Round(portrait.Fraction, 3), portrait.IsLow, portrait.Figures));
        Assert.Equal(low, portrait.alarm!.Entity.ActiveSelf);
        Assert.Equal("hero_0/portrait", portrait.characterStatic!.Sprite);
    }

    [Fact]
    public void A_party_entry_no_hero_answers_to_is_left_out_with_one_warning()
    {
        using var f = new FightFixture();
        var row = PartyHealthRow.Build(Entity.Create("Hud"), Engine.UI.UiAnchor.BottomLeft, System.Numerics.Vector2.Zero, columns: 10);
        PartyService.UpdateParty(new List<int> { 0, 77, 1 });
        // The second Refresh meets the unknown 77 again and must skip it without repeating the
        // warning.
        row.Refresh();
        row.Refresh();
        Assert.Equal(new[] { 0, 1 }, row.heroPortraits.Select(p => p.heroID));
        Assert.Single(f.Logged, l => l.level == Engine.LogLevel.Warning && l.message.Contains("hero 77"));

        PartyService.UpdateParty(new List<int> { 1 });
        row.Refresh();
        Assert.Equal(new[] { 1 }, row.heroPortraits.Select(p => p.heroID));
    }
}
