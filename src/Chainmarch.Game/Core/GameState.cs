using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

/// <summary>The running game's pause flag. Time keeps running; moving and acting components skip their update while it is set.</summary>
public static class GameState
{
    public static bool gameIsPaused { get => GameContext.Current.Paused; set => GameContext.Current.Paused = value; }

    public static void PauseGame()
    {
        Log.Info("PAUSE GAME");
        gameIsPaused = true;
    }

    public static void UnpauseGame()
    {
        Log.Info("UNPAUSE GAME");
        gameIsPaused = false;
    }

    public static bool GameIsPaused() => gameIsPaused;
}
