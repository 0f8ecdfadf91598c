/*
 * Boots the game in a GameHarness and checks how the hero registry is built from templates, save
 * and purchase record, and how spawned heroes draw on it. Started sets the preferences, boots and
 * waits for GAME_STARTED, after which heroes can be looked up by id. A restart builds new Hero
 * objects, so a test must look its heroes up again afterwards. Progress is changed on the
 * registered Hero, written by HeroService.UpdateHero and read back after a restart or from the
 * save itself. The last two tests boot nothing and feed HeroContent and LevelLayout directly.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Core;
using Chainmarch.Game.Tutorial;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Tests.Heroes;

public sealed class HeroRegistryTests
{
    /// <summary>
    /// The preferences go in before Boot so that the start-up finds them, and beforeBoot runs after
    /// the two defaults, so a test can override them. The game comes back running, and the caller
    /// disposes it.
    /// </summary>
    static GameHarness Started(Action? beforeBoot = null)
    {
        var game = new GameHarness();
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        beforeBoot?.Invoke();
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        return game;
    }

    /// <summary>
    /// Throws with the id in the message, so a missing hero shows up as such and not as a null
    /// reference further on.
    /// </summary>
    static Hero Registered(int id) => Hero.Registered(id) ?? throw new Xunit.Sdk.XunitException($"hero {id} is not registered");

    [Fact]
    public void The_authored_roster_registers_eleven_heroes_with_their_names_roles_and_art()
    {
        using var game = Started();
        // The position in this list is the hero's id, so its order carries meaning: 0 must be the
        // Knight and 10 the Druid.
        var names = new[] { "Knight", "Ranger", "Alchemist", "Beastmaster", "Wizard", "Ninja", "Barbarian", "Dwarf", "Priest", "Viking", "Druid" };
        Assert.Equal(Enumerable.Range(0, 11), HeroService.GetAllHeroClasses().Select(h => h.HeroID));
        Assert.Equal(new[] { 0, 1, 2 }, HeroService.GetUnlockedHeroes());
        // Despite its name, GetAllHeroes gives just the heroes that are not unlocked, 3 to 10;
        // GetAllHeroClasses is the call that covers all eleven.
        Assert.Equal(Enumerable.Range(3, 8), HeroService.GetAllHeroes());
        foreach (var id in Enumerable.Range(0, 11))
        {
            var hero = Registered(id);
            Assert.Equal(names[id], hero.displayName);
            foreach (var t in new[] { StatType.Health, StatType.MoveSpeed, StatType.Attack, StatType.AttackSpeed, StatType.Range, StatType.CritChance })
                Assert.True(hero.stats.GetBaseStatValue(t) > 0, $"{hero.displayName} has no {t}");
            Assert.True(Chainmarch.Engine.Art.Art.Atlas.Contains(hero.staticSprite), hero.staticSprite);
            Assert.True(Chainmarch.Engine.Art.Art.Atlas.Contains(hero.iconSprite), hero.iconSprite);
        }
        // the roles show in the numbers
        var all = Enumerable.Range(0, 11).Select(Registered).ToList();
        // Comparing with the highest value in the roster avoids fixed numbers, so rebalancing
        // passes as long as the Knight has the most health and the Ninja the best crit chance. A
        // tie passes too.
        Assert.Equal(all.Max(h => h.stats.GetBaseStatValue(StatType.Health)), Registered(0).stats.GetBaseStatValue(StatType.Health));
        Assert.Equal(all.Max(h => h.stats.GetBaseStatValue(StatType.CritChance)), Registered(5).stats.GetBaseStatValue(StatType.CritChance));
    }

    [Fact]
    public void Every_hero_spawns_from_its_blueprint_with_matching_ids_and_the_registered_progress()
    {
        using var game = Started();
        // The wound is set before the spawn, so the spawned hero must take its life from the
        // registry and not from its blueprint; the check after the loop reads the 21 back.
        Registered(3).currentLife = 21f;
        var spawner = game.Loop.CreateEntity("party").AddComponent<HeroSpawner>();
        foreach (var id in Enumerable.Range(0, 11))
        {
            var hero = spawner.SpawnHero(id);
            Assert.NotNull(hero);
            Assert.Equal(id, hero!.heroID);
            Assert.Equal(id, hero.GetComponent<HeroHealth>()!.heroID);
            Assert.Equal("Hero", hero.Entity.Tag);
            // Same and not Equal: the spawned hero and the registered one share one list, so an
            // upgrade added to either shows in both.
            Assert.Same(Registered(id).upgrades, hero.upgrades);
            Assert.Same(hero.Entity, HeroService.GetObjectForHero(id));
        }
        Assert.Equal(21f, HeroService.GetObjectForHero(3)!.GetComponent<Hero>()!.currentLife);
        // An id that no hero has gives null, not an exception.
        Assert.Null(spawner.SpawnHero(42));
    }

    [Fact]
    public void A_hero_bought_with_gold_comes_out_unlocked()
    {
        using var game = Started(() => { });
        // If the template already unlocked the Wizard, the check at the end would prove nothing
        // about the purchase.
        Assert.False(Registered(4).isUnlocked);
        BankService.SetSoftFunds(5000);
        Assert.True(PurchaseService.MakeGoldPurchase("hero_wizard"));
        // the next start builds the registry from the purchase record alone
        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        Assert.True(Registered(4).isUnlocked);
        // Hero 5 was not bought, so the purchase must unlock one hero and not the whole roster.
        Assert.False(Registered(5).isUnlocked);
    }

    // the knight hurt, upgraded and part-way through a level, and saved
    static Hero GiveKnightProgress()
    {
        var knight = Registered(0);
        knight.currentLife = 42f;
        knight.upgrades.Add("tough_skin");
        knight.heroXp.currentXP = 17;
        // UpdateHero comes last because it saves the changes made above, which until then stand
        // only on the registered object.
        HeroService.UpdateHero(0);
        return knight;
    }

    [Fact]
    public void Health_and_upgrades_come_back_from_the_save_after_a_restart()
    {
        using var game = Started();
        var knight = GiveKnightProgress();

        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        var back = Registered(0);
        // A new object shows that the values below were read from the save and are not left over
        // in memory.
        Assert.NotSame(knight, back);
        Assert.Equal(42f, back.currentLife);
        Assert.Equal(new[] { "tough_skin" }, back.upgrades);
        Assert.Equal(17, back.heroXp.currentXP);
        Assert.Equal(45f, Registered(1).currentLife); // untouched heroes start at their base health
    }

    [Fact]
    public void Saved_progress_survives_a_start_that_changes_nothing()
    {
        using var game = Started();
        GiveKnightProgress();

        // the second start only builds the registry; what it writes back must still hold the knight's progress
        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        // Last takes the hindmost record, should the list hold more than one for hero 0.
        var record = game.Restart().ReadSave()!.heroSaves!.Last(h => h.heroID == 0);
        Assert.Equal((42f, 17), (record.lifeCurrent, record.heroXp.currentXP));
        Assert.Equal(new[] { "tough_skin" }, record.upgrades);
    }

    [Fact]
    public void A_damaged_hero_record_falls_back_to_safe_values_and_keeps_the_rest()
    {
        using var game = Started();
        var save = game.ReadSave()!;
        var record = save.heroSaves!.First(h => h.heroID == 2);
        // NaN fails every ordinary comparison, so a check such as life <= 0 would let it through;
        // the loader has to recognise it and fall back to the base health.
        record.lifeCurrent = float.NaN;
        record.upgrades = null!;
        record.isUnlocked = false;
        game.WriteSave(save);

        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        var alchemist = Registered(2);
        Assert.Equal(alchemist.stats.GetBaseStatValue(StatType.Health), alchemist.currentLife);
        Assert.Empty(alchemist.upgrades);
        Assert.True(alchemist.isUnlocked); // a record never locks a hero its template unlocks
    }

    [Fact]
    public void The_end_of_a_run_clears_experience_and_upgrades_but_not_health()
    {
        using var game = Started();
        var ranger = Registered(1);
        ranger.currentLife = 12f;
        ranger.upgrades.Add("quick_draw");
        ranger.heroXp.currentLevel = 3;
        // The event clears the registered hero in place, so the variable taken beforehand shows
        // the result without a new lookup.
        EventManager.TriggerEvent(EventManager.RUN_ENDED, "");
        Assert.Empty(ranger.upgrades);
        Assert.Equal(0, ranger.heroXp.currentLevel);
        Assert.Equal(12f, ranger.currentLife);
    }

    [Fact]
    public void Broken_template_files_are_reported_and_skipped()
    {
        // The inputs below are meant to be reported as errors, so console logging is turned off.
        Log.Console = false;
        Assert.Empty(HeroContent.ParseTemplates("{ not json"));
        Assert.Empty(HeroContent.ParseTemplates("""{ "other": [] }"""));
        // One template of three survives: the first entry has no heroID, and the third repeats id
        // 7, where the earlier one wins, so Health is 10 and not 99. The unknown stat Charm is
        // dropped by itself, without taking its hero along.
        var list = HeroContent.ParseTemplates("""
            { "heroes": [
              { "displayName": "Nobody" },
              { "heroID": 7, "baseStats": { "Health": 10, "Charm": 3 } },
              { "heroID": 7, "baseStats": { "Health": 99 } }
            ] }
            """);
        var t = Assert.Single(list);
        Assert.Equal(10f, t.baseStats.GetBaseStatValue(StatType.Health));
        Assert.Single(t.baseStats.baseStats);
    }

    [Fact]
    public void The_movement_test_layout_reads_with_walls_round_the_edge_and_a_start()
    {
        Log.Console = false;
        var layout = LevelLayout.Load(MovementTestLayout.LayoutFile)!;
        Assert.NotNull(layout);
        Assert.True(layout.IsWall(0, 0) && layout.IsWall(layout.Width - 1, layout.Height - 1));
        Assert.False(layout.IsSolid(layout.StartCell.X, layout.StartCell.Y));
        Assert.Contains(layout.SolidRuns(), r => r.kind == LevelLayout.River);
        // Text without a single row of cells gives null, not an empty layout.
        Assert.Null(LevelLayout.Parse("// only a comment\n"));
    }
}
