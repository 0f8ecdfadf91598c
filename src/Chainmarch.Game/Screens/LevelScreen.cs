using Chainmarch.Engine;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Screens;

/// <summary>The fight scene: a level of the run's area, or the movement test glade when the world asked for it.</summary>
public static class LevelScreen
{
    public static void Build(Scene scene)
    {
        // the world's test button asks for the movement test glade instead of a fight
        if (Sandbox.MovementTestLayout.ConsumeRequest() && Sandbox.MovementTestLayout.Build(scene) != null) return;
        Levels.AreaLevel.Build(scene);
    }
}
