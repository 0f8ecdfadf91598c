namespace Chainmarch.Engine.Physics;

/// <summary>
/// Collision queries and trigger contacts in the x–y plane. Colliders register while enabled and active.
/// Queries see colliders where they stood at the last sync: the physics phase of each frame, or
/// <see cref="SyncTransforms"/>. A collider enabled mid-frame is queryable at once.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const float DefaultCellSize = 2f;

    readonly GameLoop loop;
    // dense, unordered; anything observable is sorted by creation order instead
    readonly List<Collider> registry = new();
    readonly SpatialHash hash = new(DefaultCellSize);
    int serialCounter;
    int stamp;

    internal PhysicsWorld(GameLoop loop) { this.loop = loop; }

    public int ColliderCount => registry.Count;

    /// <summary>Side of a spatial hash cell in world units; about the size of a typical collider works best.</summary>
    public float CellSize
    {
        get => hash.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"Physics cell size {value} ignored; it must be a positive number");
                return;
            }
            hash.Clear();
            hash.SetCellSize(value);
            foreach (var c in registry) hash.Insert(c);
        }
    }

    /// <summary>Brings moved colliders up to date, then raises trigger contacts.</summary>
    internal void Step()
    {
        if (dispatching)
        {
            Log.Error("Physics step requested from inside a trigger listener; skipped");
            return;
        }
        SyncTransforms();
        FindContacts();
        DispatchContacts();
        _ = loop;
    }

    /// <summary>Re-reads every collider's transform now, so queries see moves made earlier this frame.</summary>
    public void SyncTransforms()
    {
        var list = registry;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Sync(force: false)) hash.Update(c);
        }
    }

    internal void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        if (c.Serial == 0) c.Serial = ++serialCounter;
        c.Sync(force: true);
        c.Slot = registry.Count;
        registry.Add(c);
        hash.Insert(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Slot < 0) return;
        hash.Remove(c);
        int last = registry.Count - 1;
        var moved = registry[last];
        registry[c.Slot] = moved;
        moved.Slot = c.Slot;
        registry.RemoveAt(last);
        c.Slot = -1;
        c.Epoch++;
    }

    int NextStamp() => ++stamp;

    sealed class CreationOrder : IComparer<Collider>
    {
        public static readonly CreationOrder Instance = new();
        public int Compare(Collider? a, Collider? b) => a!.CreationIndex.CompareTo(b!.CreationIndex);
    }
}
