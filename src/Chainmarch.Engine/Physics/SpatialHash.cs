using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>
/// The registered colliders and a grid of cell lists. A collider sits in the list of every cell its bounds touch;
/// very large ones (level borders) go on a short list every search scans instead of filling thousands of cells.
/// Colliders are known by a small id, reused after removal; each removal bumps the id's generation, so a pair
/// remembered by ids can tell a new occupant from the old one. Colliders are also listed by their entity's tag:
/// a search for a tag few carry (the party, among a crowd of enemies) looks at those alone.
/// </summary>
internal sealed class SpatialHash
{
    const int MaxCellsPerCollider = 64;
    // bounds are padded a little so a hit point computed exactly on a cell edge still finds its collider
    const float Pad = 1e-4f;

    struct Body
    {
        public Collider? Collider;
        public int Generation;
        // the entity's place in the transform store, fixed while it is registered: the sync reads the
        // transform there, and two colliders with the same slot share an entity
        public int Slot;
        // a setter ran since the settings were last read; colliders of other kinds are read every time
        public bool SettingsChanged, Ours;
        public Shape Shape;
        // the transform the shape was built from: an unmoved, unchanged collider keeps its shape and its cells
        public Vector2 Position, Scale;
        public float Rotation;
        public bool Trigger;
        // the cells its bounds cover, and whether it sits on the oversized list instead of in them
        public int X0, Y0, X1, Y1;
        public bool Oversized;
        // the last search that looked at it, so a collider in several cells is reported once
        public int Stamp;
        public TagList Listed;
    }

    /// <summary>The ids carrying one tag, and the tags whose contacts with this one are ignored.</summary>
    internal sealed class TagList : HashSet<int>
    {
        public readonly HashSet<TagList> Ignores = new();
    }

    readonly TransformStore transforms;
    Body[] bodies = new Body[64];
    int highWater;
    readonly Stack<int> freeIds = new();
    readonly Dictionary<long, List<int>> cells = new();
    // emptied buckets wait here: a crowd walking across the grid empties and fills cells every frame
    readonly Stack<List<int>> spareBuckets = new();
    readonly List<int> oversized = new();
    readonly Dictionary<string, TagList> byTag = new(StringComparer.Ordinal);
    readonly List<int> nearby = new();
    float cellSize, inv;
    int stamp;

    public SpatialHash(float cellSize, TransformStore transforms)
    {
        this.transforms = transforms;
        SetCellSize(cellSize);
    }

    public float CellSize => cellSize;
    public Collider? ColliderAt(int id) => bodies[id].Collider;
    public int GenerationOf(int id) => bodies[id].Generation;
    public ref readonly Shape ShapeOf(int id) => ref bodies[id].Shape;
    public void MarkSettingsChanged(int id) => bodies[id].SettingsChanged = true;

    public void SetCellSize(float size)
    {
        cellSize = size;
        inv = 1f / size;
        cells.Clear();
        oversized.Clear();
        for (int id = 0; id < highWater; id++)
            if (bodies[id].Collider != null) Insert(id);
    }

    public int Add(Collider c)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : highWater++;
        if (id >= bodies.Length) Array.Resize(ref bodies, bodies.Length * 2);
        ref var b = ref bodies[id];
        b.Collider = c;
        b.Slot = c.TransformSlot;
        b.Ours = c.GetType() == typeof(CircleCollider) || c.GetType() == typeof(BoxCollider);
        Read(ref b, force: true);
        List(c.Entity.Tag, id);
        Insert(id);
        return id;
    }

    public void Remove(int id)
    {
        Unlink(id);
        ref var b = ref bodies[id];
        b.Listed.Remove(id);
        b.Collider = null;
        b.Generation++;
        freeIds.Push(id);
    }

    /// <summary>The collider's entity was given another tag.</summary>
    public void Retag(int id)
    {
        bodies[id].Listed.Remove(id);
        List(bodies[id].Collider!.Entity.Tag, id);
    }

    void List(string? tag, int id) => (bodies[id].Listed = ListFor(tag ?? "")).Add(id);

    TagList ListFor(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag.Add(tag, list = new TagList());
        return list;
    }

    /// <summary>Two colliders with these tags raise no trigger contacts.</summary>
    public void IgnoreContacts(string tagA, string tagB)
    {
        TagList a = ListFor(tagA), b = ListFor(tagB);
        a.Ignores.Add(b);
        b.Ignores.Add(a);
    }

    /// <summary>Distance from the point to the nearest bounds of a collider listed under the tag; infinity when none is.</summary>
    public float DistanceToTagged(Vector2 point, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        foreach (var id in list)
        {
            var r = bodies[id].Shape.Bounds;
            float dx = MathF.Max(MathF.Max(r.X - point.X, point.X - r.Right), 0f);
            float dy = MathF.Max(MathF.Max(r.Y - point.Y, point.Y - r.Bottom), 0f);
            best = MathF.Min(best, dx * dx + dy * dy);
        }
        return MathF.Sqrt(best);
    }

    /// <summary>The colliders listed under the tag, in no set order.</summary>
    public void Tagged(string tag, List<Collider> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var id in list) into.Add(bodies[id].Collider!);
    }

    /// <summary>Re-reads every collider's transform and settings; a collider that changed cells is re-bucketed.</summary>
    public void SyncAll()
    {
        for (int id = 0; id < highWater; id++)
        {
            ref var b = ref bodies[id];
            if (b.Collider == null || !Read(ref b, force: false)) continue;
            Range(b.Shape.Bounds, out int x0, out int y0, out int x1, out int y1);
            // most moves stay inside the same cells
            if (x0 == b.X0 && y0 == b.Y0 && x1 == b.X1 && y1 == b.Y1) continue;
            Unlink(id);
            Insert(id);
        }
    }

    // rebuilds the shape when the transform or a setting changed since the last read; true when it did
    bool Read(ref Body b, bool force)
    {
        // a registered collider's entity is alive, so its transform is in the store
        transforms.World(b.Slot, out var p3, out var rotation, out var scale);
        var position = new Vector2(p3.X, p3.Y);
        // a collider of another kind may keep its settings in plain fields, so it is rebuilt every time
        if (!force && !b.SettingsChanged && b.Ours && position == b.Position && rotation == b.Rotation && scale == b.Scale) return false;
        b.SettingsChanged = false;
        (b.Position, b.Rotation, b.Scale) = (position, rotation, scale);
        var c = b.Collider!;
        b.Trigger = c.IsTrigger;
        float rad = rotation * MathUtil.Deg2Rad;
        float cos = rotation == 0f ? 1f : MathF.Cos(rad), sin = rotation == 0f ? 0f : MathF.Sin(rad);
        b.Shape = c.BuildShape(position, cos, sin, scale, c.Offset);
        return true;
    }

    void Insert(int id)
    {
        ref var b = ref bodies[id];
        Range(b.Shape.Bounds, out b.X0, out b.Y0, out b.X1, out b.Y1);
        b.Oversized = Count(b.X0, b.Y0, b.X1, b.Y1) > MaxCellsPerCollider;
        if (b.Oversized)
        {
            oversized.Add(id);
            return;
        }
        for (int x = b.X0; x <= b.X1; x++)
            for (int y = b.Y0; y <= b.Y1; y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var bucket))
                    cells.Add(Key(x, y), bucket = spareBuckets.Count > 0 ? spareBuckets.Pop() : new List<int>(4));
                bucket.Add(id);
            }
    }

    void Unlink(int id)
    {
        ref var b = ref bodies[id];
        if (b.Oversized)
        {
            oversized.Remove(id);
            return;
        }
        for (int x = b.X0; x <= b.X1; x++)
            for (int y = b.Y0; y <= b.Y1; y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var bucket) || !bucket.Remove(id) || bucket.Count > 0) continue;
                cells.Remove(Key(x, y));
                spareBuckets.Push(bucket);
            }
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    int Cell(float v)
    {
        var c = MathF.Floor(v * inv);
        // NaN and far-off values clamp, which keeps the loops finite
        if (!(c > -1e9f)) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    void Range(RectF r, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(r.X - Pad);
        y0 = Cell(r.Y - Pad);
        x1 = Cell(r.X + r.Width + Pad);
        y1 = Cell(r.Y + r.Height + Pad);
    }

    static long Count(int x0, int y0, int x1, int y1) => ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);

    void Consider(int id, RectF area, int s, List<int> into)
    {
        ref var b = ref bodies[id];
        if (b.Stamp == s) return;
        b.Stamp = s;
        if (b.Shape.Bounds.Overlaps(area)) into.Add(id);
    }

    /// <summary>
    /// Adds the id of every collider whose bounds touch the area, once each, in no set order; given tags, it may
    /// leave out colliders without them. Oversized ones are left out when gridded alone is asked.
    /// </summary>
    public void Gather(RectF area, List<int> into, string[]? tags = null, bool griddedOnly = false)
    {
        int s = ++stamp;
        Range(area, out int x0, out int y0, out int x1, out int y1);
        long range = Count(x0, y0, x1, y1), tagged = TaggedCount(tags);
        if (tagged >= 0 && tagged <= 32 * Math.Min(range, int.MaxValue))
        {
            // the few that carry the tags are tested so often that they stay at hand: cheaper than the cells
            foreach (var tag in tags!)
                if (byTag.TryGetValue(tag, out var list))
                    foreach (var id in list)
                        if (!griddedOnly || !bodies[id].Oversized) Consider(id, area, s, into);
            return;
        }
        if (!griddedOnly)
            foreach (var id in oversized) Consider(id, area, s, into);
        if (range > cells.Count)
        {
            // more cells than buckets: every collider once is the shorter walk
            for (int id = 0; id < highWater; id++)
                if (bodies[id] is { Collider: not null, Oversized: false }) Consider(id, area, s, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (cells.TryGetValue(Key(x, y), out var bucket))
                    foreach (var id in bucket) Consider(id, area, s, into);
    }

    // colliders listed under the tags; -1 without tags, or when a null asks for the untagged, who are not listed
    long TaggedCount(string[]? tags)
    {
        if (tags == null) return -1;
        long n = 0;
        foreach (var tag in tags)
        {
            if (tag == null) return -1;
            if (byTag.TryGetValue(tag, out var list)) n += list.Count;
        }
        return n;
    }

    /// <summary>
    /// Pairs of touching colliders with at least one trigger, each once, in no set order: a pair counts only in
    /// the first cell their two ranges share.
    /// </summary>
    public void CollectTriggerPairs(List<(int, int)> into)
    {
        foreach (var (key, bucket) in cells)
        {
            int x = (int)(key >> 32), y = (int)key;
            for (int i = 0; i < bucket.Count; i++)
                for (int j = i + 1; j < bucket.Count; j++)
                {
                    ref var a = ref bodies[bucket[i]];
                    ref var b = ref bodies[bucket[j]];
                    if (x == Math.Max(a.X0, b.X0) && y == Math.Max(a.Y0, b.Y0)) Pair(bucket[i], bucket[j], into);
                }
        }
        // big colliders stay off the grid: pair them with each other and with what lies in their range
        for (int m = 0; m < oversized.Count; m++)
        {
            int a = oversized[m];
            for (int o = m + 1; o < oversized.Count; o++) Pair(a, oversized[o], into);
            Gather(bodies[a].Shape.Bounds, nearby, griddedOnly: true);
            foreach (var b in nearby) Pair(a, b, into);
            nearby.Clear();
        }
    }

    void Pair(int a, int b, List<(int, int)> into)
    {
        ref var ba = ref bodies[a];
        ref var bb = ref bodies[b];
        if (!ba.Trigger && !bb.Trigger) return;
        // two colliders on one entity never touch each other
        if (ba.Slot == bb.Slot || ba.Listed.Ignores.Contains(bb.Listed)) return;
        if (ba.Shape.Bounds.Overlaps(bb.Shape.Bounds) && Shape.Overlaps(ba.Shape, bb.Shape)) into.Add((a, b));
    }

    /// <summary>Every collider the ray hits within length, in no set order.</summary>
    public void Raycast(Vector2 o, Vector2 d, float length, in QueryFilter filter, List<RaycastHit> hits)
    {
        var end = o + d * length;
        var pad = new Vector2(Pad);
        // the rays asked for are short (a look ahead, a line of sight), so the cells of their box are few; padded,
        // so a hit on the far end rounded a hair past it still counts
        Gather(RectF.FromMinMax(Vector2.Min(o, end) - pad, Vector2.Max(o, end) + pad), nearby, filter.Tags);
        foreach (var id in nearby)
        {
            // the shape first: it is at hand, while the filter reads the collider and its entity
            if (!bodies[id].Shape.Raycast(o, d, length, out var t, out var n)) continue;
            var c = bodies[id].Collider!;
            if (filter.AcceptsFast(c)) hits.Add(new RaycastHit(c, o + d * t, n, t));
        }
        nearby.Clear();
    }
}
