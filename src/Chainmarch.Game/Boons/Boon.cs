using Chainmarch.Engine;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Boons;

/// <summary>A run boon: chosen once, it holds for the rest of the run.</summary>
public sealed class Boon : Component
{
    public string boonID = "";
    public string displayName = "";
    /// <summary>One line for the choice screen.</summary>
    public string description = "";
    /// <summary>True: every hero receives it; false: only the lead.</summary>
    public bool applyToParty;
    public List<StatModifier> statModifiers = new();

    public Boon Copy() => new()
    {
        boonID = boonID,
        displayName = displayName,
        description = description,
        applyToParty = applyToParty,
        statModifiers = statModifiers.ConvertAll(m => new StatModifier(m)),
    };

    /// <summary>
    /// Gives the boon's effects to one hero. Each hero counts its own copy down: shared records would drain once
    /// per hero each frame and reach a later hero already spent.
    /// </summary>
    public void ActivateBoon(CharacterBase target)
    {
        foreach (var m in statModifiers)
            if (m != null) target.stats.AddStatModifier(new StatModifier(m));
    }
}
