using System.Numerics;
using System.Runtime.CompilerServices;

namespace Chainmarch.Engine;

/// <summary>A named object in a scene with a 2D transform (plus a depth that movement keeps) and components.</summary>
public sealed class Entity
{
    readonly List<Component> components = new();
    readonly List<Entity> children = new();
    Entity? parent;
    bool activeSelf = true;
    // ActiveInHierarchy, kept up to date as this entity or one above it changes: it is asked of every collider a
    // query meets and every component that checks it is live, so walking up to the root each time adds up
    bool activeInHierarchy = true;
    bool destroyed;
    string tag = "Untagged";
    // the transform lives in the loop's packed store while the entity is alive, and here once it is destroyed
    readonly TransformStore store;
    int slot;
    TransformNode detached = TransformNode.Identity;

    public string Name { get; set; }
    public string Tag
    {
        get => tag;
        set
        {
            if (string.Equals(tag, value, StringComparison.Ordinal)) return;
            tag = value;
            // the collision world lists colliders by tag
            foreach (var c in components)
                if (c is Physics.Collider { IsRegistered: true } collider) Loop.Physics.Retag(collider);
        }
    }
    public GameLoop Loop { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed
    {
        get => destroyed;
        internal set
        {
            destroyed = value;
            RefreshActive();
        }
    }
    internal bool DestroyQueued;
    /// <summary>Live components that hear trigger contacts, so contacts skip entities with none.</summary>
    internal int TriggerListeners;
    internal long CreationIndex;

    internal Entity(GameLoop loop, string name, Scene scene)
    {
        Loop = loop;
        Name = name;
        Scene = scene;
        CreationIndex = loop.NextCreationIndex();
        store = loop.Transforms;
        slot = store.Allocate();
    }

    /// <summary>Slot in the loop's transform store; -1 once destroyed.</summary>
    internal int TransformSlot => slot;

    ref TransformNode Node
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (slot >= 0) return ref store.Nodes[slot];
            return ref detached;
        }
    }

    /// <summary>Hands the store slot back, keeping the last transform on the entity for late readers.</summary>
    internal void ReleaseTransform()
    {
        if (slot < 0) return;
        detached = store.Nodes[slot];
        detached.Parent = -1;
        store.Release(slot);
        slot = -1;
        foreach (var c in components) c.TransformSlot = -1;
    }

    /// <summary>Creates an empty entity under parent (in the parent's loop), or at the root of the current loop's active scene.</summary>
    public static Entity Create(string name, Entity? parent = null) =>
        (parent?.Loop ?? GameLoop.Current).CreateEntity(name, parent);

    public IReadOnlyList<Component> Components => components;
    public IReadOnlyList<Entity> Children => children;
    internal List<Component> ComponentList => components;
    internal List<Entity> ChildList => children;
    public Entity? Parent => parent;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    void RefreshActive()
    {
        bool active = activeSelf && !destroyed && (parent == null || parent.activeInHierarchy);
        if (active == activeInHierarchy) return;
        activeInHierarchy = active;
        foreach (var child in children) child.RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        RefreshActive();
        if (wasActive != ActiveInHierarchy) PropagateActivation();
    }

    // ---- transform ----

    public Vector3 LocalPosition { get => Node.Position; set => Node.Position = value; }
    /// <summary>Degrees, counter-clockwise about the screen normal.</summary>
    public float LocalRotation { get => Node.Rotation; set => Node.Rotation = value; }
    public Vector2 LocalScale { get => Node.Scale; set => Node.Scale = value; }

    public Vector3 Position
    {
        get
        {
            if (parent == null) return Node.Position;
            GetWorldTransform(out var position, out _, out _);
            return position;
        }
        set
        {
            if (parent == null) { Node.Position = value; return; }
            // one walk up the hierarchy for the parent's whole transform
            parent.GetWorldTransform(out var pp, out var pr, out var ps);
            Node.Position = TransformStore.ToLocal(value, pp, pr, ps);
        }
    }

    /// <summary>The x–y part of the world position; setting it keeps the depth.</summary>
    public Vector2 Position2
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        set { var z = Position.Z; Position = new Vector3(value, z); }
    }

    public float Rotation
    {
        get => parent == null ? Node.Rotation : parent.Rotation + Node.Rotation;
        set => Node.Rotation = parent == null ? value : value - parent.Rotation;
    }

    public Vector2 Scale => parent == null ? Node.Scale : parent.Scale * Node.Scale;

    /// <summary>World position, rotation and scale in one walk up the hierarchy (the getters each walk it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void GetWorldTransform(out Vector3 position, out float rotation, out Vector2 scale)
    {
        if (slot >= 0 && (parent == null || parent.slot >= 0))
        {
            store.World(slot, out position, out rotation, out scale);
            return;
        }
        ref var n = ref Node;
        if (parent == null)
        {
            position = n.Position;
            rotation = n.Rotation;
            scale = n.Scale;
            return;
        }
        parent.GetWorldTransform(out var pp, out var pr, out var ps);
        TransformStore.Compose(pp, pr, ps, n, out position, out rotation, out scale);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        GetWorldTransform(out var p, out var r, out var s);
        return new Vector2(p.X, p.Y) + MathUtil.Rotate(local * s, r);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        GetWorldTransform(out var p, out var r, out var s);
        var local = TransformStore.ToLocal(new Vector3(world, p.Z), p, r, s);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The local +x axis in world space (the way the entity faces).</summary>
    public Vector2 Right => MathUtil.Rotate(Vector2.UnitX, Rotation);
    public Vector2 Up => MathUtil.Rotate(Vector2.UnitY, Rotation);

    // ---- hierarchy ----

    public void SetParent(Entity? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant");
        bool wasActive = ActiveInHierarchy;
        var world = Position;
        var worldRot = Rotation;
        if (parent != null) parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        parent = newParent;
        RefreshActive();
        Node.Parent = parent?.slot ?? -1;
        if (parent != null)
        {
            parent.children.Add(this);
            MoveToScene(parent.Scene);
        }
        else Scene.AddRoot(this);
        if (keepWorldPosition) { Position = world; Rotation = worldRot; }
        if (wasActive != ActiveInHierarchy) PropagateActivation();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.MoveToScene(scene);
    }

    public Entity? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the hierarchy below (not including) this entity.</summary>
    public Entity? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed entity '{Name}'");
        if (component.Entity != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        component.Attach(this);
        component.CreationIndex = Loop.NextCreationIndex();
        if (component is Physics.ITriggerListener or Physics.ITriggerExitListener) TriggerListeners++;
        components.Add(component);
        Loop.Register(component);
        if (Loop.IsConstructing) Loop.NoteConstructed(component);
        else if (ActiveInHierarchy) Loop.Awaken(component);
        return component;
    }

    /// <summary>Adds a component and lets init set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        AddComponent(c);
        return c;
    }

    internal void RemoveComponentRecord(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && !c.DestroyQueued && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && !c.DestroyQueued && c is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Searches this entity first, then its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Searches this entity first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.parent)
        {
            var found = e.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void Destroy(float delay = 0f) => Loop.Destroy(this, delay);

    // ---- activation ----

    internal void RefreshComponentActivation(Component c)
    {
        if (c.IsDestroyed || Loop.IsConstructing) return;
        bool shouldRun = c.Enabled && ActiveInHierarchy;
        if (shouldRun)
        {
            if (!c.Awoken) Loop.Awaken(c);
            else if (!c.EnabledCalled) Loop.CallEnable(c);
        }
        else if (c.EnabledCalled) Loop.CallDisable(c);
    }

    internal void PropagateActivation()
    {
        if (Loop.IsConstructing) return;
        bool active = ActiveInHierarchy;
        // copies: hooks may add or remove components and children
        var own = Loop.CopyOf(components);
        foreach (var c in own)
        {
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (!c.Awoken) Loop.Awaken(c);
                else if (c.Enabled && !c.EnabledCalled) Loop.CallEnable(c);
            }
            else if (c.EnabledCalled) Loop.CallDisable(c);
        }
        Loop.Return(own);
        var kids = Loop.CopyOf(children);
        foreach (var child in kids)
            if (child.activeSelf) child.PropagateActivation();
        Loop.Return(kids);
        if (!active) Loop.Routines.StopInactive(this);
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        parent = null;
        RefreshActive();
        Node.Parent = -1;
    }

    public override string ToString() => Name;
}
