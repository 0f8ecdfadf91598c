namespace Chainmarch.Game.Core;

/// <summary>Level-wide state shared by the level flow and the spawner.</summary>
public static class LevelMetrics
{
    /// <summary>True while a level is being fought.</summary>
    public static bool LevelIsActive;

    public static void Reset() => LevelIsActive = false;
}
