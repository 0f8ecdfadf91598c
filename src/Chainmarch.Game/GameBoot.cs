using Chainmarch.Engine;

namespace Chainmarch.Game;

/// <summary>What the host calls once its loop exists: registers the scenes and starts the first one.</summary>
public static class GameBoot
{
    public static void Start(GameLoop loop)
    {
        BlueprintLibrary.RegisterComponentAssembly(typeof(GameBoot).Assembly);
        if (Environment.GetEnvironmentVariable("CHAINMARCH_SCENE") is "sandbox" or null or "")
            Sandbox.SandboxScene.Start(loop);
    }
}
