using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.PartyBuilder;

/// <summary>The names and one-line descriptions of a hero's two skills: the one it leads with and the one it follows with.</summary>
public static class HeroSkillLines
{
    public static (string name, string description) Main(GameLoop loop, int heroID) => Line(loop, heroID, lead: true);
    public static (string name, string description) Secondary(GameLoop loop, int heroID) => Line(loop, heroID, lead: false);

    static (string, string) Line(GameLoop loop, int heroID, bool lead)
    {
        SkillContent.EnsureLoaded(loop);
        if (!GameContext.For(loop).Skills.loadouts.heroes.TryGetValue(heroID.ToString(), out var sets)) return ("", "");
        var list = lead ? sets.lead : sets.follower;
        if (list.Count == 0) return ("", "");
        var skill = SkillService.scriptables.Find(s => s.skillName == list[0].skill);
        return skill == null ? ("", "") : (skill.displayName, skill.description);
    }
}
