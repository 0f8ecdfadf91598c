using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Party;

// The hero party: level start, pickups, deaths, re-joins, neighbours and saving.
public sealed partial class PartyManager
{
    public const float LeadHandOverShieldSeconds = 1f;

    HeroSpawner? spawner;

    static int? HeroIdOf(Entity? e) => e.IsAlive() && e!.GetComponent<Hero>() is { } h ? h.heroID : null;

    public void OnLevelStart(object payload)
    {
        if (!isHeroParty) return;
        // the registry's order becomes the chain's order
        var party = PartyService.GetParty();
        foreach (var id in party) AddHeroToGroup(id, pickup: false);
        StringOutBehindLead();
    }

    static readonly QueryFilter ObstacleFilter = QueryFilter.WithTags(CharacterMovement.WallTag, CharacterMovement.RiverTag);

    /// <summary>
    /// Lays the party out behind its lead, one trail spacing apart, as if it had walked in: behind the lead's
    /// heading, or behind the way it faces before it has one, or else along the first side with room for the chain.
    /// </summary>
    void StringOutBehindLead()
    {
        var lead = GetLead();
        var mover = lead?.GetComponent<CharacterMovement>();
        if (lead == null || mover == null || partyMembers.Count < 2 || partyMembers.Count > mover.trail.length) return;
        var trail = mover.trail;
        var heading = mover.movementDirection.LengthSquared() > 0.5f ? mover.movementDirection : new Vector2(1, 0);
        float reach = (partyMembers.Count - 1) * trail.minDistance + 0.5f;
        var from = lead.Position2;
        for (int turn = 0; turn < 4; turn++, heading = CharacterMovement.RotateCcw(heading))
        {
            if (Loop.Physics.Raycast(from, -heading, reach, ObstacleFilter) != null) continue;
            trail.FillBehind(lead.Position, heading);
            for (int i = 1; i < partyMembers.Count; i++) partyMembers[i].Position = trail.PointAt(i);
            return;
        }
        Log.Info("Party: no room to string the party out; it starts on its lead");
    }

    /// <summary>Spawns a hero into the party: loading places only party heroes, a pickup never duplicates one.</summary>
    public Hero? AddHeroToGroup(int heroID, bool pickup)
    {
        int position = PartyService.GetPositionForHero(heroID);
        if (position == PartyService.NotFound && !pickup) return null;
        if (position != PartyService.NotFound && pickup) return null;

        spawner ??= GetComponent<HeroSpawner>();
        if (spawner == null)
        {
            Log.Error($"PartyManager on '{Name}': no HeroSpawner to spawn hero {heroID}");
            return null;
        }
        var hero = spawner.SpawnHero(heroID);
        if (hero == null) return null;
        var e = hero.Entity;
        e.SetParent(Entity);
        bool isLead = partyMembers.Count == 0;

        if (partyMembers.Count > 0)
        {
            var lead = partyMembers[0];
            e.Position = lead.Position;
            var leadMover = lead.GetComponent<CharacterMovement>();
            e.AddComponent<FollowerMovement>(f =>
            {
                f.speed = leadMover?.speed ?? f.speed;
                f.leadCharacter = lead;
                f.targetIndex = partyMembers.Count - 1;
            });
        }
        else MakeHeroLead(e);

        PartyService.AddHero(heroID);
        partyMembers.Add(e);
        // run boons first, so a health boon counts in the health the hero starts with
        GetComponent<Boons.BoonManager>()?.ApplyBoons(hero, isLead);
        e.GetComponent<HeroHealth>()?.ResetHealth(pickup);
        SetCurrentLead();
        return hero;
    }

    void MakeHeroLead(Entity e)
    {
        var hero = e.GetComponent<Hero>();
        if (e.GetComponent<CharacterMovement>() == null)
            e.AddComponent<CharacterMovement>(m =>
            {
                m.speed = hero?.stats.GetActiveStatValue(StatType.MoveSpeed) ?? m.speed;
                m.trailLength = LeadTrailLength;
            });
        // the lead plays the pickup sparkle of whatever loot it takes
        if (e.GetComponentInChildren<ILootEffectSpawner>() == null)
            Entity.Create("LootEffects", e).AddComponent<Drops.EffectSpawner>();
        var camera = Camera();
        if (camera != null) camera.Target = e;
    }

    public void OnHeroPickup(object payload)
    {
        if (!isHeroParty || payload is not int heroID) return;
        var lead = GetLead();
        if (lead == null || lead.GetComponent<Hero>() == null) return;
        if (PartyService.GetPositionForHero(heroID) != PartyService.NotFound) return;
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Buff);
        AddHeroToGroup(heroID, pickup: true);
    }

    public void OnHeroDeath(object payload)
    {
        if (!isHeroParty || payload is not int heroID) return;
        // a held hero can fade after the party is already gone; the level fails only once
        bool hadParty = PartyService.GetPartySize() > 0;
        // write everyone's experience and upgrades before anything is taken apart
        SaveHeroes("");
        var lead = GetLead();
        if (lead != null && HeroIdOf(lead) == heroID)
        {
            var heading = lead.GetComponent<CharacterMovement>()?.movementDirection ?? Vector2.Zero;
            RemoveMember(lead);
            ResetLead();
            if (GetLead() is { } next)
            {
                next.GetComponent<CharacterMovement>()?.ChangeDirection(heading);
                next.GetComponent<Hero>()?.stats.AddStatModifier(
                    new StatModifier(StatType.GroupShield, CalculationType.Absolute, 1f, LeadHandOverShieldSeconds));
            }
        }
        HeroService.RemoveHeroObject(heroID);
        DestroyFollower(heroID);
        if (hadParty && PartyService.GetPartySize() == 0)
        {
            Log.Info("Party: level failed");
            EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
            EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Loss);
        }
        SetCurrentLead();
    }

    public void DestroyFollower(int heroID)
    {
        Hero? found = null;
        foreach (var h in Entity.GetComponentsInChildren<Hero>(includeInactive: true))
            if (h.heroID == heroID) found = h;
        if (found == null) return;
        RemoveMember(found.Entity);
        PartyService.RemoveHero(heroID);
        Destroy(found.Entity);
        ReindexFollowers();
    }

    public bool MergeHeroToGroup(Entity holder)
    {
        var h = holder.IsAlive() ? holder.GetComponent<HeroHolder>() : null;
        return h != null && MergeHeroToGroup(h);
    }

    /// <summary>Takes a held hero back into the chain at its tail. Always false: the contact goes on as usual.</summary>
    public bool MergeHeroToGroup(HeroHolder holder)
    {
        var held = holder.RequestHero();
        var lead = GetLead();
        var leadMover = lead?.GetComponent<CharacterMovement>();
        if (lead == null || lead.GetComponent<Hero>() == null || leadMover == null) return false;
        // a hero that fell in its holder is gone, even if the holder has not cleared away yet
        if (HeroIdOf(held) is not { } heroID || held!.GetComponent<HeroHealth>() is { } health && !health.IsAlive()) return false;
        if (PartyService.GetPositionForHero(heroID) != PartyService.NotFound) return false;

        var e = held!;
        e.SetParent(Entity);
        e.Position = lead.Position;
        e.AddComponent<FollowerMovement>(f =>
        {
            f.speed = leadMover.speed;
            f.leadCharacter = lead;
            f.targetIndex = partyMembers.Count - 1;
        });
        PartyService.AddHero(heroID);
        partyMembers.Add(e);
        SetCurrentLead();
        return false;
    }

    /// <summary>Party members near a hero in chain order: one ahead, one behind, two ahead, two behind, ...</summary>
    public List<Entity> GetNeighbours(Entity hero, int dist, bool forward, bool backward)
    {
        var result = new List<Entity>();
        GetNeighbours(hero, dist, forward, backward, result);
        return result;
    }

    /// <summary>The same neighbours, added to into (cleared first), for callers that reuse a buffer every cast.</summary>
    public void GetNeighbours(Entity hero, int dist, bool forward, bool backward, List<Entity> into)
    {
        into.Clear();
        if (HeroIdOf(hero) is not { } id) return;
        int size = PartyService.GetPartySize();
        int a = PartyService.GetPositionForHero(id);
        if (a >= size) return;
        for (int i = 1; i <= dist; i++)
        {
            if (forward && a - i >= 0) Add(a - i);
            if (backward && a + i < size) Add(a + i);
        }

        void Add(int position)
        {
            var e = HeroService.GetObjectForHero(PartyService.GetHeroAtPosition(position));
            if (e.IsAlive()) into.Add(e!);
        }
    }

    public void SaveHeroes(object payload)
    {
        foreach (var member in partyMembers.ToArray())
            if (HeroIdOf(member) is { } id) HeroService.UpdateHero(id);
    }

    void SetCurrentLead()
    {
        if (isHeroParty) LevelMetrics.CurrentPartyLead = GetLead()?.GetComponent<Hero>();
    }
}
