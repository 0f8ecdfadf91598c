using System.Collections;
using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>
/// The run controller. It lives on the shell and, unlike every other subscriber, re-registers its listeners
/// with each scene: removed when a scene unloads, added again once the next one has loaded.
/// </summary>
public sealed partial class RunManager : Component
{
    static RunManager? current { get => ServiceInstance.Cached<RunManager>(); set => ServiceInstance.Remember(value); }
    bool subscribed;
    bool listening;
    SceneManager? hookedScenes;

    public static RunManager? instance => current;

    protected override void Awake()
    {
        var existing = instance;
        if (existing != null && existing != this)
        {
            Destroy(Entity);
            return;
        }
        if (subscribed) return;
        subscribed = true;
        hookedScenes = Loop.Scenes;
        hookedScenes.SceneLoaded += OnSceneLoaded;
        hookedScenes.SceneUnloaded += OnSceneUnloaded;
        current = this;
    }

    protected override void OnDestroy()
    {
        if (hookedScenes != null)
        {
            hookedScenes.SceneLoaded -= OnSceneLoaded;
            hookedScenes.SceneUnloaded -= OnSceneUnloaded;
        }
        Unlisten();
        if (current == this) current = null;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (IsDestroyed) return;
        Log.Info("Subscribing on scene load");
        Listen();
    }

    void OnSceneUnloaded(Scene scene)
    {
        Log.Info("Unsubscribing on scene unload");
        Unlisten();
    }

    /// <summary>Drops the run controller's listeners before the active scene is reloaded, as an unload would.</summary>
    public static void SceneUnload() => instance?.OnSceneUnloaded(GameLoop.Current.Scenes.ActiveScene);

    (string key, Action<object> handler)[] Handlers() =>
    [
        (EventManager.RUN_STARTED, OnRunStart),
        (EventManager.GAME_LOADED, OnGameLoad),
        (EventManager.RUN_ENDED, OnRunEnd),
        (EventManager.GAME_RESTART, OnRunEnd),
        (EventManager.SAVE_RUN, OnRunSaveListener),
        (EventManager.WORLD_LOADED, OnWorldLoad),
        (EventManager.GAME_STARTED, OnGameStart),
        (EventManager.LEVEL_END, OnLevelEnd),
        (EventManager.PATH_CHOICE, OnPathChoice),
        (EventManager.PATH_NODE_COMPLETE, OnNodeComplete),
        (EventManager.CAM_TRANSITION_END, OnTransitionEnd),
    ];

    void Listen()
    {
        // a reload calls SceneUnload and then unloads for real; never listen twice
        if (listening) return;
        listening = true;
        foreach (var (key, handler) in Handlers()) EventManager.Subscribe(key, handler, this);
    }

    void Unlisten()
    {
        if (!listening) return;
        listening = false;
        foreach (var (key, handler) in Handlers()) EventManager.UnSubscribe(key, handler);
    }

    void OnRunSaveListener(object payload) => OnRunSave(payload);

    public void OnLevelEnd(object payload) => StartRoutine(BackToWorld());

    IEnumerator BackToWorld()
    {
        yield return Wait.Seconds(1f);
        LevelLoader.LoadLevel(LevelIds.World);
    }
}
