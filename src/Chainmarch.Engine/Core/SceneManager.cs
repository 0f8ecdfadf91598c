namespace Chainmarch.Engine;

/// <summary>
/// Registered scenes by build index and name. A load replaces the active scene at the end of the frame;
/// entities marked to survive live in a persistent scene of their own.
/// </summary>
public sealed class SceneManager
{
    readonly GameLoop loop;
    readonly Dictionary<string, SceneDefinition> byName = new();
    readonly Dictionary<int, SceneDefinition> byIndex = new();
    SceneDefinition? pending;
    SceneLoadOperation? pendingOperation;
    int asyncFramesLeft;

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds entities marked to survive scene changes.</summary>
    public Scene PersistentScene { get; }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal SceneManager(GameLoop loop)
    {
        this.loop = loop;
        ActiveScene = new Scene(loop, "(empty)", -1) { IsLoaded = true };
        PersistentScene = new Scene(loop, "DontDestroyOnLoad", -2) { IsLoaded = true };
    }

    public void Register(SceneDefinition def)
    {
        byName[def.Name] = def;
        byIndex[def.BuildIndex] = def;
    }

    public void Register(string name, int buildIndex, Action<Scene> build) =>
        Register(new SceneDefinition(name, buildIndex, build));

    public bool HasScene(string name) => byName.ContainsKey(name);
    public int SceneCount => byIndex.Count;

    public void LoadScene(string name) => Queue(Lookup(name), null, 0);
    public void LoadScene(int buildIndex) => Queue(Lookup(buildIndex), null, 0);

    /// <summary>Loads on a later frame; the operation's flag is set once the new scene is in.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation();
        Queue(Lookup(name), op, 1);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation();
        Queue(Lookup(buildIndex), op, 1);
        return op;
    }

    /// <summary>Replaces the active scene right now; for start-up and tests, not from inside a frame's hooks.</summary>
    public void LoadSceneImmediate(string name) => Switch(Lookup(name) ?? throw new ArgumentException($"No scene named '{name}'"));

    /// <summary>Marks a root entity to survive scene changes.</summary>
    public void DontDestroyOnLoad(Entity entity)
    {
        if (entity.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works on root entities; '{entity.Name}' has a parent");
            return;
        }
        entity.Scene.RemoveRoot(entity);
        entity.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(entity);
    }

    SceneDefinition? Lookup(string name)
    {
        if (byName.TryGetValue(name, out var d)) return d;
        Log.Error($"Scene '{name}' is not registered");
        return null;
    }

    SceneDefinition? Lookup(int index)
    {
        if (byIndex.TryGetValue(index, out var d)) return d;
        Log.Error($"No scene with build index {index}");
        return null;
    }

    void Queue(SceneDefinition? def, SceneLoadOperation? op, int delayFrames)
    {
        if (def == null) return;
        pending = def;
        pendingOperation = op;
        asyncFramesLeft = delayFrames;
    }

    internal void ProcessPending()
    {
        if (pending == null) return;
        if (asyncFramesLeft > 0) { asyncFramesLeft--; return; }
        var def = pending;
        var op = pendingOperation;
        pending = null;
        pendingOperation = null;
        var scene = Switch(def);
        op?.Complete(scene);
    }

    Scene Switch(SceneDefinition def)
    {
        // a scene built from outside a frame (start-up, a tool) is still built in its own game
        using var entered = loop.Enter();
        var old = ActiveScene;
        foreach (var root in old.RootEntities.ToArray()) loop.Destroy(root, 0f);
        loop.FlushDestroys();
        loop.Routines.StopScene(old);
        old.IsLoaded = false;
        if (old.BuildIndex >= 0) SceneUnloaded?.Invoke(old);

        var scene = new Scene(loop, def.Name, def.BuildIndex);
        ActiveScene = scene;
        loop.Time.MarkSceneLoad();
        try { def.Build(scene); }
        catch (Exception ex) { Log.Error($"Building scene '{def.Name}' failed: {ex}"); }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
