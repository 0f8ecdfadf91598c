namespace Chainmarch.Game.Heroes;

/// <summary>The heroes bought with gold, by catalogue id.</summary>
public static class HeroPurchases
{
    // spelled as the gold catalogue spells them, so a bought hero is found owned
    public static readonly IReadOnlyList<(string purchaseID, int heroID)> Pairs = new[]
    {
        ("hero_beastmaster", 3),
        ("hero_wizard", 4),
        ("hero_ninja", 5),
        ("hero_barbarian", 6),
        ("hero_dwarf", 7),
        ("hero_priest", 8),
        ("hero_viking", 9),
        ("hero_druid", 10),
    };
}
