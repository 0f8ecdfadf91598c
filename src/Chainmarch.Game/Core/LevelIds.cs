namespace Chainmarch.Game.Core;

/// <summary>Level ids the core loads by name, and the id of each fight layout.</summary>
public static class LevelIds
{
    public const string World = "world1";
    public const string Shop = "shop1";
    /// <summary>The fight scene; it is reached through the forest's first fight.</summary>
    public const string Level = "forest_1";
    public const string Tutorial = "tutorial";

    /// <summary>The area's key in the level registry and the save ("forest", "fort", ...).</summary>
    public static string AreaKey(Area area) => area.ToString().ToLowerInvariant();

    /// <summary>
    /// The id of an area's fight at a difficulty, shared by its layout and its registry entry: the area key and
    /// 1, 2 or 3 for Easy, Moderate and Hard ("forest_1" ... "castle_3"). Older saves name levels the same way.
    /// </summary>
    public static string Fight(Area area, LevelDifficulty difficulty) => $"{AreaKey(area)}_{(int)difficulty + 1}";
}
