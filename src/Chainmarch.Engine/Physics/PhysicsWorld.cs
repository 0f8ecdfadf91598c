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
    readonly SpatialHash hash;
    int count;

    internal PhysicsWorld(GameLoop loop)
    {
        this.loop = loop;
        hash = new SpatialHash(DefaultCellSize, loop.Transforms);
    }

    public int ColliderCount => count;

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
            hash.SetCellSize(value);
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

    /// <summary>
    /// Colliders of these two tags (one tag twice for among themselves) pass through each other without trigger
    /// contacts; queries still see them. For crowds whose members touch all the time and nobody listens.
    /// </summary>
    public void IgnoreContacts(string tagA, string tagB) => hash.IgnoreContacts(tagA ?? "", tagB ?? "");

    /// <summary>Re-reads every collider's transform now, so queries see moves made earlier this frame.</summary>
    public void SyncTransforms() => hash.SyncAll();

    internal void Add(Collider c)
    {
        if (c.Id >= 0) return;
        c.Id = hash.Add(c);
        count++;
    }

    internal void Remove(Collider c)
    {
        if (c.Id < 0) return;
        hash.Remove(c.Id);
        c.Id = -1;
        count--;
    }

    internal void MarkSettingsChanged(int id) => hash.MarkSettingsChanged(id);

    internal void Retag(Collider c)
    {
        if (c.Id >= 0) hash.Retag(c.Id);
    }

    internal ref readonly Shape ShapeOf(int id) => ref hash.ShapeOf(id);

    sealed class CreationOrder : IComparer<Collider>
    {
        public static readonly CreationOrder Instance = new();
        public static readonly Comparison<Collider> Comparison = Instance.Compare;
        public int Compare(Collider? a, Collider? b) => a!.CreationIndex.CompareTo(b!.CreationIndex);
    }
}
