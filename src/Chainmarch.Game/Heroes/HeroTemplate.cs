using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Heroes;

/// <summary>A hero's authored data: who it is, what it costs to unlock and its base stats.</summary>
public sealed class HeroTemplate
{
    public int heroID;
    public string heroPurchaseID = "";
    public string displayName = "";
    /// <summary>One line for the party builder and shop ("Front-liner", ...).</summary>
    public string role = "";
    public StatHandler baseStats = new();
    public bool isUnlocked;
    public bool isUnlockable;
    public string staticSprite = "";
    public string iconSprite = "";
    public string mainSkillImage = "";
    public string secondarySkillImage = "";
}
