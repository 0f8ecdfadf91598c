/*
 * Checks how a level decides what enemies to send, how many and when. The first two classes
 * exercise DifficultyCalculator alone inside a TestGame, with seeded random numbers wherever they
 * measure shares of many draws. The last class runs whole fights through FightFixture, which is
 * given a spawn profile, started, and then stepped forward by frames or seconds. Those tests read
 * the spawner's counters and count the events it raises, SPAWN_CLEAR above all, since that event
 * leads on to the end of the level.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Spawner;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Fights;

/// <summary>
/// Tests the numbers behind a spawn one at a time: effective difficulty, enemy cap, group size and
/// choice of kind.
/// </summary>
public class DifficultyCalculatorTests
{
    /// <summary>
    /// Creates an entity, so the tests set up their TestGame before calling it.
    /// </summary>
    static DifficultyCalculator Calculator() => Entity.Create("Calc").AddComponent<DifficultyCalculator>();

    /// <summary>
    /// The rows sit on both sides of each threshold: the bonus rises at 2, 4, 9, 21, 46, 99 and 215
    /// steps. With a base of 4, 45 steps give 8 and 46 give 9. A negative step count adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(1, 0)] [InlineData(2, 1)] [InlineData(3, 1)] [InlineData(4, 2)] [InlineData(8, 2)]
    [InlineData(9, 3)] [InlineData(20, 3)] [InlineData(21, 4)] [InlineData(45, 4)] [InlineData(46, 5)] [InlineData(98, 5)]
    [InlineData(99, 6)] [InlineData(214, 6)] [InlineData(215, 7)] [InlineData(463, 7)] [InlineData(-3, 0)]
    public void Effective_difficulty_grows_by_the_steps_completed(int steps, int bonus)
    {
        using var game = new TestGame();
        Assert.Equal(4 + bonus, Calculator().CalculateEffectiveDifficulty(4, steps));
    }

    /// <summary>
    /// The steps are added before the doubling: a base of 5 with 5 steps gives 10, and 20 on an
    /// elite node. Doubling first would give 15.
    /// </summary>
    [Theory]
    [InlineData(0, false, 5)]
    [InlineData(5, false, 10)]
    [InlineData(5, true, 20)]
    [InlineData(0, true, 10)]
    public void The_cap_adds_the_steps_and_an_elite_node_doubles_it(int steps, bool elite, int cap)
    {
        using var game = new TestGame();
        var grid = new MapNode?[8, 10];
        // The calculator is told only the steps, so it has to learn whether the node is elite from
        // the run's grid and current position. Both must therefore point at this cell.
        grid[2, 3] = new MapNode(elite ? PathNodeType.Elite : PathNodeType.Level, new Vector2(2, 3));
        RunMetrics.currentGrid = grid;
        RunMetrics.currentNode = new Vector2Int(2, 3);
        Assert.Equal(cap, Calculator().CalculateMaxEnemies(new SpawnerProfile { maxEnemies = 5 }, steps));
    }

    /// <summary>
    /// A mean of 1 with a margin of 3 spans the seven whole numbers from -2 to 4. The four values
    /// up to 1 all count as a group of one, hence 4/7 for size 1 and 1/7 each for sizes 2, 3 and 4.
    /// </summary>
    [Fact]
    public void Mean_one_margin_three_gives_sizes_one_to_four_with_one_four_times_as_likely()
    {
        using var game = new TestGame();
        game.Loop.Random = new Random(5);
        var calc = Calculator();
        var profile = new SpawnerProfile { groupMean = 1, groupMargin = 3 };
        const int draws = 14000;
        // Slots 0 and 5 lie just outside the allowed sizes and must stay empty. A size further out
        // would throw on the index.
        var counts = new int[6];
        for (int i = 0; i < draws; i++) counts[calc.DrawGroupSize(profile)]++;
        Assert.Equal(0, counts[0] + counts[5]);
        // With 14000 draws the expected counts are 8000 and 2000, and the tolerance of 0.02 allows
        // 280 either way.
        Assert.InRange(counts[1] / (double)draws, 4 / 7.0 - 0.02, 4 / 7.0 + 0.02);
        for (int size = 2; size <= 4; size++) Assert.InRange(counts[size] / (double)draws, 1 / 7.0 - 0.02, 1 / 7.0 + 0.02);
    }

    [Theory]
    [InlineData(1000f, 0.28, 0.39)] // flat: each of the three kinds about a third of the time
    [InlineData(0.01f, 0.999, 1.0)] // sharp: only the kind rated at the effective difficulty
    public void The_selection_width_flattens_or_sharpens_the_choice(float width, double lowShare, double highShare)
    {
        using var game = new TestGame();
        game.Loop.Random = new Random(9);
        // The wolf is rated 2, equal to the base difficulty, with one kind a step below it and one
        // a step above. A narrow width should therefore leave the wolf alone, and a wide one
        // should make the three about equal.
        var profile = new SpawnerProfile
        {
            selectionWidth = width,
            baseDifficulty = 2,
            enemyProbabilities = { new("wolf", 2), new("goblin", 1), new("mushroom", 3) },
        };
        var drawn = Calculator().GenerateEnemies(3000, profile);
        Assert.Equal(3000, drawn.Count);
        double wolves = drawn.Count(k => k.enemyType == "wolf") / 3000.0;
        Assert.InRange(wolves, lowShare, highShare);
    }
}

/// <summary>
/// Tests that the steps of the run reach the choice of kind, through RunMetrics rather than through
/// an argument.
/// </summary>
public class KindPickTests
{
    // kinds rated 1, 3 and 6 in a sharp profile: the run's steps move the favourite along the ratings
    [Theory]
    [InlineData(0, "goblin")]  // effective 1
    [InlineData(4, "wolf")]    // 1 + 2
    [InlineData(46, "troll")]  // 1 + 5
    public void The_pick_favours_the_kind_nearest_the_run_s_difficulty(int steps, string favourite)
    {
        using var game = new TestGame();
        game.Loop.Random = new Random(3);
        RunMetrics.stepsCompleted = steps;
        // The kinds are listed out of rating order, so a pick that went by position in the list
        // would not pass.
        var profile = new SpawnerProfile
        {
            selectionWidth = 0.3f,
            baseDifficulty = 1,
            enemyProbabilities = { new("troll", 6), new("wolf", 3), new("goblin", 1) },
        };
        var drawn = Entity.Create("Calc").AddComponent<DifficultyCalculator>().GenerateEnemies(600, profile);
        Assert.True(drawn.Count(k => k.enemyType == favourite) > 0.9 * drawn.Count, $"{favourite} at {steps} steps");
    }
}

/// <summary>
/// Follows the spawner through running fights: its cap, pacing, choice of place, and the cases
/// where it must send nothing.
/// </summary>
public class EnemySpawnerTests
{
    /// <summary>
    /// Every group hangs as one child under the spawner's entity, so the number of children is the
    /// number of groups still there.
    /// </summary>
    static int GroupsUnder(EnemySpawner s) => s.Entity.Children.Count;

    [Fact]
    public void A_cap_of_zero_never_spawns_and_never_clears()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 0));
        f.Start();
        f.StepSeconds(20);
        // With nothing to send, the spawner is off from the start. It must not raise SPAWN_CLEAR
        // either, because with nobody alive that event would win the level.
        Assert.False(f.Spawner.isSpawning);
        Assert.Equal(0, GroupsUnder(f.Spawner));
        Assert.Equal(0, f.Count(EventManager.SPAWN_CLEAR));
        Assert.Equal(LevelOutcome.Running, f.Flow.outcome);
    }

    [Theory]
    [InlineData(5, 2, new[] { 2, 2, 1 })] // the last group is cut to what is left
    [InlineData(6, 2, new[] { 2, 2, 2 })]
    [InlineData(4, 3, new[] { 3, 1 })]
    [InlineData(1, 3, new[] { 1 })]
    public void A_level_sends_exactly_its_cap_and_clears_once_after_the_last_group(int cap, int size, int[] groups)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: cap, size: size));
        f.Start();
        Assert.Equal(cap, f.Spawner.maxEnemies);
        var sizes = new List<int>();
        int before = 0;
        // Reads group sizes from the rise of the counter between steps. For a cap of 5 and size 2
        // the counter goes 2, 4, 5, which gives 2, 2 and 1. The 1800 steps go on past the last
        // group, so a second clear or an extra enemy would show.
        for (int i = 0; i < 60 * 30; i++)
        {
            f.Step();
            if (f.Spawner.spawnedEnemies != before) sizes.Add(f.Spawner.spawnedEnemies - before);
            before = f.Spawner.spawnedEnemies;
        }
        Assert.Equal(groups, sizes);
        Assert.False(f.Spawner.isSpawning);
        Assert.Equal(1, f.Count(EventManager.SPAWN_CLEAR));
    }

    [Fact]
    public void The_panel_announces_the_number_that_will_be_sent()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 5, size: 2, interval: 1.5f));
        f.Start();
        var hud = f.Fight.Root.GetComponentInChildren<LevelHud>()!;
        Assert.True(f.Loop.StepUntil(() => f.Spawner.spawnedEnemies > 0, 300, HeadlessFight.Frame));
        // One more step lets the panel pick up the new count before its text is read.
        f.Step();
        Assert.Equal("Enemies 2  sent 2/5", hud.enemiesText!.Text);
        f.StepSeconds(10f);
        Assert.Equal(5, f.Spawner.spawnedEnemies);
    }

    /// <summary>
    /// Ways to halt a level, each with a name that the assert shows on failure.
    /// </summary>
    public static TheoryData<string, Action<FightFixture>> Holds => new()
    {
        { "paused", _ => GameState.PauseGame() },
        { "won", _ => EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "") },
        { "lost", _ => EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "") },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void No_group_comes_while_paused_nor_once_the_level_is_settled(string why, Action<FightFixture> hold)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 20, size: 1, interval: 2f));
        f.Start();
        f.StepSeconds(2.5f);
        // Taken after at least one group has come, otherwise an unchanged count would prove
        // nothing.
        int sent = f.Spawner.spawnedEnemies;
        Assert.True(sent > 0, "groups come while the level runs");
        hold(f);
        // Six base intervals of 2, long enough for several groups if the hold did not work.
        f.StepSeconds(12f);
        Assert.True(sent == f.Spawner.spawnedEnemies, why);
    }

    /// <summary>
    /// Both limits are exclusive: with limits 1 and 4, having 1 or 4 alive keeps the plain interval
    /// of 10. Note that spawnRateUpper multiplies when few are alive, giving 5, and spawnRateLower
    /// when many are, giving 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4, 10f * 0.5f)] // fewer alive than the lower limit: the quick pace
    [InlineData(1, 1, 4, 10f)]
    [InlineData(4, 1, 4, 10f)]
    [InlineData(5, 1, 4, 10f * 2f)]   // more than the upper limit: the slow pace
    public void Pacing_follows_the_alive_count(int alive, int lower, int upper, float interval)
    {
        using var f = new FightFixture(profile: () => new SpawnerProfile
        {
            maxEnemies = 10, baseSpawnInterval = 10f, spawnRateUpper = 0.5f, spawnRateLower = 2f,
            lowerLimit = lower, upperLimit = upper, enemyProbabilities = { new("enemy_forest_goblin", 1) },
        });
        f.Start();
        // Pacing looks only at how many entries the list holds, so bare entities can stand for
        // enemies. Clearing first keeps the count equal to the row's value.
        f.Spawner.enemyManager!.enemiesAlive.Clear();
        for (int i = 0; i < alive; i++) f.Spawner.enemyManager.enemiesAlive.Add(Entity.Create("Alive" + i));
        Assert.Equal(interval, f.Spawner.GetSpawnRate(), 4);
        // The next spawn time is the paced interval shifted at random by up to one either way,
        // with the upper end excluded. Many draws are checked because a single one could land
        // inside by chance.
        for (int i = 0; i < 200; i++)
            Assert.InRange(f.Spawner.CalculateNextSpawnTime(), interval - 1f, interval + 1f - 1e-6f);
    }

    [Fact]
    public void With_every_point_near_the_lead_it_warns_and_tries_again_one_interval_later()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 4, interval: 3f));
        f.Start();
        var spawner = f.Spawner;
        var lead = f.Fight.Party!.GetLead()!;
        // The only point lies 2.9 from the lead, which is too close to be used.
        spawner.spawnPoints = new List<Vector3> { lead.Position + new Vector3(2.9f, 0, 0) };
        spawner.timer = 0f;
        f.Step();
        Assert.Contains(f.Logged, l => l.message == EnemySpawner.NoPointWarning);
        Assert.Equal(0, spawner.spawnedEnemies);
        // The interval of 3 with its shift of one gives 2 to 4, and the lower bound leaves a
        // little slack. A timer left at zero would mean a new try, and a new warning, on every
        // step.
        Assert.InRange(spawner.timer, 1.9f, 4f);

        spawner.spawnPoints.Add(lead.Position + new Vector3(20f, 0, 0));
        f.StepSeconds(spawner.timer + 0.05f);
        Assert.Equal(2, spawner.spawnedEnemies);
        // The near point is still in the list, so the position shows that the far one was picked.
        Assert.Equal(lead.Position.X + 20f, spawner.Entity.Children[0].Position.X, 3);
    }

    [Fact]
    public void A_wiped_or_headless_party_is_left_to_the_loss_screen_and_the_run_goes_on()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 4));
        f.Start();
        var party = f.Fight.Party!;
        int runsPlayed = ProgressManager.GetProgressSave().runsPlayed;

        // the first entry destroyed: that spawn is skipped
        party.GetLead()!.Destroy();
        f.Step();
        // Called directly, so the result does not depend on the timer. The destroyed lead is still
        // the first entry of the party here, while the next call meets an empty list.
        f.Spawner.SpawnGroup();
        // and with nobody left at all
        party.partyMembers.Clear();
        f.Spawner.SpawnGroup();

        Assert.Equal(0, f.Spawner.spawnedEnemies);
        // Nor may the spawner restart the game or count another run when it finds no lead.
        Assert.Equal(0, f.Count(EventManager.GAME_RESTART));
        Assert.Equal(runsPlayed, ProgressManager.GetProgressSave().runsPlayed);
    }

    [Fact]
    public void A_draw_with_no_blueprint_makes_no_group()
    {
        // A fixed group size of 2 rules out an empty draw as the reason for nothing being sent.
        using var f = new FightFixture(profile: () => new SpawnerProfile
        {
            maxEnemies = 4, baseSpawnInterval = 1f, groupMean = 2, groupMargin = 0,
            enemyProbabilities = { new("enemy_that_does_not_exist", 1) },
        });
        f.Start();
        f.StepSeconds(6);
        Assert.Equal(0, GroupsUnder(f.Spawner));
        Assert.Equal(0, f.Spawner.spawnedEnemies);
        Assert.Contains(f.Logged, l => l.message.Contains("no blueprint for enemy kind 'enemy_that_does_not_exist'"));
    }

    [Fact]
    public void A_missing_profile_is_logged_and_nothing_is_sent()
    {
        using var f = new FightFixture(profile: () => null);
        f.Start();
        f.StepSeconds(10);
        Assert.False(f.Spawner.isSpawning);
        Assert.Equal(0, GroupsUnder(f.Spawner));
        Assert.Contains(f.Logged, l => l.level == LogLevel.Error && l.message.Contains("no spawn profile for area Forest"));
    }

    /// <summary>
    /// SPAWN_CLEAR normally comes after the last group, and the level then waits for the last kill.
    /// If everyone is already dead no kill will follow, so the clear itself has to raise
    /// LAST_ENEMY_DEAD. On a boss level it must not, and the fight stays Running.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // a boss level ends with the boss alone
    public void A_clear_with_nothing_alive_ends_the_level_at_once(bool bossLevel, int lastKills)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 4, interval: 50f));
        f.Start();
        f.Fight.Enemies.isBossLevel = bossLevel;
        Assert.Equal(0, f.Fight.Enemies.GetAliveCount());
        EventManager.TriggerEvent(EventManager.SPAWN_CLEAR, "");
        Assert.Equal(lastKills, f.Count(EventManager.LAST_ENEMY_DEAD));
        Assert.Equal(bossLevel ? LevelOutcome.Running : LevelOutcome.Won, f.Flow.outcome);
    }

    [Fact]
    public void Summons_count_towards_the_cap()
    {
        // The long interval keeps the spawner's own groups out of the count, so the 1 below can
        // only be the summoned wolf.
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 3, size: 1, interval: 50f));
        f.Start();
        var summoned = f.Loop.Instantiate("enemy_forest_wolf", new Vector3(5, 5, 0))!;
        EventManager.TriggerEvent(EventManager.ENEMY_SUMMON, summoned);
        // A payload that is not an entity must be ignored without throwing, and must not raise the
        // count to 2.
        EventManager.TriggerEvent(EventManager.ENEMY_SUMMON, "not an entity");
        Assert.Equal(1, f.Spawner.spawnedEnemies);
        Assert.Contains(EnemyService.GetEnemies(), e => e.EnemyID == "enemy_forest_wolf");
    }
}
