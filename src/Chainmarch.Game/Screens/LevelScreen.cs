using Chainmarch.Engine;

namespace Chainmarch.Game.Screens;

public static class LevelScreen
{
    public static void Build(Scene scene)
    {
        Entity.Create("LevelView");
    }
}
