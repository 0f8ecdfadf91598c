using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Party;

// Enemy groups, and splitting a member off either kind of party.
public sealed partial class PartyManager
{
    public const float GroupRemovalDelay = 10f;

    /// <summary>Appends an enemy: the first one leads and wanders, the rest follow its trail.</summary>
    public void AddEnemyToGroup(Entity enemyObject)
    {
        if (!enemyObject.IsAlive()) return;
        enemyObject.SetParent(Entity);
        if (partyMembers.Count > 0)
        {
            var lead = partyMembers[0];
            if (enemyObject.GetComponent<FollowerMovement>() == null)
            {
                var leadMover = lead.GetComponent<EnemyMovement>();
                enemyObject.AddComponent<FollowerMovement>(f =>
                {
                    f.speed = leadMover?.speed ?? f.speed;
                    f.leadCharacter = lead;
                    f.targetIndex = partyMembers.Count - 1;
                });
            }
            Destroy(enemyObject.GetComponent<EnemyMovement>());
        }
        else
        {
            MakeEnemyLead(enemyObject);
            Destroy(enemyObject.GetComponent<FollowerMovement>());
        }
        partyMembers.Add(enemyObject);
    }

    void MakeEnemyLead(Entity e)
    {
        if (e.GetComponent<EnemyMovement>() != null) return;
        var enemy = e.GetComponent<Enemy>();
        e.AddComponent<EnemyMovement>(m =>
        {
            m.speed = enemy?.stats.GetActiveStatValue(StatType.MoveSpeed) ?? m.speed;
            m.trailLength = LeadTrailLength;
        });
    }

    public void OnEnemyDeath(object payload)
    {
        if (isHeroParty || payload is not Entity e || !partyMembers.Contains(e)) return;
        if (partyMembers[0] == e) DestroyLead();
        else
        {
            RemoveMember(e);
            ReindexFollowers();
        }
    }

    /// <summary>Killing the head of an enemy chain kills the whole chain.</summary>
    public void DestroyLead()
    {
        var lead = GetLead();
        // each death publishes its own ENEMY_DEATH, which comes back here and removes that member: walk a copy
        foreach (var member in partyMembers.ToArray())
            if (member.GetComponent<Enemy>() != null) member.GetComponent<EnemyHealth>()?.Death();
        if (lead != null) RemoveMember(lead);
        Destroy(Entity, GroupRemovalDelay);
    }

    /// <summary>Pushes a member out of the chain: a hero waits in a holder, an enemy leads a group of its own.</summary>
    public void MoveToNewGroup(Entity member)
    {
        if (!partyMembers.Contains(member)) return;
        bool wasLead = partyMembers[0] == member;
        // without somewhere to put the member the split is skipped rather than leaving it stranded
        var target = Loop.Instantiate(isHeroParty ? lostHeroHolderPrefab : enemyPartyPrefab, member.Position, isHeroParty ? null : Entity.Parent);
        if (target == null)
        {
            Log.Error($"PartyManager on '{Name}': cannot split '{member.Name}' off, its blueprint is missing");
            return;
        }
        if (isHeroParty && partyMembers.Count <= 1)
            EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");

        if (isHeroParty)
        {
            if (wasLead) Destroy(member.GetComponent<CharacterMovement>());
            else Destroy(member.GetComponent<FollowerMovement>());
            member.SetParent(target);
            (target.GetComponent<HeroHolder>() ?? target.AddComponent<HeroHolder>()).TakeHero(member);
        }
        else (target.GetComponent<PartyManager>() ?? target.AddComponent<PartyManager>()).AddEnemyToGroup(member);

        RemoveMember(member);
        ReindexFollowers(GetLead());
        if (wasLead) ResetLead();
    }
}
