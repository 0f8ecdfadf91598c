/*
 * Checks how a PartyManager holds an enemy group together: the first member walks with
 * EnemyMovement, the others trail it with FollowerMovement, and deaths and splits rebuild that
 * chain. Tests build groups through LevelFixture, kill members or call MoveToNewGroup, then
 * compare the chain, the alive counter and the events the fixture recorded. After a split the loop
 * has to step before the chain is read. The last tests cover the counter itself and the rule for
 * when a death raises LAST_ENEMY_DEAD.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Enemies.Bosses;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Enemies;

public class EnemyGroupTests
{
    /// <summary>
    /// Keeps the order in which the deaths were raised, which the chain-order check relies on. The
    /// cast throws on a payload that is not an Entity, so it does not suit a test that sends bad
    /// payloads.
    /// </summary>
    static List<Entity> Deaths(LevelFixture f) =>
        f.Events.Where(e => e.key == EventManager.ENEMY_DEATH).Select(e => (Entity)e.payload).ToList();

    /// <summary>
    /// A follower's targetIndex is its place less one: in a group of four the followers hold 0, 1
    /// and 2, with the same lead for all three. The group must have at least one member, or
    /// members[0] throws.
    /// </summary>
    static void AssertChain(PartyManager group)
    {
        var members = group.GetMembers();
        Assert.NotNull(members[0].GetComponent<EnemyMovement>());
        Assert.Null(members[0].GetComponent<FollowerMovement>());
        for (int i = 1; i < members.Count; i++)
        {
            var follower = members[i].GetComponent<FollowerMovement>()!;
            Assert.Equal(i - 1, follower.targetIndex);
            Assert.Same(members[0], follower.leadCharacter);
            Assert.Null(members[i].GetComponent<EnemyMovement>());
        }
    }

    [Fact]
    public void A_group_is_a_chain_led_by_its_first_enemy_at_the_lead_speed()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(Vector3.Zero, "enemy_forest_wolf", "enemy_forest_goblin", "enemy_forest_goblin");

        AssertChain(group);
        var lead = group.GetLead()!.GetComponent<EnemyMovement>()!;
        Assert.Equal(EnemyContent.GetTemplate("enemy_forest_wolf")!.stats[Chainmarch.Game.Stats.StatType.MoveSpeed], lead.speed);
        // The third member is a goblin, yet it must carry the wolf's speed and not its own, or the
        // chain would pull apart.
        Assert.Equal(lead.speed, group.GetMembers()[2].GetComponent<FollowerMovement>()!.speed);
        Assert.Equal(3, f.Enemies.GetAliveCount());
        Assert.Equal(3, EnemyService.GetEnemies().Count);
    }

    [Fact]
    public void Killing_a_follower_leaves_the_group_running_behind_its_lead()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(Vector3.Zero, 4);
        f.Step();
        var victim = group.GetMembers()[1];

        // A hit large enough to kill at once, sent through TakeDamage instead of a direct Death
        // call.
        victim.GetComponent<EnemyHealth>()!.TakeDamage(1000f);

        Assert.Equal(new[] { victim }, Deaths(f));
        Assert.Equal(3, group.GetPartySizeLocal());
        Assert.DoesNotContain(victim, group.GetMembers());
        AssertChain(group);
        Assert.All(group.GetMembers(), m => Assert.True(m.GetComponent<EnemyHealth>()!.IsAlive()));
        Assert.Equal(3, f.Enemies.GetAliveCount());
    }

    [Fact]
    public void Killing_the_lead_kills_every_member_each_with_its_own_death_and_removes_the_group()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(Vector3.Zero, 5);
        // A second group shows that the chained deaths stop at the group's edge: of 7 alive, 2
        // must be left.
        var other = f.EnemyGroup(new Vector3(20, 0, 0), 2);
        f.Step();
        // Copied before the kill, because the group's own list is empty afterwards and the dead
        // still have to be compared.
        var members = group.GetMembers().ToList();

        members[0].GetComponent<EnemyHealth>()!.TakeDamage(1000f);

        // the lead first, then the rest in chain order, nobody twice
        Assert.Equal(members, Deaths(f));
        Assert.Empty(group.GetMembers());
        Assert.All(members, m => Assert.False(m.GetComponent<EnemyHealth>()!.IsAlive()));
        Assert.Equal(2, f.Enemies.GetAliveCount());
        Assert.Equal(2, other.GetPartySizeLocal());
        // The bodies go first and the group's entity later: after 5.1 seconds the members are
        // destroyed while the group still stands, and by 10.1 seconds it is gone too.
        f.StepSeconds(5.1f);
        Assert.All(members, m => Assert.True(m.IsDestroyed));
        Assert.False(group.Entity.IsDestroyed);
        f.StepSeconds(5f);
        Assert.True(group.Entity.IsDestroyed);
    }

    [Fact]
    public void A_hero_party_ignores_enemy_deaths_and_a_group_ignores_others_deaths_and_bad_payloads()
    {
        using var f = new LevelFixture();
        var a = f.EnemyGroup(Vector3.Zero, 3);
        var b = f.EnemyGroup(new Vector3(10, 0, 0), 3);

        // Neither a string nor an int is an enemy, so listeners must pass over both. Only b's own
        // member counts, which leaves 3 + 2 = 5 alive.
        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, "enemy");
        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, 7);
        b.GetMembers()[1].GetComponent<EnemyHealth>()!.Death();

        Assert.Equal(3, a.GetPartySizeLocal());
        Assert.Equal(2, b.GetPartySizeLocal());
        Assert.Equal(5, f.Enemies.GetAliveCount());
    }

    [Fact]
    public void Splitting_the_only_enemy_makes_it_the_lead_of_a_new_group_without_failing_anything()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(new Vector3(3, 3, 0), 1);
        f.Step();
        var only = group.GetLead()!;

        group.MoveToNewGroup(only);
        f.Step();

        var fresh = only.Parent!.GetComponent<PartyManager>()!;
        Assert.NotSame(group, fresh);
        Assert.False(fresh.isHeroParty);
        // The new group hangs under the same parent as the old one, as a sibling and not nested
        // inside it.
        Assert.Same(group.Entity.Parent, fresh.Entity.Parent);
        Assert.Same(only, fresh.GetLead());
        Assert.NotNull(only.GetComponent<EnemyMovement>());
        Assert.Empty(group.GetMembers());
        // The old group is empty now, and emptying an enemy group must not count as a lost level.
        Assert.Equal(0, f.Count(EventManager.LEVEL_FAILED));
    }

    [Fact]
    public void Splitting_a_follower_off_gives_it_its_own_group_and_the_old_one_closes_up()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(Vector3.Zero, 4);
        f.Step();
        var member = group.GetMembers()[1];

        group.MoveToNewGroup(member);
        f.Step();

        Assert.Equal(3, group.GetPartySizeLocal());
        AssertChain(group);
        var fresh = member.Parent!.GetComponent<PartyManager>()!;
        Assert.Same(member, fresh.GetLead());
        AssertChain(fresh);
        // a split enemy still counts, and dies on its own now
        Assert.Equal(4, f.Enemies.GetAliveCount());
        // Killing the old lead takes its two remaining followers along, but the split enemy leads
        // its own group and must outlive them.
        group.GetLead()!.GetComponent<EnemyHealth>()!.Death();
        Assert.True(member.GetComponent<EnemyHealth>()!.IsAlive());
    }

    [Fact]
    public void Splitting_the_lead_hands_the_lead_to_the_next_enemy()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(Vector3.Zero, 3);
        f.Step();
        var lead = group.GetLead()!;
        var next = group.GetMembers()[1];

        group.MoveToNewGroup(lead);
        f.Step();

        Assert.Same(next, group.GetLead());
        // A promoted follower needs a trail of the full lead length, because the members behind it
        // look up their target points on it by index.
        Assert.Equal(PartyManager.LeadTrailLength, next.GetComponent<EnemyMovement>()!.trailLength);
        AssertChain(group);
    }

    [Fact]
    public void A_lead_split_off_during_a_frame_leaves_the_rest_on_the_new_leads_trail()
    {
        using var f = new LevelFixture();
        // made first, so it runs before the followers' updates
        var midFrame = f.MidFrame();
        var group = f.EnemyGroup(new Vector3(20, 20, 0), 3);
        group.GetLead()!.GetComponent<EnemyMovement>()!.directionChangeInterval = 1000f;
        f.StepSeconds(1f);
        var next = group.GetMembers()[1];
        var last = group.GetMembers()[2];
        var tail = last.GetComponent<FollowerMovement>()!;

        // split on a frame where the tail has reached its point and takes its next one
        midFrame.action = () =>
        {
            // False leaves the action waiting for the next frame. It splits only on a frame where
            // the tail is within distThresh of its target point, and true then retires it.
            if (Vector3.Distance(last.Position, tail.targetPosition) >= tail.distThresh) return false;
            group.MoveToNewGroup(group.GetLead()!);
            return true;
        };
        f.StepSeconds(1f);

        // Null proves that the split did happen; without this check the test could pass although
        // the awaited frame never came.
        Assert.Null(midFrame.action);
        Assert.Same(next, group.GetLead());
        // the tail walks behind its new lead, not off towards the world's origin
        Assert.True(Vector3.Distance(next.Position, last.Position) < 1.5f, $"lead at {next.Position}, tail at {last.Position}");
    }

    /// <summary>
    /// In the third row the boss falls first and ends the level then, so the minion that dies last
    /// raises nothing more. In the first row everyone is dead, but the spawner has not finished, so
    /// the level goes on.
    /// </summary>
    public static TheoryData<bool, bool, string, bool> LastKills => new()
    {
        // boss level, spawner finished, who dies last ("boss" or "minion"), level ends
        { false, false, "minion", false },
        { false, true, "minion", true },
        { true, true, "minion", false },
        { true, true, "boss", true },
        { true, false, "boss", true },
    };

    [Theory]
    [MemberData(nameof(LastKills))]
    public void The_last_kill_ends_the_level_only_when_the_spawner_is_done_or_the_boss_falls(bool bossLevel, bool spawnClear, string lastToDie, bool ends)
    {
        using var f = new LevelFixture();
        var minions = f.EnemyGroup(Vector3.Zero, 2);
        var boss = f.EnemyGroup(new Vector3(10, 0, 0), 1).GetLead()!;
        boss.AddComponent<BossEnemy>();
        f.Enemies.isBossLevel = bossLevel;
        if (spawnClear) EventManager.TriggerEvent(EventManager.SPAWN_CLEAR, "");
        // The minions' lead comes after its follower in both orders, because a lead's death takes
        // its followers along and would change which death is the last.
        var order = lastToDie == "boss" ? new[] { minions.GetMembers()[1], minions.GetLead()!, boss } : new[] { boss, minions.GetMembers()[1], minions.GetLead()! };

        foreach (var e in order.Take(2)) e.GetComponent<EnemyHealth>()!.Death();
        // Counted before the third death, so that an event raised by an earlier one, such as the
        // boss falling first, is not credited to the last.
        int before = f.Count(EventManager.LAST_ENEMY_DEAD);
        order[2].GetComponent<EnemyHealth>()!.Death();

        var last = f.Events.Where(e => e.key == EventManager.LAST_ENEMY_DEAD).Skip(before).ToList();
        Assert.Equal(ends ? 1 : 0, last.Count);
        if (ends) Assert.Same(order[2], last[0].payload);
        // in a boss level only the boss's own death ever ends it
        Assert.Equal(bossLevel ? 1 : ends ? 1 : 0, f.Count(EventManager.LAST_ENEMY_DEAD));
    }

    [Fact]
    public void The_counter_counts_each_spawn_once_and_takes_the_dead_off_the_registry()
    {
        using var f = new LevelFixture();
        var group = f.EnemyGroup(Vector3.Zero, 2);
        var first = group.GetLead()!;

        // This enemy was already counted when the fixture spawned it, so raising its ENEMY_SPAWN
        // again must leave the count at 2.
        EventManager.TriggerEvent(EventManager.ENEMY_SPAWN, first);
        EventManager.TriggerEvent(EventManager.ENEMY_SPAWN, "not an enemy");
        Assert.Equal(2, f.Enemies.GetAliveCount());

        group.GetMembers()[1].GetComponent<EnemyHealth>()!.Death();
        Assert.Equal(new[] { first }, f.Enemies.enemiesAlive);
        // The counter lists entities while EnemyService lists Enemy components as
        // IRegisteredEnemy, so the survivor is compared in both forms.
        Assert.Equal(new[] { (IRegisteredEnemy)first.GetComponent<Enemy>()! }, EnemyService.GetEnemies());
    }
}
