namespace Chainmarch.Game.RunMap;

/// <summary>What a map node holds. The numbers are stored in saves and must not change.</summary>
public enum PathNodeType
{
    Level = 0,
    Hero = 1,
    Treasure = 2,
    Rest = 3,
    Elite = 4,
    Boss = 5,
    Empty = 6,
}
