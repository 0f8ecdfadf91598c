/*
 * Builds the movement test scene and checks its party, its enemies, the level failed notice and
 * the overlay of hero names. Every test goes through Glade, which builds the layout, runs one step
 * and hands back the party manager. The party registry is read along the way, so a test that wants
 * its own party must update PartyService first. Deaths are caused by direct damage, and a further
 * step lets the notice and overlay catch up before they are read.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Tests.Party;

public class TestGladeTests
{
    static PartyManager Glade(LevelFixture f)
    {
        Assert.NotNull(MovementTestLayout.Build(f.Loop.Scenes.ActiveScene));
        f.Step();
        return f.Loop.Scenes.ActiveScene.Find("HeroPartyManager")!.GetComponent<PartyManager>()!;
    }

    [Fact]
    public void An_empty_registry_gives_the_first_three_heroes_and_every_placed_group_stands_on_open_ground()
    {
        using var f = new LevelFixture();
        var party = Glade(f);

        Assert.Equal(PartyService.DefaultParty, PartyService.GetParty());
        Assert.Equal(3, party.GetPartySizeLocal());
        // The build and first step must log nothing above Info, so any complaint about the layout
        // fails here.
        Assert.DoesNotContain(f.Logged, l => l.level != LogLevel.Info);
        var counter = f.Loop.Scenes.ActiveScene.Find("Enemies")!.GetComponent<EnemyManager>()!;
        Assert.Equal(14, counter.GetAliveCount());
    }

    [Fact]
    public void The_registry_order_is_the_chain_order_and_a_wiped_party_shows_the_level_failed()
    {
        using var f = new LevelFixture();
        // Has to come before Glade; the members then stand in the order 2, 0 rather than sorted by
        // id.
        PartyService.UpdateParty(new List<int> { 2, 0 });
        var party = Glade(f);
        Assert.Equal(new[] { 2, 0 }, party.GetMembers().Select(LevelFixture.IdOf));
        var notice = f.Loop.Scenes.ActiveScene.Find("LevelFailedNotice")!.GetComponent<LevelFailedNotice>()!;
        Assert.False(notice.text!.Entity.ActiveSelf);

        // the second hero takes the lead with a shield that swallows one hit
        foreach (var m in party.GetMembers().ToList())
            for (int hit = 0; hit < 2; hit++) LevelFixture.HealthOf(m).TakeDamage(100_000f);
        f.Step();

        Assert.True(notice.text.Entity.ActiveSelf);
        Assert.Equal(LevelFailedNotice.Text, notice.text.Text);
        Assert.NotNull(notice.text.Outline); // it is read over grass and water
        Assert.Equal(1, f.Count(EventManager.LEVEL_FAILED));
    }

    [Fact]
    public void The_overlay_lists_the_living_heroes_lead_first_and_drops_each_one_that_falls()
    {
        using var f = new LevelFixture();
        var party = Glade(f);
        var hud = f.Loop.Scenes.ActiveScene.Find(MovementTestLayout.RootName)!.GetComponent<MovementTestHud>()!;
        // Hidden lines are left out, so a fallen hero shortens the array. Callers cut each text at
        // the double space to compare the name alone.
        string[] Shown() => hud.heroLines.Where(l => l.Entity.ActiveSelf).Select(l => l.Text).ToArray();
        string NameOf(Entity e) => e.GetComponent<Chainmarch.Game.Heroes.Hero>()!.displayName;

        var members = party.GetMembers().ToList();
        var names = members.Select(NameOf).ToArray();
        Assert.Equal(3, names.Length);
        Assert.Equal(names, Shown().Select(t => t.Split("  ")[0]));

        // Hits the middle hero only. The remaining names must close up in their old order, first
        // and third.
        for (int hit = 0; hit < 3; hit++) LevelFixture.HealthOf(members[1]).TakeDamage(100_000f);
        f.Step();
        Assert.Equal(new[] { names[0], names[2] }, Shown().Select(t => t.Split("  ")[0]));

        // ToList takes a copy, so the loop does not depend on the member list staying unchanged
        // while heroes die.
        foreach (var m in party.GetMembers().ToList())
            for (int hit = 0; hit < 3; hit++) LevelFixture.HealthOf(m).TakeDamage(100_000f);
        f.Step();
        Assert.Empty(Shown());
    }
}
