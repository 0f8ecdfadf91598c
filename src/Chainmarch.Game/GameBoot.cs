using Chainmarch.Engine;
using Chainmarch.Game.Core;

namespace Chainmarch.Game;

/// <summary>What the host calls once its loop exists and the art is loaded: registers the scenes and starts the first one.</summary>
public static class GameBoot
{
    public const string SceneVariable = "CHAINMARCH_SCENE";

    public static void Start(GameLoop loop)
    {
        BlueprintLibrary.RegisterComponentAssembly(typeof(GameBoot).Assembly);
        GameScenes.Register(loop);

        // the sandbox registers itself by loading; the world's test button reaches it afterwards
        Sandbox.SandboxScene.Start(loop);
        if (Environment.GetEnvironmentVariable(SceneVariable) is "sandbox") return;

        loop.Scenes.LoadSceneImmediate(LevelIds.World);
    }
}
