/*
 * Drives a LootSpawner inside a headless level and checks what it drops, how the loot moves and
 * how it ends. Tests either call the spawner directly with a chosen draw or raise bus events such
 * as ENEMY_DEATH, then read the spawner entity's live children. Party, hero pool and drop chances
 * sit in static services, so a test that depends on them has to set them before the drop. Drops
 * and pushes are visible as soon as the call returns, while blinking, sliding, pickup and expiry
 * need the fixture to step frames.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Loot;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose bracket every
/// row of a theory as well as every fact.
/// </summary>
public sealed class LootTests : IDisposable
{
    readonly LevelFixture f = new();
    /// <summary>
    /// Loot is parented to this component's entity, which is how Dropped finds it again.
    /// </summary>
    readonly LootSpawner spawner;

    public LootTests()
    {
        // The field initialiser for f has already run here, so the level's loop exists when the
        // boon blueprints are asked for.
        spawner = Entity.Create("Loot").AddComponent<LootSpawner>(l => l.boonPrefabs = LootContent.BoonLootBlueprints(f.Loop));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Overrides a run-wide stat with a permanent Set modifier. It goes into static RunMetrics, so
    /// it has to be added before the drop that should read it.
    /// </summary>
    static void SetEffect(StatType type, float value) =>
        RunMetrics.AddEffectModifier(new StatModifier(type, CalculationType.Set, value, StatModifier.PermanentDuration));

    /// <summary>
    /// Returns a snapshot list, so a caller may destroy the entities while looping over it.
    /// Children already destroyed are left out of the counts.
    /// </summary>
    List<Entity> Dropped() => spawner.Entity.Children.Where(c => !c.IsDestroyed).ToList();

    // heroDropChance and goldDropChance null keep the run-start values (0.3 and 0.8, party size 2)
    public static TheoryData<string, float?, float?, float?, int, int, float, LootDrop, int> DropCases => new()
    {
        // run start, a party of one: h = 0.15
        { "hero above 1 - h", null, null, null, 1, 0, 0.86f, LootDrop.Hero, LootSpawner.HeroDropSpacing },
        { "coin at the hero edge", null, null, null, 1, 0, 0.85f, LootDrop.Coin, 0 },
        { "coin above 1 - gold", null, null, null, 1, 0, 0.21f, LootDrop.Coin, 0 },
        { "nothing between", null, null, null, 1, 0, 0.15f, LootDrop.None, 0 },
        { "boon below 0.1", null, null, null, 1, 0, 0.05f, LootDrop.Boon, 0 },
        // h = 0.5 * (1 - 2/4) = 0.25
        { "bigger party", 0.5f, 4f, null, 2, 0, 0.76f, LootDrop.Hero, LootSpawner.HeroDropSpacing },
        { "bigger party below", 0.5f, 4f, null, 2, 0, 0.74f, LootDrop.Coin, 0 },
        // no room: the hero is skipped and the wait still runs down
        { "full party", null, null, null, 2, 0, 0.99f, LootDrop.Coin, -1 },
        { "waiting", null, null, 0.2f, 1, 2, 0.95f, LootDrop.Coin, 1 },
        // a tiny chance is lifted to 5 percent while there is room
        { "floor of the hero chance", 0.01f, 3f, null, 2, 0, 0.96f, LootDrop.Hero, LootSpawner.HeroDropSpacing },
    };

    /// <summary>
    /// The hero chance is h = heroDropChance * (1 - party / partySize). At run start with one hero
    /// that is 0.3 * (1 - 1/2) = 0.15, so a draw above 0.85 gives a hero. Below that band, a draw
    /// above 1 - gold gives a coin, one below 0.1 a boon, and the gap between gives nothing. In the
    /// floor row 0.01 * (1 - 2/3) is about 0.003, which is lifted to 0.05, so 0.96 still gives a
    /// hero.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_death_drops_by_the_table(string why, float? heroChance, float? partySize, float? goldChance,
        int party, int cooldown, float r, LootDrop expected, int cooldownAfter)
    {
        if (heroChance is { } h) SetEffect(StatType.HeroDropChance, h);
        if (partySize is { } p) SetEffect(StatType.PartySize, p);
        if (goldChance is { } g) SetEffect(StatType.GoldDropChance, g);
        // Party members get the ids 0 to party - 1. The pool's only hero is 7, so someone outside
        // the party is available in every row and only room, wait and draw decide.
        PartyService.UpdateParty(Enumerable.Range(0, party).ToList());
        RunMetrics.availableHeroes = new List<int> { 7 };
        spawner.heroSpawnCooldown = cooldown;

        var drop = spawner.Drop(new Vector3(3, 4, 0), r);

        // Passing the row's description as the message makes a failure name its case, which a
        // plain Equal would not.
        Assert.True(expected == drop, why);
        // The full party row goes from 0 to -1, so the wait is not held at zero when a death gives
        // no hero.
        Assert.Equal(cooldownAfter, spawner.heroSpawnCooldown);
        var loot = Dropped();
        Assert.Equal(expected == LootDrop.None ? 0 : 1, loot.Count);
        if (expected == LootDrop.None) return;
        var e = loot[0];
        Assert.Equal("Loot", e.Tag);
        Assert.Equal(new Vector3(3, 4, -LootSpawner.LiftTowardsViewer), e.Position);
        switch (expected)
        {
            case LootDrop.Hero: Assert.NotNull(e.GetComponent<HeroLoot>()); break;
            case LootDrop.Boon: Assert.NotNull(e.GetComponent<Boons.BoonLoot>()); break;
            default: Assert.NotNull(e.GetComponent<CoinLoot>()); break;
        }
    }

    /// <summary>
    /// Hero drops only lie on the ground here and nobody picks them up, so the party keeps one free
    /// place and 0.99 stays above the 0.85 edge for all twelve deaths. After the hero at index 0,
    /// deaths 1 to 5 give coins while the wait runs down, and index 6 is the next hero. A third
    /// would come at index 12, just past the end.
    /// </summary>
    [Fact]
    public void Hero_drops_are_spaced_five_deaths_apart_whatever_the_draw()
    {
        PartyService.UpdateParty(new List<int> { 0 });
        RunMetrics.availableHeroes = new List<int> { 7 };
        spawner.heroSpawnCooldown = 0;
        // ToList makes the draws happen once. Left lazy, each later enumeration would call Drop
        // again and move the wait on.
        var drops = Enumerable.Range(0, 12).Select(_ => spawner.Drop(Vector3.Zero, 0.99f)).ToList();
        var heroes = drops.Select((d, i) => (d, i)).Where(x => x.d == LootDrop.Hero).Select(x => x.i);
        Assert.Equal(new[] { 0, 6 }, heroes);
        Assert.All(drops.Where(d => d != LootDrop.Hero), d => Assert.Equal(LootDrop.Coin, d));
    }

    [Fact]
    public void The_last_kill_showers_coins_that_scatter_from_where_it_fell()
    {
        // The shower size follows the run's progress: seven completed steps give six coins.
        RunMetrics.stepsCompleted = 7;
        var last = Entity.Create("Boss");
        last.Position = new Vector3(5, 6, 2);
        Assert.Equal(6, spawner.GetLootShowerAmount());

        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, last);

        var coins = Dropped();
        Assert.Equal(6, coins.Count);
        // The corpse lies at z 2 but the coins lie at minus the lift, so the z is replaced and not
        // added to. No frame has run yet, so x and y still match the corpse exactly.
        Assert.All(coins, c => Assert.Equal(new Vector3(5, 6, -LootSpawner.LiftTowardsViewer), c.Position));
        Assert.All(coins, c => Assert.True(c.GetComponent<PushSimulator>()!.isPushing));
        // The coins start on one spot and need a few frames for their pushes to separate them. The
        // check asks only for more than one distinct position, so it does not depend on the
        // directions drawn.
        f.Step(10);
        Assert.True(coins.Select(c => c.Position2).Distinct().Count() > 1, "the shower spreads out");
    }

    /// <summary>
    /// This path makes its own draws, so the test checks a range and not exact drops. With two
    /// heroes the party is full and no hero can drop, and by the table above a draw between 0.1 and
    /// 0.2 leaves nothing, so fewer than twelve drops is a valid result.
    /// </summary>
    [Fact]
    public void Kills_leave_loot_where_they_fell()
    {
        PartyService.UpdateParty(new List<int> { 0, 1 });
        for (int i = 0; i < 12; i++)
        {
            var dead = Entity.Create("Dead" + i);
            dead.Position = new Vector3(i, 2, 0);
            EventManager.TriggerEvent(EventManager.ENEMY_DEATH, dead);
        }
        // The bus payload is untyped, so the death handler has to cope with something that is not
        // an entity. The upper bound of twelve below also covers this thirteenth event.
        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, "not an entity");
        var loot = Dropped();
        Assert.InRange(loot.Count, 6, 12);
        // The corpses differ only in x, and no frame has passed in which a push could move the
        // loot off y 2.
        Assert.All(loot, l => Assert.Equal(2f, l.Position.Y));
    }

    /// <summary>
    /// The draws fit a party of one with no wait left: 0.99 is above the hero edge, 0.5 lies in the
    /// coin band and 0.05 is below the boon edge.
    /// </summary>
    public static TheoryData<LootDrop, float> PushCases => new()
    {
        { LootDrop.Coin, 0.5f }, { LootDrop.Boon, 0.05f }, { LootDrop.Hero, 0.99f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void A_drop_slides_away_from_the_lead(LootDrop kind, float r)
    {
        var party = f.HeroParty(new Vector3(10, 10, 0), 0);
        RunMetrics.availableHeroes = new List<int> { 7 };
        spawner.heroSpawnCooldown = 0;
        var lead = party.GetLead()!;
        // The offset (3, 4) has length 5, so the direction away from the lead is (0.6, 0.8). These
        // are the factors expected of DropPush below.
        var at = lead.Position + new Vector3(3, 4, 0);

        Assert.Equal(kind, spawner.Drop(at, r));

        // The velocity is read before any step, so it is the starting push and has not been slowed
        // yet.
        var sim = Dropped().Single().GetComponent<PushSimulator>()!;
        Assert.True(sim.isPushing);
        Assert.Equal(LootSpawner.DropPush * 0.6f, sim.velocity.X, 3);
        Assert.Equal(LootSpawner.DropPush * 0.8f, sim.velocity.Y, 3);
    }

    /// <summary>
    /// Runs as a static data source, without a test instance, so it builds a throwaway level just
    /// to learn the boon blueprint names. Only strings leave the method, so the rows stay usable
    /// after that game is disposed, and a new boon blueprint is covered without touching this list.
    /// </summary>
    public static TheoryData<string> Blueprints()
    {
        using var game = new Chainmarch.TestSupport.TestGame();
        var level = new Chainmarch.Game.Levels.HeadlessLevel(game.Context, seed: 1);
        var data = new TheoryData<string> { "Coin", "HeroLoot" };
        foreach (var b in LootContent.BoonLootBlueprints(level.Loop)) data.Add(b);
        return data;
    }

    [Theory]
    [MemberData(nameof(Blueprints))]
    public void Every_kind_of_loot_blinks_before_it_runs_out(string blueprint)
    {
        // Hero loot with nobody to draw removes itself, so the pool needs a hero outside the party
        // for the HeroLoot row to live long enough to blink.
        RunMetrics.availableHeroes = new List<int> { 7 };
        var e = f.Loop.Instantiate(blueprint, new Vector3(30, 30, 0), spawner.Entity)!;
        var loot = e.GetComponent<Drops.Loot>()!;
        f.StepSeconds(1.9f);
        Assert.False(loot.isBlinking);
        // Blinking switches the renderer on and off, so the last frame may well be a visible one.
        // The flag latches as soon as one hidden frame has been seen.
        bool hidden = false;
        for (int i = 0; i < 60 && !e.IsDestroyed; i++)
        {
            f.Step();
            hidden |= loot.lootRenderer is { Enabled: false };
        }
        Assert.True(loot.isBlinking && hidden, $"{blueprint} blinks from 2 s");
        // 1.9 s and these 6 s make 7.9 s, and the frames stepped in the loop between them carry
        // the total past the 8 s limit.
        f.StepSeconds(6f);
        Assert.True(e.IsDestroyed, $"{blueprint} is gone after 8 s");
    }

    /// <summary>
    /// The coin and the corpse both start their clocks at zero and run 1 s before the pause. The 12
    /// s pause is longer than either lifetime, so a clock that ignored it would have removed both.
    /// </summary>
    [Fact]
    public void A_paused_fight_keeps_its_loot_and_corpses_as_they_are()
    {
        var coin = spawner.SpawnCoin(new Vector3(30, 30, 0))!;
        var loot = coin.GetComponent<CoinLoot>()!;
        var enemy = f.Loop.Instantiate("enemy_forest_goblin", new Vector3(20, 20, 0))!;
        enemy.GetComponent<Game.Enemies.EnemyHealth>()!.Death();
        f.StepSeconds(1f);
        GameState.PauseGame();
        f.StepSeconds(12f);
        Assert.False(coin.IsDestroyed);
        Assert.False(loot.isBlinking);
        Assert.False(enemy.IsDestroyed);

        GameState.UnpauseGame();
        // 1 s before the pause and 1.3 s after it make 2.3 s, past the start of blinking at 2 s.
        // The next 3 s bring both to 5.3 s, past the corpse's 5 s but short of the coin's 8 s.
        f.StepSeconds(1.3f);
        Assert.True(loot.isBlinking, "the coin's clock goes on where it stopped");
        f.StepSeconds(3f);
        Assert.True(enemy.IsDestroyed, "the corpse goes 5 s after the death, pause not counted");
    }

    public static TheoryData<string, bool, Vector2> ShowerSpots => new()
    {
        { "after a kill", true, new Vector2(4, 5) },
        { "with no kill at all", false, new Vector2(10, 10) },
    };

    /// <summary>
    /// The closing event carries an empty string and no entity, so the spawner has to find a place
    /// itself: the last corpse it was told about, or the lead at (10, 10) if there was none.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShowerSpots))]
    public void The_spawner_s_end_showers_at_the_last_corpse_or_the_lead(string when, bool killed, Vector2 spot)
    {
        f.HeroParty(new Vector3(10, 10, 0), 0);
        if (killed)
        {
            var dead = Entity.Create("Dead");
            dead.Position = new Vector3(4, 5, 0);
            spawner.OnEnemyDeath(dead);
            // The kill may have dropped loot of its own. It is cleared first, so that the count
            // below holds the shower's coins alone.
            foreach (var l in Dropped()) l.Destroy();
            f.Step();
        }
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        var coins = Dropped();
        Assert.True(coins.Count == spawner.GetLootShowerAmount(), when);
        // Read before any frame runs, since the pushes would carry the coins off the spot.
        Assert.All(coins, c => Assert.Equal(spot, c.Position2));
    }

    /// <summary>
    /// Records each moment the renderer changes between shown and hidden, then checks the gaps:
    /// about 0.3 s between 2 s and 4 s, and about 0.1 s from 4 s to the end at 8 s.
    /// </summary>
    [Fact]
    public void A_coin_left_alone_is_solid_then_blinks_slowly_then_fast_and_is_gone_at_eight_seconds()
    {
        var coin = spawner.SpawnCoin(Vector3.Zero)!;
        var loot = coin.GetComponent<CoinLoot>()!;
        var toggles = new List<float>();
        bool shown = true;
        float t = 0f;
        // The 9 s cap ends the loop for a coin that never expires, and the range check on t then
        // fails.
        while (!coin.IsDestroyed && t < 9f)
        {
            f.Step();
            t += LevelFixture.Frame;
            var r = loot.lootRenderer;
            // Leaves before the renderer is read, since a destroyed coin may have none. t has
            // already been advanced, so it holds the coin's lifetime.
            if (coin.IsDestroyed || r == null) break;
            if (r.Enabled != shown) { toggles.Add(t); shown = r.Enabled; }
            if (t < 1.95f) Assert.False(loot.isBlinking);
        }

        Assert.InRange(t, 7.95f, 8.05f);
        Assert.InRange(toggles[0], 1.95f, 2.05f);
        var gaps = toggles.Zip(toggles.Skip(1), (a, b) => (at: a, gap: b - a)).ToList();
        // Only gaps that end before 3.99 s count as slow and only those that begin after 4.05 s
        // count as fast. With toggles at 2.0, 2.3 and so on to 3.8, the gap that starts at 3.8
        // spans the change of pace and is judged by neither rule.
        Assert.All(gaps.Where(g => g.at + g.gap < 3.99f), g => Assert.InRange(g.gap, 0.28f, 0.32f));
        Assert.All(gaps.Where(g => g.at > 4.05f), g => Assert.InRange(g.gap, 0.08f, 0.12f));
    }

    /// <summary>
    /// Nine seconds is longer than a normal coin's life. The bare coin has no renderer to blink, so
    /// it logs the missing sprite and stays, while the suppressed one stays and also keeps its
    /// renderer on.
    /// </summary>
    [Fact]
    public void Loot_without_a_sprite_or_with_its_timer_suppressed_stays()
    {
        var bare = Entity.Create("Bare").AddComponent<CoinLoot>();
        var authored = spawner.SpawnCoin(Vector3.Zero)!.GetComponent<CoinLoot>()!;
        authored.suppressTimer = true;
        f.StepSeconds(9f);
        Assert.False(bare.IsDestroyed);
        Assert.False(authored.IsDestroyed);
        Assert.True(authored.lootRenderer!.Enabled);
        Assert.Contains(f.Logged, l => l.message.Contains("sprite is missing"));
    }

    /// <summary>
    /// Party members are left out of the draw. With 0 and 1 in the party and a pool of 0, 1 and 4,
    /// only 4 remains, so the random pick has one possible result.
    /// </summary>
    [Fact]
    public void A_stray_hero_is_drawn_from_the_run_pool_outside_the_party_and_is_gone_when_there_is_none()
    {
        PartyService.UpdateParty(new List<int> { 0, 1 });
        RunMetrics.availableHeroes = new List<int> { 0, 1, 4 };
        var hero = spawner.SpawnHero(Vector3.Zero)!;
        Assert.Equal(4, hero.GetComponent<HeroLoot>()!.heroID);
        Assert.Equal("hero_4", hero.FindChild("Hero")!.GetComponent<SpriteAnimator>()!.AnimationSet);

        RunMetrics.availableHeroes = new List<int> { 0, 1 };
        var nobody = spawner.SpawnHero(Vector3.Zero)!;
        // With nobody to draw, SpawnHero still returns an entity, and that entity is gone only
        // after a frame has run.
        f.Step();
        Assert.True(nobody.IsDestroyed);
    }

    /// <summary>
    /// The limit of the pull lies between 1.95 and 2.6 units from the lead.
    /// </summary>
    public static TheoryData<float, bool> MagnetCases => new() { { 1.5f, true }, { 1.95f, true }, { 2.6f, false } };

    [Theory]
    [MemberData(nameof(MagnetCases))]
    public void Loot_is_drawn_to_the_lead_only_within_reach(float distance, bool pulled)
    {
        var party = f.HeroParty(new Vector3(10, 10, 0), 0);
        var lead = party.GetLead()!;
        var loot = Entity.Create("Magnet");
        loot.Position2 = lead.Position2 + new Vector2(0, distance);
        loot.AddComponent<Magnetism>(m => m.strength = 6f);
        var before = loot.Position2;
        f.Step();
        float moved = Vector2.Distance(before, loot.Position2);
        // Outside the reach the loot must not move at all, so the comparison is exact and has no
        // tolerance.
        if (pulled) Assert.True(moved > 0.05f, $"moved {moved}");
        else Assert.Equal(0f, moved);
    }

    [Fact]
    public void Pushed_loot_slides_away_from_the_lead_bounces_off_a_wall_and_stops()
    {
        var party = f.HeroParty(new Vector3(10, 10, 0), 0);
        var lead = party.GetLead()!;
        float wallY = lead.Position.Y - 3f;
        f.Wall(new Vector2(lead.Position.X, wallY), new Vector2(6, 0.5f));
        var coin = spawner.SpawnCoin(new Vector3(lead.Position2 + new Vector2(0, -0.5f), 0))!;
        // Half a unit from the lead is well within the magnet's reach. Left on, the magnet could
        // pull the coin back up, and that would pass for a bounce.
        coin.GetComponent<Magnetism>()!.Enabled = false;
        spawner.PushLoot(coin);
        var sim = coin.GetComponent<PushSimulator>()!;
        Assert.True(sim.velocity.Y < -4.9f, "pushed away from the lead at 5");

        float lowest = coin.Position.Y;
        bool cameBack = false;
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, coin.Position.Y);
            // The push starts downwards, so an upward velocity can only come from the wall. It is
            // latched because the coin has come to rest by the end of the loop.
            cameBack |= sim.velocity.Y > 0.5f;
        }

        Assert.True(lowest > wallY, "stopped at the wall");
        Assert.True(cameBack, "bounced back off the wall");
        Assert.True(coin.Position.Y > lowest + 0.3f, "slid back up after the bounce");
        // Exactly zero: the slide ends in a full stop and does not leave a tiny remaining speed.
        Assert.Equal(Vector3.Zero, sim.velocity);
    }

    /// <summary>
    /// The coin is placed on the lead itself, so a few frames are enough for the touch. One pickup
    /// has to raise the bank and the run save by the same amount, play the coin sound and leave an
    /// effect spawner among the lead's children.
    /// </summary>
    [Fact]
    public void The_lead_banks_a_coin_it_touches_and_the_gold_is_saved()
    {
        int pickups = 0;
        EventManager.Subscribe(EventManager.COIN_PICKUP, _ => pickups++, spawner);
        var party = f.HeroParty(new Vector3(10, 10, 0), 0);
        var lead = party.GetLead()!;
        int before = BankService.GetSoftFunds();
        var coin = f.Loop.Instantiate("Coin", lead.Position, spawner.Entity)!;
        // Set before the first frame, because the pickup reads the value when the lead touches the
        // coin.
        coin.GetComponent<CoinLoot>()!.coinValue = 3;

        f.Step(5);

        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, pickups);
        Assert.Equal(before + 3, BankService.GetSoftFunds());
        Assert.Equal(before + 3, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.Contains(f.Events, e => e.key == EventManager.SOUND_PLAY && Equals(e.payload, Game.Sound.SoundEvent.Coin));
        Assert.NotNull(lead.GetComponentInChildren<EffectSpawner>());
    }

    /// <summary>
    /// An owner whose only real state is being alive. Damage and healing do nothing, so the test
    /// alone decides when it falls.
    /// </summary>
    sealed class FakeHealth : Component, Game.Shared.IHealth
    {
        public bool alive = true;
        public bool IsAlive() => alive;
        public float TakeDamage(float dmg) => 0f;
        public void RestoreHealth(float amount) { }
        public void Death() => alive = false;
        public float GetHealth() => alive ? 1f : 0f;
        public float GetHealthPctg() => GetHealth();
        public float GetMaxHealth() => 1f;
    }

    // (what ends it, seconds it may live at most, seconds it must at least live)
    public static TheoryData<string, float, float> EffectEndCases => new()
    {
        { "no particle system", 0.05f, 0f },
        { "played out", 1.2f, 0.5f },
        { "expiry", 0.55f, 0.45f },
        { "owner fell", 0.35f, 0.25f },
    };

    /// <summary>
    /// Each row leaves one way for the effect to end and bounds the time from both sides, so ending
    /// too early fails as well as lingering. In the played out row, 0.1 s of emission and particles
    /// living 0.5 s make about 0.6 s, inside its 0.5 to 1.2 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectEndCases))]
    public void A_particle_effect_removes_itself(string ends, float atMost, float atLeast)
    {
        var e = Entity.Create("Fx");
        var owner = Entity.Create("Owner").AddComponent<FakeHealth>();
        if (ends != "no particle system")
            e.AddComponent<ParticleEmitter>(p =>
            {
                p.Burst = 5;
                p.LifetimeMin = p.LifetimeMax = 0.5f;
                p.Duration = ends == "played out" ? 0.1f : 0f;
            });
        var fx = e.AddComponent<SelfDestructingParticleEffect>(s =>
        {
            s.ownerHealth = owner;
            if (ends == "expiry") s.expirationTime = 0.5f;
        });
        float t = 0f;
        // The 3 s cap is above every upper bound, so an effect that never removes itself fails the
        // range check and does not hang the test.
        while (!e.IsDestroyed && t < 3f)
        {
            f.Step();
            t += LevelFixture.Frame;
            // The owner falls after the step in which t reaches 0.3 s, so the effect can notice it
            // on the following frame at the earliest.
            if (ends == "owner fell" && t >= 0.3f) owner.alive = false;
        }
        Assert.InRange(t, atLeast, atMost);
        if (ends == "no particle system") Assert.Contains(f.Logged, l => l.message.Contains("no particle system"));
    }
}
