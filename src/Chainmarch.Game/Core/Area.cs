namespace Chainmarch.Game.Core;

/// <summary>The run's areas. Rarovodav is home and never a dungeon; Temple and Castle are the final tier.</summary>
public enum Area
{
    Rarovodav = 0,
    Forest = 1,
    Fort = 2,
    Den = 3,
    Cave = 4,
    Boneyard = 5,
    Crypt = 6,
    Temple = 7,
    Castle = 8,
}

public enum LevelDifficulty
{
    Easy = 0,
    Moderate = 1,
    Hard = 2,
}
