/*
 * Compares enemy attacks that nap while waiting with the same attacks kept awake, using the static
 * switch SkillService.WaitingAttacksNap. The main test plays one seeded world twice, once each
 * way, and compares the frames on which each enemy cast. A cast is recognised from outside, by a
 * caller that was loaded before a step and no longer is after it. The remaining tests set up
 * single cases by hand: a hero walking in, one appearing suddenly, and a self-mend woken by a
 * wound. Each also checks the nap count, since a world where nobody napped would prove nothing.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Skills;

/// <summary>Enemy attacks that nap while no hero is within reach must cast when they would have without napping.</summary>
public class WaitingNapTests
{
    static readonly Vector3[] Headings = { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitY };

    /// <summary>
    /// Walkers on a square: heroes and enemies turning by their own dice, so the world moves the same whether
    /// attacks nap or not (no one dies: the hits are tiny). The frames each enemy cast on, per enemy.
    /// </summary>
    static (List<List<int>> casts, int napped) Play(int seed, bool naps, int frames = 900)
    {
        using var f = new SkillFixture();
        // The switch is static, so each run sets it for itself before any caller exists.
        SkillService.WaitingAttacksNap = naps;
        // Places, speeds and cooldowns are drawn from this one generator in a fixed order, so the
        // same seed builds the same world with and without naps. A draw made in only one of the
        // two modes would break the comparison.
        var rng = new Random(seed);
        Vector2 Spot() => new(rng.NextSingle() * 28f - 14f, rng.NextSingle() * 28f - 14f);
        void Walk(Entity e, float speed, int dice)
        {
            var m = e.GetComponent<TestMover>()!;
            m.walkSpeed = speed;
            // Each walker turns by its own generator, so its path doesn't depend on how often
            // others draw. The dice also pick the first heading: 7 gives 7 % 4 = 3, straight down.
            m.turns = new Random(dice);
            m.dir = Headings[dice % 4];
        }
        for (int i = 0; i < 3; i++) Walk(f.Actor("Hero", Spot(), health: 1e9f), 3f + rng.NextSingle() * 3f, rng.Next());
        var callers = new List<SkillCaller>();
        for (int i = 0; i < 25; i++)
        {
            var e = f.Actor("Enemy", Spot(), health: 1e9f);
            Walk(e, 1f + rng.NextSingle() * 3f, rng.Next());
            callers.Add(f.Caller(e, "hit", cooldown: 0.5f + rng.NextSingle()));
        }
        var casts = callers.Select(_ => new List<int>()).ToList();
        int napped = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            // Taken before the step, because a cast shows only as a change: loaded before frame 12
            // and not after it records 12.
            var loaded = callers.Select(c => c.skillIsLoaded).ToArray();
            f.Step();
            // Keeps the highest count seen, as nappers may all be awake again by the last frame.
            napped = Math.Max(napped, SkillService.Waiting.NappingCount);
            for (int i = 0; i < callers.Count; i++)
                if (loaded[i] && !callers[i].skillIsLoaded) casts[i].Add(frame);
        }
        return (casts, napped);
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 8));

    [Theory, MemberData(nameof(Seeds))]
    public void No_cast_comes_more_than_a_frame_later_than_without_naps(int seed)
    {
        var (awake, _) = Play(seed, naps: false);
        var (napping, napped) = Play(seed, naps: true);
        Assert.True(napped > 0, "nobody napped");
        Assert.True(awake.Sum(c => c.Count) > 20, "too few casts to compare");
        for (int i = 0; i < awake.Count; i++)
        {
            // a late cast restarts its cooldown late, so each cast is measured from the one before it
            int late = 0;
            // A lag can push the last cast past the final frame, so the counts may differ by one.
            Assert.True(Math.Abs(awake[i].Count - napping[i].Count) <= 1, $"enemy {i}: {awake[i].Count} casts awake, {napping[i].Count} napping");
            for (int k = 0; k < Math.Min(awake[i].Count, napping[i].Count); k++)
            {
                int lag = napping[i][k] - awake[i][k];
                // Lags of 0, 1, 2, 2 pass, since each grows by at most one frame over the one
                // before; a jump from 0 to 2 fails. A negative lag fails too: a nap must not bring
                // a cast forward.
                Assert.True(lag - late <= 1 && lag >= 0, $"enemy {i}, cast {k}: frame {napping[i][k]} napping, {awake[i][k]} awake");
                late = lag;
            }
        }
    }

    [Fact]
    public void A_hero_walking_into_reach_is_struck_on_the_frame_it_arrives()
    {
        // Returns the frame of the first cast, or -1 if none comes within 600 frames, which the
        // check for a frame above 60 then catches.
        int CastFrame(bool naps, out int napped)
        {
            using var f = new SkillFixture();
            SkillService.WaitingAttacksNap = naps;
            // Starts 20 away from a standing enemy, so there is a long approach to nap through.
            var hero = f.Actor("Hero", new Vector2(-12f, 0f));
            Straight(hero, 6f);
            var enemy = f.Actor("Enemy", new Vector2(8f, 0f));
            Straight(enemy, 0f);
            var caller = f.Caller(enemy, "hit");
            napped = 0;
            for (int frame = 0; frame < 600; frame++)
            {
                bool loaded = caller.skillIsLoaded;
                f.Step();
                napped = Math.Max(napped, SkillService.Waiting.NappingCount);
                if (loaded && !caller.skillIsLoaded) return frame;
            }
            return -1;
        }
        static void Straight(Entity e, float speed)
        {
            var m = e.GetComponent<TestMover>()!;
            m.walkSpeed = speed;
            m.turns = new Random(0);
            m.straight = true;
            m.dir = Vector3.UnitX;
            m.bounds = 1000f;
        }
        int awake = CastFrame(naps: false, out _);
        int napping = CastFrame(naps: true, out int napped);
        // An early cast would mean the hero began within reach and there was no wait to test.
        Assert.True(awake > 60, $"cast on frame {awake}");
        Assert.True(napped > 0);
        Assert.InRange(napping, awake, awake + 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hero_that_joins_or_jumps_beside_a_napping_enemy_is_struck_at_once(bool joins)
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", new Vector2(-14f, 0f));
        var enemy = f.Actor("Enemy", new Vector2(10f, 0f));
        foreach (var e in new[] { hero, enemy })
        {
            var m = e.GetComponent<TestMover>()!;
            m.turns = new Random(0);
            m.straight = true;
            m.walkSpeed = 0.5f;
            // Both walk up at the same speed, so the gap of 24 stays as it is and nothing gradual
            // can wake the enemy.
            m.dir = Vector3.UnitY;
        }
        var caller = f.Caller(enemy, "hit");
        f.Step(40);
        Assert.True(caller.skillIsLoaded);
        // Loaded and napping at once: the cooldown is over and only the missing target holds the
        // cast back.
        Assert.Equal(1, SkillService.Waiting.NappingCount);

        // Either way a hero turns up about one unit from the enemy without having walked there, so
        // a nap timed by walking speed alone would oversleep.
        if (joins) f.Actor("Hero", new Vector2(9f, 0f));
        else hero.Position2 = enemy.Position2 + Vector2.UnitX;
        int frames = 0;
        // The cap of 30 ends the loop if the enemy never wakes, and the range check then fails.
        while (caller.skillIsLoaded && frames < 30)
        {
            f.Step();
            frames++;
        }
        Assert.InRange(frames, 1, 2);
    }

    // a self-mend has no reach to measure a gap by: it naps until a hit wounds it, and mends when it would awake
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unhurt_enemy_waiting_to_mend_itself_naps_and_mends_right_after_a_hit(bool naps)
    {
        using var f = new SkillFixture();
        SkillService.WaitingAttacksNap = naps;
        f.Actor("Hero", new Vector2(-20f, 0f));
        var enemy = Entity.Create("Enemy");
        enemy.Tag = "Enemy";
        enemy.AddComponent<Enemy>(c => c.stats = new StatHandler(new[]
        {
            new Stat(StatType.Health, 50f), new Stat(StatType.AttackSpeed, 1f), new Stat(StatType.Range, 1f),
        }));
        var health = enemy.AddComponent<EnemyHealth>();
        enemy.AddComponent<TestMover>();
        enemy.AddComponent<CircleCollider>(b => { b.Radius = 0.3f; b.IsTrigger = true; });
        var caller = f.Caller(enemy, "mend", cooldown: 0.1f);
        f.Step(60);
        Assert.True(caller.skillIsLoaded);
        // The skill waits in both modes; only the nap count tells them apart.
        Assert.Equal(naps ? 1 : 0, SkillService.Waiting.NappingCount);

        // Takes 50 down to 30, so any health above 30 at the end must come from the mend.
        health.TakeDamage(20f);
        f.Step();
        // One frame is all it gets, napping or not, so the wound itself has to end the nap.
        Assert.False(caller.skillIsLoaded);
        f.StepSeconds(0.5f);
        Assert.True(health.currentHealth > 30f, $"health {health.currentHealth}");
    }
}
