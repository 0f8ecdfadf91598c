namespace Chainmarch.Game.Persistence;

/// <summary>A hero's experience state, saved with the hero. The experience rules extend it in a partial of their own.</summary>
public sealed partial class HeroXP
{
    public int currentLevel;
    public int currentXP;
    public int unusedXP;
    public int unusedUpgrades;

    public HeroXP() { }

    public HeroXP(HeroXP other)
    {
        currentLevel = other.currentLevel;
        currentXP = other.currentXP;
        unusedXP = other.unusedXP;
        unusedUpgrades = other.unusedUpgrades;
    }
}
