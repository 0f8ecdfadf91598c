using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

/// <summary>The game's pause flag. Time keeps running; moving and acting components skip their update while it is set.</summary>
public static class GameState
{
    public static bool gameIsPaused;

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
