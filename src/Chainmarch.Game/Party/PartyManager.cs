using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Party;

/// <summary>
/// One chain of members: index 0 leads and steers, the rest walk its trail. The same class runs the hero party
/// (one per level, kept in step with the party registry) and every enemy group.
/// </summary>
public sealed partial class PartyManager : Component, IHeroHolderMerger
{
    public const int LeadTrailLength = 10;

    [JsonIgnore] public readonly List<Entity> partyMembers = new();
    public bool isHeroParty;
    /// <summary>Follows the hero lead; the scene's main follow camera when not set.</summary>
    [JsonIgnore] public FollowCamera? cam;
    public string enemyPartyPrefab = "enemy_group";
    public string lostHeroHolderPrefab = "hero_holder";

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath);
        EventManager.Subscribe(EventManager.HERO_DEATH, OnHeroDeath);
        EventManager.Subscribe(EventManager.HERO_PICKUP, OnHeroPickup);
        EventManager.Subscribe(EventManager.LEVEL_STARTED, OnLevelStart);
        EventManager.Subscribe(EventManager.SAVE_RUN, SaveHeroes);
        EventManager.Subscribe(EventManager.DEBUG_WIN_LEVEL, SaveHeroes);
    }

    public Entity? GetLead() => partyMembers.Count > 0 ? partyMembers[0] : null;
    public int GetPartySizeLocal() => partyMembers.Count;
    public List<Entity> GetMembers() => partyMembers;

    public void RemoveMember(Entity member)
    {
        if (partyMembers.Remove(member) && isHeroParty && HeroIdOf(member) is { } id)
            Registries.PartyService.RemoveHero(id);
        SetCurrentLead();
    }

    /// <summary>Every follower walks the trail point one less than its place; optionally they all follow a new lead.</summary>
    void ReindexFollowers(Entity? newLead = null)
    {
        for (int i = 1; i < partyMembers.Count; i++)
        {
            partyMembers[i].GetComponent<FollowerMovement>()?.FollowTrailPoint(i - 1, newLead);
        }
    }

    /// <summary>The next member takes the lead: it gets the lead's mover, the others follow it.</summary>
    public void ResetLead()
    {
        if (partyMembers.Count == 0) return;
        var lead = partyMembers[0];
        if (isHeroParty) MakeHeroLead(lead);
        else MakeEnemyLead(lead);
        Destroy(lead.GetComponent<FollowerMovement>());
        ReindexFollowers(lead);
    }

    FollowCamera? Camera()
    {
        if (cam.IsAlive()) return cam;
        cam = Engine.Rendering.Camera.Main?.GetComponent<FollowCamera>();
        return cam;
    }
}
