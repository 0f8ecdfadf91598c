using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Screens;

public static class TutorialScreen
{
    public static void Build(Scene scene)
    {
        Entity.Create("TutorialView").AddComponent<TutorialSkip>();
    }
}

/// <summary>The tutorial's skip: finish every step, leave the level and restart the game into the world.</summary>
public sealed class TutorialSkip : Component
{
    public void OnSkip()
    {
        TutorialService.CompleteAll();
        Log.Info("_tut stage 9");
        EventManager.TriggerEvent(EventManager.LEVEL_END, "");
        EventManager.TriggerEvent(EventManager.GAME_RESTART, "");
    }
}
