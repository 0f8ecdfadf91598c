namespace Chainmarch.Game.Core;

/// <summary>The one name each area goes by on every screen: the world map, the area choice, the practice list and fights.</summary>
public static class AreaNames
{
    public static string Of(Area area) => area switch
    {
        Area.Forest => "Forest",
        Area.Fort => "Hillfort",
        Area.Den => "Creek",
        Area.Cave => "Cave",
        Area.Boneyard => "Boneyard",
        Area.Crypt => "Crypt",
        Area.Temple => "Sunken Temple",
        Area.Castle => "Rarovodav Castle",
        _ => "Rarovodav",
    };

    /// <summary>The tier's numeral, I to IV; home has none.</summary>
    public static string Tier(Area area) => area switch
    {
        Area.Forest or Area.Fort => "I",
        Area.Den or Area.Boneyard => "II",
        Area.Cave or Area.Crypt => "III",
        Area.Temple or Area.Castle => "IV",
        _ => "",
    };

    /// <summary>The area with its tier, as the area choice and the dungeon chart head it: "I. The Hillfort".</summary>
    public static string WithTier(Area area)
    {
        if (area == Area.Rarovodav) return Of(area);
        // the castle carries its own name and needs no article
        var name = area == Area.Castle ? Of(area) : "The " + Of(area);
        return $"{Tier(area)}. {name}";
    }
}
