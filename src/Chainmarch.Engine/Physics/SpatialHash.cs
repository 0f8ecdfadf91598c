using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Physics;

/// <summary>
/// The registered colliders and a uniform grid of buckets keyed by cell. A collider sits in the bucket of every
/// cell its bounds touch; very large ones (level borders) go on a short list that every search scans instead
/// of filling thousands of cells. Colliders are known by a small id, handed back on removal and reused; each
/// hand-back bumps the id's generation, so a pair remembered by ids can tell a new occupant from the old one.
/// Colliders are also listed by their entity's tag: a search for a tag that few colliders carry (the party, in a
/// field crowded with enemies) looks at those alone instead of walking the cells.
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
        public bool SettingsChanged, Ours, Circle;
        public Shape Shape;
        // what the shape was last built from: an unmoved, unchanged collider keeps its shape and its cells
        public Vector2 Position, Scale, Offset, Dims;
        public float Rotation, Cos, Sin;
        public bool Trigger;
        // the cells its bounds cover, and whether it sits on the oversized list instead of in them
        public int X0, Y0, X1, Y1;
        public bool Oversized;
        // the last search that looked at it, so a collider in several cells is reported once
        public int Stamp;
        // the list of its tag, and its place in it
        public int TagIndex;
        public TagList Listed;
    }

    /// <summary>
    /// The ids standing in one cell. In a crowd most cells hold one or two colliders, so those two live in the
    /// bucket itself and a pass over the cells reads them without a trip to a list elsewhere in memory; a third
    /// and more go to a list.
    /// </summary>
    struct Bucket
    {
        public int Count;
        // the tag bits of the colliders in it, so a cell whose colliders all ignore each other is passed by unread
        public ulong Tags;
        int first, second;
        List<int>? rest;

        public readonly int this[int i] => i == 0 ? first : i == 1 ? second : rest![i - 2];

        public void Add(int id, ulong tag, Stack<List<int>> spare)
        {
            Tags |= tag;
            if (Count == 0) first = id;
            else if (Count == 1) second = id;
            else (rest ??= spare.Count > 0 ? spare.Pop() : new List<int>(4)).Add(id);
            Count++;
        }

        /// <summary>Takes the id out, the last one filling its place (order inside a cell does not matter).</summary>
        public bool Remove(int id, Stack<List<int>> spare)
        {
            int i = 0;
            while (i < Count && this[i] != id) i++;
            if (i == Count) return false;
            int last = this[Count - 1];
            if (i == 0) first = last;
            else if (i == 1) second = last;
            else rest![i - 2] = last;
            Count--;
            if (Count >= 2) rest!.RemoveAt(Count - 2);
            if (rest is { Count: 0 })
            {
                spare.Push(rest);
                rest = null;
            }
            return true;
        }

        public void Release(Stack<List<int>> spare)
        {
            if (rest == null) return;
            rest.Clear();
            spare.Push(rest);
            rest = null;
        }
    }

    /// <summary>The ids carrying one tag, and a count bumped whenever one of them comes, goes, moves or changes shape.</summary>
    internal sealed class TagList : List<int>
    {
        public int Version;
        // one bit per tag (the first 63 tags seen), and the bits of the tags whose contacts with this one are ignored
        public ulong Bit, Ignores;
    }

    readonly TransformStore transforms;
    Body[] bodies = new Body[64];
    int highWater;
    readonly Stack<int> freeIds = new();
    readonly Dictionary<long, Bucket> cells = new();
    readonly Stack<List<int>> spareLists = new();
    readonly List<int> oversized = new();
    readonly Dictionary<string, TagList> byTag = new(StringComparer.Ordinal);
    float cellSize;
    float inv;
    int stamp;

    public SpatialHash(float cellSize, TransformStore transforms)
    {
        this.transforms = transforms;
        this.cellSize = cellSize;
        inv = 1f / cellSize;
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
        foreach (var bucket in cells.Values) bucket.Release(spareLists);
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
        var type = c.GetType();
        b.Circle = type == typeof(CircleCollider);
        b.Ours = b.Circle || type == typeof(BoxCollider);
        Read(ref b, transforms, force: true);
        // listed first: the cells it goes into note its tag
        List(c.Entity.Tag ?? "", id);
        Insert(id);
        return id;
    }

    public void Remove(int id)
    {
        Unlink(id);
        Unlist(id);
        ref var b = ref bodies[id];
        b.Collider = null;
        b.Generation++;
        freeIds.Push(id);
    }

    /// <summary>The collider's entity was given another tag.</summary>
    public void Retag(int id)
    {
        // out of its cells and back in, so they know the new tag
        Unlink(id);
        Unlist(id);
        List(bodies[id].Collider!.Entity.Tag ?? "", id);
        Insert(id);
    }

    // the tags from the 64th on share the last bit, which never ignores anything
    const int TagBits = 63;
    const ulong OtherTags = 1UL << TagBits;
    readonly TagList?[] byBit = new TagList?[TagBits];

    TagList ListFor(string tag)
    {
        if (byTag.TryGetValue(tag, out var list)) return list;
        int n = byTag.Count;
        byTag.Add(tag, list = new TagList { Bit = n < TagBits ? 1UL << n : 0 });
        if (n < TagBits) byBit[n] = list;
        return list;
    }

    ulong TagBit(int id) => bodies[id].Listed.Bit is var bit and not 0 ? bit : OtherTags;

    // every collider in the cell carries the same tag, and that tag ignores contacts among its own
    bool QuietCell(ulong tags) =>
        tags != 0 && (tags & (tags - 1)) == 0 && tags != OtherTags
        && (byBit[BitOperations.TrailingZeroCount(tags)]!.Ignores & tags) != 0;

    /// <summary>Two colliders with these tags raise no trigger contacts; false when a tag is past the first 63.</summary>
    public bool IgnoreContacts(string tagA, string tagB)
    {
        TagList a = ListFor(tagA), b = ListFor(tagB);
        if (a.Bit == 0 || b.Bit == 0) return false;
        a.Ignores |= b.Bit;
        b.Ignores |= a.Bit;
        return true;
    }

    static bool Ignored(in Body a, in Body b) => (a.Listed.Ignores & b.Listed.Bit) != 0;

    void List(string tag, int id)
    {
        var list = ListFor(tag);
        bodies[id].TagIndex = list.Count;
        bodies[id].Listed = list;
        list.Add(id);
        list.Version++;
    }

    void Unlist(int id)
    {
        ref var b = ref bodies[id];
        var list = b.Listed;
        // the last one fills the gap, and learns its new place
        int last = list[^1];
        list[b.TagIndex] = last;
        bodies[last].TagIndex = b.TagIndex;
        list.RemoveAt(list.Count - 1);
        list.Version++;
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

    /// <summary>A count that changes whenever a collider carrying the tag comes, goes, moves or changes shape.</summary>
    public int TagVersion(string tag) => byTag.TryGetValue(tag, out var list) ? list.Version : 0;

    /// <summary>The colliders listed under the tag, in no set order.</summary>
    public void Tagged(string tag, List<Collider> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var id in list) into.Add(bodies[id].Collider!);
    }

    /// <summary>
    /// Whether the colliders carrying these tags are few enough that testing each beats walking cells cells. A
    /// cell costs a lookup and a test of everything standing in it (in a crowd, colliders spread all over
    /// memory); the few tagged ones are tested so often that they stay at hand.
    /// </summary>
    bool FewTagged(string[]? tags, long cells)
    {
        if (tags == null) return false;
        long n = 0;
        foreach (var tag in tags)
        {
            // a null in the filter matches untagged entities, which are not listed
            if (tag == null) return false;
            if (byTag.TryGetValue(tag, out var list)) n += list.Count;
        }
        return n <= 32 * cells;
    }

    /// <summary>Re-reads every collider's transform and settings; a collider that changed cells is re-bucketed.</summary>
    public void SyncAll()
    {
        for (int id = 0; id < highWater; id++)
        {
            ref var b = ref bodies[id];
            if (b.Collider == null || !Read(ref b, transforms, force: false)) continue;
            b.Listed.Version++;
            Range(b.Shape.Bounds, out int x0, out int y0, out int x1, out int y1);
            // most moves stay inside the same cells
            if (x0 == b.X0 && y0 == b.Y0 && x1 == b.X1 && y1 == b.Y1) continue;
            Unlink(id);
            Insert(id);
        }
    }

    // rebuilds the shape when the transform or a setting changed since the last read; true when it did
    static bool Read(ref Body b, TransformStore transforms, bool force)
    {
        // a registered collider's entity is alive, so its transform is in the store
        transforms.World(b.Slot, out var p3, out var rotation, out var scale);
        var position = new Vector2(p3.X, p3.Y);
        bool changed = force || position != b.Position || rotation != b.Rotation || scale != b.Scale;
        var (offset, dims, trigger) = (b.Offset, b.Dims, b.Trigger);
        if (force || b.SettingsChanged || !b.Ours)
        {
            b.SettingsChanged = false;
            var c = b.Collider!;
            (offset, dims, trigger) = (c.Offset, c.Dims, c.IsTrigger);
            changed |= offset != b.Offset || dims != b.Dims || trigger != b.Trigger;
        }
        if (!changed) return false;
        if (force || rotation != b.Rotation)
        {
            var rad = rotation * MathUtil.Deg2Rad;
            b.Cos = rotation == 0f ? 1f : MathF.Cos(rad);
            b.Sin = rotation == 0f ? 0f : MathF.Sin(rad);
        }
        b.Position = position;
        b.Rotation = rotation;
        b.Scale = scale;
        b.Offset = offset;
        b.Dims = dims;
        b.Trigger = trigger;
        // our own two shapes are built from the settings read above, so a collider that only moved is not visited
        if (!b.Ours) b.Shape = b.Collider!.BuildShape(position, b.Cos, b.Sin, scale, offset);
        else
        {
            var centre = Collider.CenterOf(position, b.Cos, b.Sin, scale, offset);
            b.Shape = b.Circle ? CircleCollider.WorldShape(centre, dims, scale) : BoxCollider.WorldShape(centre, dims, b.Cos, b.Sin, scale);
        }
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
                ref var bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(x, y), out _);
                bucket.Add(id, TagBit(id), spareLists);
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
                var key = Key(x, y);
                ref var bucket = ref CollectionsMarshal.GetValueRefOrNullRef(cells, key);
                if (Unsafe.IsNullRef(ref bucket) || !bucket.Remove(id, spareLists)) continue;
                if (bucket.Count == 0)
                {
                    cells.Remove(key);
                    continue;
                }
                bucket.Tags = 0;
                for (int i = 0; i < bucket.Count; i++) bucket.Tags |= TagBit(bucket[i]);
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

    /// <summary>
    /// Adds the id of every collider whose bounds touch the area, once each, in no set order; given tags, it may
    /// leave out colliders without them.
    /// </summary>
    public void Gather(RectF area, List<int> into, string[]? tags = null)
    {
        int s = ++stamp;
        Range(area, out int x0, out int y0, out int x1, out int y1);
        if (FewTagged(tags, Count(x0, y0, x1, y1)))
        {
            foreach (var tag in tags!)
                if (byTag.TryGetValue(tag, out var list))
                    foreach (var id in list) Consider(id, area, s, into);
            return;
        }
        foreach (var id in oversized) Consider(id, area, s, into);
        if (Count(x0, y0, x1, y1) > cells.Count)
        {
            // a huge area: checking every collider is cheaper than walking the range
            for (int id = 0; id < highWater; id++)
                if (bodies[id].Collider != null) Consider(id, area, s, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (cells.TryGetValue(Key(x, y), out var bucket))
                    for (int i = 0; i < bucket.Count; i++) Consider(bucket[i], area, s, into);
    }

    void Consider(int id, RectF area, int s, List<int> into)
    {
        ref var b = ref bodies[id];
        if (b.Stamp == s) return;
        b.Stamp = s;
        if (b.Shape.Bounds.Overlaps(area)) into.Add(id);
    }

    /// <summary>
    /// Pairs of touching colliders with at least one trigger, each pair once, in no set order. Touching
    /// colliders always share a cell; a pair counts only in the first cell their two ranges share, so a
    /// pair that shares several is not reported twice.
    /// </summary>
    public void CollectTriggerPairs(List<(int, int)> into)
    {
        foreach (var (key, bucket) in cells)
        {
            // a crowd of one kind walking through itself: nothing in the cell can pair
            if (bucket.Count < 2 || QuietCell(bucket.Tags)) continue;
            int x = (int)(key >> 32), y = (int)key;
            for (int i = 0; i < bucket.Count; i++)
            {
                int a = bucket[i];
                ref var ba = ref bodies[a];
                for (int j = i + 1; j < bucket.Count; j++)
                {
                    int b = bucket[j];
                    ref var bb = ref bodies[b];
                    if (!ba.Trigger && !bb.Trigger) continue;
                    if (x != Math.Max(ba.X0, bb.X0) || y != Math.Max(ba.Y0, bb.Y0) || Ignored(ba, bb)) continue;
                    if (Touch(a, b)) into.Add((a, b));
                }
            }
        }

        // big colliders stay off the grid: pair them with each other and with what lies in their range
        for (int m = 0; m < oversized.Count; m++)
        {
            int a = oversized[m];
            ref var ba = ref bodies[a];
            for (int o = m + 1; o < oversized.Count; o++)
            {
                int b = oversized[o];
                if ((ba.Trigger || bodies[b].Trigger) && !Ignored(ba, bodies[b]) && Touch(a, b)) into.Add((a, b));
            }
            int s = ++stamp;
            if (Count(ba.X0, ba.Y0, ba.X1, ba.Y1) > cells.Count)
            {
                // more cells than buckets: every gridded collider once is the shorter walk
                for (int b = 0; b < highWater; b++)
                    PairWithGridded(a, b, s, into);
            }
            else
            {
                for (int x = ba.X0; x <= ba.X1; x++)
                    for (int y = ba.Y0; y <= ba.Y1; y++)
                        if (cells.TryGetValue(Key(x, y), out var bucket))
                            for (int i = 0; i < bucket.Count; i++) PairWithGridded(a, bucket[i], s, into);
            }
        }
    }

    void PairWithGridded(int big, int id, int s, List<(int, int)> into)
    {
        ref var b = ref bodies[id];
        if (b.Collider == null || b.Oversized || b.Stamp == s) return;
        b.Stamp = s;
        if ((b.Trigger || bodies[big].Trigger) && !Ignored(b, bodies[big]) && Touch(big, id)) into.Add((big, id));
    }

    bool Touch(int a, int b)
    {
        ref var ba = ref bodies[a];
        ref var bb = ref bodies[b];
        // two colliders on one entity never touch each other
        if (ba.Slot == bb.Slot) return false;
        return ba.Shape.Bounds.Overlaps(bb.Shape.Bounds) && Shape.Overlaps(ba.Shape, bb.Shape);
    }

    /// <summary>
    /// Visits the cells a ray passes in order and tests each new collider. With nearest set it stops once a
    /// hit is closer than the far edge of the cell being walked.
    /// </summary>
    public void Raycast(Vector2 o, Vector2 d, float length, in QueryFilter filter, bool nearest, List<RaycastHit> hits)
    {
        int s = ++stamp;
        var end = o + d * length;
        int ix = Cell(o.X), iy = Cell(o.Y), ex = Cell(end.X), ey = Cell(end.Y);
        long walk = Math.Abs((long)ex - ix) + Math.Abs((long)ey - iy) + 1;
        if (FewTagged(filter.Tags, walk))
        {
            // most of the list lies nowhere near a short ray: its box turns them away before the shape test
            var box = RectF.FromMinMax(Vector2.Min(o, end), Vector2.Max(o, end));
            foreach (var tag in filter.Tags!)
                if (byTag.TryGetValue(tag, out var list))
                    foreach (var id in list)
                        if (bodies[id].Shape.Bounds.Overlaps(box)) TestRay(id, o, d, length, s, filter, hits);
            return;
        }

        int first = hits.Count;
        foreach (var id in oversized) TestRay(id, o, d, length, s, filter, hits);
        float best = float.PositiveInfinity;
        for (int i = first; i < hits.Count; i++) best = MathF.Min(best, hits[i].Distance);
        if (walk > cells.Count)
        {
            // a long ray over a sparse grid: test what lies in its box instead of walking empty cells
            var area = RectF.FromMinMax(Vector2.Min(o, end), Vector2.Max(o, end));
            for (int id = 0; id < highWater; id++)
                if (bodies[id].Collider != null && bodies[id].Shape.Bounds.Overlaps(area)) TestRay(id, o, d, length, s, filter, hits);
            return;
        }

        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * cellSize - o.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((iy + (stepY > 0 ? 1 : 0)) * cellSize - o.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(d.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(d.Y);

        for (long guard = 0; guard <= walk + 2; guard++)
        {
            if (cells.TryGetValue(Key(ix, iy), out var bucket))
                for (int i = 0; i < bucket.Count; i++)
                {
                    int before = hits.Count;
                    TestRay(bucket[i], o, d, length, s, filter, hits);
                    if (hits.Count > before) best = MathF.Min(best, hits[before].Distance);
                }
            float cellExit = MathF.Min(tMaxX, tMaxY);
            if (cellExit > length) break;
            if (nearest && best < cellExit) break;
            if (tMaxX < tMaxY) { ix += stepX; tMaxX += tDeltaX; }
            else { iy += stepY; tMaxY += tDeltaY; }
        }
    }

    void TestRay(int id, Vector2 o, Vector2 d, float length, int s, in QueryFilter filter, List<RaycastHit> hits)
    {
        ref var b = ref bodies[id];
        if (b.Stamp == s) return;
        b.Stamp = s;
        // the shape first: it is at hand, while the filter reads the collider and its entity
        if (!b.Shape.Raycast(o, d, length, out var t, out var n)) return;
        var c = b.Collider!;
        if (filter.AcceptsFast(c)) hits.Add(new RaycastHit(c, o + d * t, n, t));
    }
}
