using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Core;

/// <summary>The game's process-wide state lives for the whole program; tests put it back between cases.</summary>
public static class GameRegistries
{
    static readonly List<Action> extraResets = new();

    /// <summary>Lets another subsystem have its static state cleared with the core's.</summary>
    public static void RegisterReset(Action reset)
    {
        if (!extraResets.Contains(reset)) extraResets.Add(reset);
    }

    public static void ResetForTests()
    {
        EventManager.ResetForTests();
        RunMetrics.ResetToProcessStart();
        LevelMetrics.Reset();
        GameState.gameIsPaused = false;
        ShellManager.ResetForTests();
        RunManager.ResetForTests();
        TutorialService.ResetFlags();
        foreach (var reset in extraResets) reset();
    }
}
