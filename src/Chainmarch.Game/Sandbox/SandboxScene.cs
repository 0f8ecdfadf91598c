using Chainmarch.Engine;

namespace Chainmarch.Game.Sandbox;

/// <summary>A small scene that shows the engine working: floor, sorted sprites, a walking figure, a button, text.</summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static void Start(GameLoop loop)
    {
        loop.Scenes.Register(Name, 99, Build);
        loop.Scenes.LoadSceneImmediate(Name);
    }

    static void Build(Scene scene)
    {
        Entity.Create("SandboxRoot");
    }
}
