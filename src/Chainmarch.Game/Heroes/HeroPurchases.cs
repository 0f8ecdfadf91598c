namespace Chainmarch.Game.Heroes;

/// <summary>The heroes bought with gold, by catalogue id.</summary>
public static class HeroPurchases
{
    // spelled as the gold catalogue and saved files spell them, so a bought hero is found owned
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

    /// <summary>
    /// The "hero_name" form of a hero purchase id; the older "heroName" spelling is read as the same purchase.
    /// Anything else comes back unchanged.
    /// </summary>
    public static string CanonicalID(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        if (id.StartsWith("hero_", StringComparison.Ordinal)) return id;
        if (id.Length > 4 && id.StartsWith("hero", StringComparison.Ordinal) && char.IsUpper(id[4]))
            return "hero_" + char.ToLowerInvariant(id[4]) + id[5..];
        return id;
    }
}
