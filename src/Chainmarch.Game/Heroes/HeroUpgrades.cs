using Chainmarch.Game.Core;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Heroes;

/// <summary>What a chosen upgrade gives a hero: stat modifiers, a skill upgrade, or both.</summary>
public sealed record HeroUpgrade(string upgradeID, List<StatModifier>? statUpgrade, string? skillUpgrade);

/// <summary>
/// Where the running game's heroes look their upgrades up. The experience tables fill these in when first asked; an id
/// they do not know is kept in the hero's list but has no effect.
/// </summary>
public static class HeroUpgrades
{
    public static Func<string, HeroUpgrade?>? Lookup
    {
        get => GameContext.Current.UpgradeLookup;
        set => GameContext.Current.UpgradeLookup = value;
    }

    public static Action<string>? ActivateSkillUpgrade
    {
        get => GameContext.Current.ActivateSkillUpgrade;
        set => GameContext.Current.ActivateSkillUpgrade = value;
    }

    public static HeroUpgrade? Get(string id)
    {
        var game = GameContext.Current;
        if (game.UpgradeLookup == null) Experience.ProgressionData.EnsureLoaded(game.Loop);
        return game.UpgradeLookup?.Invoke(id);
    }
}
