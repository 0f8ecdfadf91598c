namespace Chainmarch.Engine;

/// <summary>A loaded scene: the root entities that live and die with it.</summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The loop the scene belongs to, for builders that make its entities.</summary>
    public GameLoop Loop { get; }

    internal Scene(GameLoop loop, string name, int buildIndex)
    {
        Loop = loop;
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<Entity> RootEntities => roots;

    /// <summary>A new entity at the root of this scene (it must be the active scene, as it is while being built).</summary>
    public Entity CreateEntity(string name)
    {
        if (Loop.Scenes.ActiveScene != this) throw new InvalidOperationException($"Scene {Name} is not the active scene");
        return Loop.CreateEntity(name);
    }

    internal void AddRoot(Entity e) { if (!roots.Contains(e)) roots.Add(e); }
    internal void RemoveRoot(Entity e) => roots.Remove(e);

    /// <summary>Finds an entity by name anywhere in the scene, depth-first.</summary>
    public Entity? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>How a scene is built when loaded: its name, build index and a function that creates its entities.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>Completion flag of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
