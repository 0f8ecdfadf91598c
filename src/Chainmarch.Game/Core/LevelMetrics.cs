using Chainmarch.Game.Heroes;

namespace Chainmarch.Game.Core;

/// <summary>Level-wide state shared by the level flow and the spawner, kept by the running game's context.</summary>
public static class LevelMetrics
{
    static State S => GameContext.Current.Level;

    /// <summary>The level's values of one game.</summary>
    internal sealed class State
    {
        public bool LevelIsActive;
        public Hero? CurrentPartyLead;
    }

    /// <summary>True while a level is being fought.</summary>
    public static bool LevelIsActive { get => S.LevelIsActive; set => S.LevelIsActive = value; }

    /// <summary>The hero party's lead; every change of the party's membership sets it.</summary>
    public static Hero? CurrentPartyLead { get => S.CurrentPartyLead; set => S.CurrentPartyLead = value; }
}
