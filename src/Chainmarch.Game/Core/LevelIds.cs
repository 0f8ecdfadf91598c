namespace Chainmarch.Game.Core;

/// <summary>Level ids the core loads by name.</summary>
public static class LevelIds
{
    public const string World = "world1";
    public const string Shop = "shop1";
    public const string Level = "forest_1";
    public const string Tutorial = "tutorial";
}
