using Chainmarch.Game.Heroes;

namespace Chainmarch.Game.Core;

/// <summary>Level-wide state shared by the level flow and the spawner.</summary>
public static class LevelMetrics
{
    /// <summary>True while a level is being fought.</summary>
    public static bool LevelIsActive;

    /// <summary>The hero party's lead; every change of the party's membership sets it.</summary>
    public static Hero? CurrentPartyLead;

    public static void Reset()
    {
        LevelIsActive = false;
        CurrentPartyLead = null;
    }
}
