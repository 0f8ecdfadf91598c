using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game;

/// <summary>What the host calls once its loop exists and the art is loaded: registers the scenes and starts the first one.</summary>
public static class GameBoot
{
    public const string SceneVariable = "CHAINMARCH_SCENE";

    /// <summary>Opens the debug log first so start-up itself is on record.</summary>
    public static void OpenLog() => DebugLogFile.Attach();

    /// <param name="phaseDone">Told the name of each start-up step as it ends, so the host can time them.</param>
    public static void Start(GameLoop loop, Action<string>? phaseDone = null)
    {
        using var entered = loop.Enter();
        if (!DebugLogFile.IsAttached) OpenLog();
        loop.Blueprints.RegisterComponentAssembly(typeof(GameBoot).Assembly);
        // every content file is read and checked before the first scene, so the log opens with what was skipped
        GameContent.CheckAll(loop);
        phaseDone?.Invoke("content");
        GameScenes.Register(loop);

        // the world's test button reaches the sandbox later; building it only to replace it would delay the first frame
        if (Environment.GetEnvironmentVariable(SceneVariable) is "sandbox")
        {
            Sandbox.SandboxScene.Start(loop);
            phaseDone?.Invoke("first scene");
            return;
        }
        Sandbox.SandboxScene.Register(loop);
        if (Environment.GetEnvironmentVariable(SceneVariable) is Sandbox.FightScene.Name)
        {
            Sandbox.FightScene.Start(loop);
            phaseDone?.Invoke("first scene");
            return;
        }

        if (Environment.GetEnvironmentVariable(SceneVariable) is { } asked && !string.IsNullOrWhiteSpace(asked))
            Log.Warning($"{SceneVariable}='{asked}' is not a scene the game can start in (known: {string.Join(", ", StartScenes)}); starting in the world");
        loop.Scenes.LoadSceneImmediate(LevelIds.World);
        phaseDone?.Invoke("first scene");
    }

    /// <summary>The names <see cref="SceneVariable"/> may give.</summary>
    public static readonly string[] StartScenes = ["sandbox", Sandbox.FightScene.Name];

    /// <summary>The window is closing: write what the save queue still holds and flush settings and logs.</summary>
    public static void Shutdown()
    {
        try { ProgressManager.SaveOnExit(); }
        catch (Exception ex) { Log.Error($"Saving on exit failed: {ex.Message}"); }
        Prefs.Flush();
        Chainmarch.Engine.Platform.Analytics.Flush();
        DebugLogFile.Detach();
    }
}
