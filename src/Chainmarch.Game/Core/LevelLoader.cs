/*
 * Turns a level id into a scene switch through the registry's scene index, reloading by name when
 * that scene is already active; an unknown id changes nothing.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>Switches scenes by level id through the level registry.</summary>
public static class LevelLoader
{
    public static void LoadLevel(string levelName)
    {
        var level = LevelService.GetLevel(levelName);
        if (level == null)
        {
            Log.Error($"LevelLoader: no level '{levelName}' in the registry; staying in the current scene");
            return;
        }
        var scenes = GameLoop.Current.Scenes;
        // The match is by scene index, not id, and this path leaves LevelService's current level
        // untouched.
        if (level.sceneIndex == scenes.ActiveScene.BuildIndex)
        {
            _ = ReloadScene();
            return;
        }
        LevelService.SetCurrentLevel(levelName);
        scenes.LoadScene(level.sceneIndex);
    }

    /// <summary>Reloads the active scene asynchronously; returns once the load has finished.</summary>
    public static async Task ReloadScene()
    {
        var loop = GameLoop.Current;
        var name = loop.Scenes.ActiveScene.Name;
        RunManager.SceneUnload();
        var op = loop.Scenes.LoadSceneAsync(name);
        var done = new TaskCompletionSource();
        op.Completed += _ => done.TrySetResult();
        // Covers a load that finished before the handler was attached, which could leave the await
        // hanging; TrySetResult tolerates both completions.
        if (op.IsDone) done.TrySetResult();
        await done.Task;
        Log.Info("Scene reloaded successfully.");
    }
}
