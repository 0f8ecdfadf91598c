using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Experience;

/// <summary>One authored level-up reward: stat modifiers, a skill upgrade (by its id in the skills file), or both.</summary>
public sealed class UpgradeData
{
    public string upgradeID = "";
    public int upgradeHero;
    public int upgradeTier;
    public string? skillUpgrade;
    public List<StatModifier> statUpgrade = new();
    public string displayName = "";
    public string displayDescription = "";
}
