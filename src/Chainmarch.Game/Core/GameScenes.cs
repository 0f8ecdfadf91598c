using Chainmarch.Engine;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Core;

/// <summary>The game's four scenes by level id and build index.</summary>
public static class GameScenes
{
    public const int WorldIndex = 0, ShopIndex = 1, LevelIndex = 2, TutorialIndex = 3;

    public static void Register(GameLoop loop)
    {
        loop.Scenes.Register(LevelIds.World, WorldIndex, BuildWorld);
        loop.Scenes.Register(LevelIds.Shop, ShopIndex, ShopScreen.Build);
        loop.Scenes.Register(LevelIds.Level, LevelIndex, LevelScreen.Build);
        loop.Scenes.Register(LevelIds.Tutorial, TutorialIndex, TutorialScreen.Build);
    }

    static void BuildWorld(Scene scene)
    {
        // the first scene carries the shell; when the world comes back its copy removes itself
        Shell.Build(scene.Loop);
        // back from a practice: the run as it stood, before anything in the world reads it
        Levels.PracticeRun.End();
        scene.CreateEntity("WorldManager").AddComponent<WorldManager>();
        WorldScreen.Build(scene);
    }
}
