using Chainmarch.Engine;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Core;

/// <summary>Pauses a level while the window is in the background and resumes it on return, unless the player turned that off.</summary>
public sealed class FocusPause : Component
{
    public const string PrefKey = "PauseOnFocusLoss";

    /// <summary>Set while the pause is ours, so a pause the player chose is not lifted on return.</summary>
    public bool pausedByFocus;

    protected override void Update()
    {
        var input = Loop.Input;
        if (input.FocusLostThisFrame) OnFocusLost();
        else if (input.FocusGainedThisFrame) OnFocusGained();
    }

    void OnFocusLost()
    {
        if (GameState.GameIsPaused() || !InLevel() || Prefs.GetInt(PrefKey, 1) == 0) return;
        Log.Info("Window lost focus: pausing the level");
        pausedByFocus = true;
        GameState.PauseGame();
        EventManager.TriggerEvent(EventManager.GAME_PAUSED, "");
    }

    void OnFocusGained()
    {
        if (!pausedByFocus) return;
        pausedByFocus = false;
        if (!GameState.GameIsPaused()) return;
        GameState.UnpauseGame();
        EventManager.TriggerEvent(EventManager.GAME_UNPAUSED, "");
    }

    bool InLevel() => Loop.Scenes.ActiveScene.Name is LevelIds.Level or LevelIds.Tutorial;
}
