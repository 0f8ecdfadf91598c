using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Skills;

/// <summary>
/// A hero's two skill sets: one while it leads, one while it follows. It watches its own place in the party,
/// so a lead that falls hands its set to the next hero the frame the chain changes, and a hero held outside
/// the party falls silent.
/// </summary>
public sealed class SkillSwitcher : Component
{
    [JsonIgnore] public List<SkillCaller>? leadSkills = new();
    [JsonIgnore] public List<SkillCaller>? followerSkills = new();

    enum Place { Unknown, Lead, Follower, Out }
    Place place = Place.Unknown;
    bool wasPaused;

    protected override void Update()
    {
        // the pause flag silences every caller; the next frame after it clears puts the right set back
        if (Core.GameState.gameIsPaused)
        {
            if (!wasPaused) PauseAll();
            wasPaused = true;
            place = Place.Unknown;
            return;
        }
        wasPaused = false;
        var now = CurrentPlace();
        if (now == place) return;
        place = now;
        if (now == Place.Out) PauseAll();
        else SwitchSkill(now == Place.Lead);
    }

    Place CurrentPlace()
    {
        var party = Entity.Parent?.GetComponent<PartyManager>();
        if (party == null || !party.partyMembers.Contains(Entity)) return Place.Out;
        return party.GetLead() == Entity ? Place.Lead : Place.Follower;
    }

    public void SwitchSkill(bool lead)
    {
        if (leadSkills == null || followerSkills == null) return;
        foreach (var c in leadSkills) Set(c, lead);
        foreach (var c in followerSkills) Set(c, !lead);
    }

    static void Set(SkillCaller c, bool on)
    {
        if (!c.IsAlive()) return;
        c.Enabled = on;
        c.SetActive(on);
    }

    public void PauseAll()
    {
        foreach (var c in leadSkills ?? new List<SkillCaller>()) if (c.IsAlive()) c.SetActive(false);
        foreach (var c in followerSkills ?? new List<SkillCaller>()) if (c.IsAlive()) c.SetActive(false);
    }
}
