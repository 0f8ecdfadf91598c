/*
 * A click flips the game's shared pause flag, then announces the change on the bus.
 */
using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

/// <summary>The in-level pause button.</summary>
public sealed class GamePause : Component
{
    public void OnClick()
    {
        if (GameState.gameIsPaused)
        {
            GameState.UnpauseGame();
            // Dispatch is synchronous, so with the flag cleared first listeners already read the
            // game as running.
            EventManager.TriggerEvent(EventManager.GAME_UNPAUSED, "");
        }
        else
        {
            GameState.PauseGame();
            EventManager.TriggerEvent(EventManager.GAME_PAUSED, "");
        }
    }
}
