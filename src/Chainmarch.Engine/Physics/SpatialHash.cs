using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>What the searches read about one registered collider, packed so they rarely touch the objects.</summary>
internal struct Body
{
    public Collider? Collider;
    public Entity? Entity;
    public int Stamp;
    /// <summary>Bumped each time the id is given up, so pairs that name an old occupant are recognisably stale.</summary>
    public int Generation;
    public int MaxX, MaxY;
}

/// <summary>The few fields the contact pass reads for every neighbour, kept small for the cache.</summary>
internal struct HotBody
{
    public RectF Bounds;
    public int MinX, MinY;
    public bool Trigger;
    public bool Oversized;
}

/// <summary>
/// Packed collider store plus a uniform grid of buckets keyed by cell. A collider sits in every cell its bounds
/// touch; very large ones (level borders) go on a short list that every search scans instead.
/// </summary>
internal sealed class SpatialHash
{
    const int MaxCellsPerCollider = 64;
    // bounds are padded a little so a hit point computed exactly on a cell edge still finds its collider
    const float Pad = 1e-4f;

    Body[] bodies = new Body[256];
    HotBody[] hot = new HotBody[256];
    Shape[] shapes = new Shape[256];
    HotBody[] scratch = new HotBody[32];
    int[] scratchIds = new int[32];
    int highWater;
    readonly Stack<int> freeIds = new();
    readonly Dictionary<long, List<int>> cells = new(CellKeyComparer.Instance);
    readonly Stack<List<int>> spareBuckets = new();
    readonly List<int> oversized = new();
    float cellSize;
    float inv;
    int stamp;

    public SpatialHash(float cellSize) => SetCellSize(cellSize);

    public float CellSize => cellSize;
    /// <summary>Ids below this are in use or free; iterate and skip empty bodies.</summary>
    public int HighWater => highWater;
    public ref Body this[int id] => ref bodies[id];
    public void SetTrigger(int id, bool trigger) => hot[id].Trigger = trigger;
    public ref readonly Shape ShapeOf(int id) => ref shapes[id];

    public void SetCellSize(float size)
    {
        cellSize = size;
        inv = 1f / size;
    }

    /// <summary>Drops and rebuilds every bucket (after a cell size change).</summary>
    public void Rebucket()
    {
        foreach (var bucket in cells.Values) { bucket.Clear(); spareBuckets.Push(bucket); }
        cells.Clear();
        oversized.Clear();
        for (int id = 0; id < highWater; id++)
            if (bodies[id].Collider != null) Insert(id);
    }

    public int Add(Collider c, in Shape shape)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : highWater++;
        if (id >= bodies.Length)
        {
            Array.Resize(ref bodies, bodies.Length * 2);
            Array.Resize(ref hot, bodies.Length);
            Array.Resize(ref shapes, bodies.Length);
        }
        bodies[id].Collider = c;
        bodies[id].Entity = c.Entity;
        shapes[id] = shape;
        hot[id] = new HotBody { Bounds = shape.Bounds, Trigger = c.IsTrigger };
        Insert(id);
        return id;
    }

    public void Remove(int id)
    {
        Unbucket(id);
        ref var b = ref bodies[id];
        b.Collider = null;
        b.Entity = null;
        b.Generation++;
        freeIds.Push(id);
    }

    /// <summary>Stores a new shape; most moves stay inside the same cells and cost no re-bucketing.</summary>
    public void Move(int id, in Shape shape)
    {
        ref var b = ref bodies[id];
        ref var h = ref hot[id];
        shapes[id] = shape;
        h.Bounds = shape.Bounds;
        Range(shape.Bounds, out int x0, out int y0, out int x1, out int y1);
        if (x0 == h.MinX && y0 == h.MinY && x1 == b.MaxX && y1 == b.MaxY) return;
        Unbucket(id);
        Insert(id);
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    // long's own hash is x ^ y, which piles neighbouring cells onto a handful of values
    sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k) => (int)(((ulong)k * 0x9E3779B97F4A7C15UL) >> 32);
    }

    int Cell(float v)
    {
        var c = MathF.Floor(v * inv);
        // NaN and far-off values clamp, which keeps the loops finite
        if (!(c > -1e9f)) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    void Range(RectF b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(b.X - Pad);
        y0 = Cell(b.Y - Pad);
        x1 = Cell(b.X + b.Width + Pad);
        y1 = Cell(b.Y + b.Height + Pad);
    }

    static long Count(int x0, int y0, int x1, int y1) => ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);

    void Insert(int id)
    {
        ref var b = ref bodies[id];
        ref var h = ref hot[id];
        Range(h.Bounds, out h.MinX, out h.MinY, out b.MaxX, out b.MaxY);
        h.Oversized = Count(h.MinX, h.MinY, b.MaxX, b.MaxY) > MaxCellsPerCollider;
        if (h.Oversized) { oversized.Add(id); return; }
        for (int x = h.MinX; x <= b.MaxX; x++)
            for (int y = h.MinY; y <= b.MaxY; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var bucket))
                {
                    bucket = spareBuckets.Count > 0 ? spareBuckets.Pop() : new List<int>(8);
                    cells.Add(key, bucket);
                }
                bucket.Add(id);
            }
    }

    void Unbucket(int id)
    {
        ref var b = ref bodies[id];
        ref var h = ref hot[id];
        if (h.Oversized) { oversized.Remove(id); return; }
        for (int x = h.MinX; x <= b.MaxX; x++)
            for (int y = h.MinY; y <= b.MaxY; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var bucket)) continue;
                int i = bucket.IndexOf(id);
                if (i < 0) continue;
                int last = bucket.Count - 1;
                bucket[i] = bucket[last];
                bucket.RemoveAt(last);
                if (last == 0)
                {
                    cells.Remove(key);
                    spareBuckets.Push(bucket);
                }
            }
    }

    /// <summary>Adds the id of every collider whose bounds touch the area, once each, in no set order.</summary>
    public void Gather(RectF area, List<int> into)
    {
        int s = ++stamp;
        foreach (var id in oversized) Consider(id, area, s, into);
        Range(area, out int x0, out int y0, out int x1, out int y1);
        if (Count(x0, y0, x1, y1) > cells.Count)
        {
            // a huge area: walking the populated cells is cheaper than walking the range
            foreach (var bucket in cells.Values)
                foreach (var id in bucket) Consider(id, area, s, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (cells.TryGetValue(Key(x, y), out var bucket))
                    foreach (var id in bucket) Consider(id, area, s, into);
    }

    void Consider(int id, RectF area, int s, List<int> into)
    {
        ref var b = ref bodies[id];
        if (b.Stamp == s) return;
        b.Stamp = s;
        if (hot[id].Bounds.Overlaps(area)) into.Add(id);
    }

    /// <summary>
    /// Pairs of touching colliders with at least one trigger, each pair once, in no set order.
    /// Works cell by cell: touching colliders always share a cell, and a pair counts only in the cell holding
    /// the lower-left corner of where their cell ranges meet, so no pair is reported twice.
    /// </summary>
    public void CollectTriggerPairs(List<(int, int)> into)
    {
        foreach (var (key, bucket) in cells)
        {
            int k = bucket.Count;
            if (k < 2) continue;
            int cx = (int)(key >> 32), cy = (int)key;
            // copy the bucket's few fields side by side: each neighbour is then read once, not once per pair
            if (scratch.Length < k) scratch = new HotBody[Math.Max(k, scratch.Length * 2)];
            if (scratchIds.Length < k) scratchIds = new int[scratch.Length];
            bool anyTrigger = false;
            for (int i = 0; i < k; i++)
            {
                int id = bucket[i];
                scratchIds[i] = id;
                scratch[i] = hot[id];
                anyTrigger |= scratch[i].Trigger;
            }
            if (!anyTrigger) continue;
            for (int i = 0; i < k; i++)
            {
                ref var a = ref scratch[i];
                for (int j = i + 1; j < k; j++)
                {
                    ref var b = ref scratch[j];
                    // one combined test: these fail unpredictably, and separate branches cost more than the math
                    bool candidate = (a.Trigger | b.Trigger)
                        & (cx == Math.Max(a.MinX, b.MinX)) & (cy == Math.Max(a.MinY, b.MinY))
                        & (a.Bounds.X <= b.Bounds.X + b.Bounds.Width) & (b.Bounds.X <= a.Bounds.X + a.Bounds.Width)
                        & (a.Bounds.Y <= b.Bounds.Y + b.Bounds.Height) & (b.Bounds.Y <= a.Bounds.Y + a.Bounds.Height);
                    if (candidate) TryPair(scratchIds[i], scratchIds[j], into);
                }
            }
        }

        // big colliders stay off the grid: pair them with each other and with what lies in their range
        for (int n = 0; n < oversized.Count; n++)
        {
            int id = oversized[n];
            ref var h = ref hot[id];
            for (int m = n + 1; m < oversized.Count; m++)
            {
                int o = oversized[m];
                if ((h.Trigger || hot[o].Trigger) && h.Bounds.Overlaps(hot[o].Bounds)) TryPair(id, o, into);
            }
            int maxX = bodies[id].MaxX, maxY = bodies[id].MaxY;
            if (Count(h.MinX, h.MinY, maxX, maxY) > cells.Count)
            {
                foreach (var (key, bucket) in cells)
                {
                    int x = (int)(key >> 32), y = (int)key;
                    if (x >= h.MinX && x <= maxX && y >= h.MinY && y <= maxY) PairWithBucket(id, ref h, x, y, bucket, into);
                }
            }
            else
            {
                for (int x = h.MinX; x <= maxX; x++)
                    for (int y = h.MinY; y <= maxY; y++)
                        if (cells.TryGetValue(Key(x, y), out var bucket)) PairWithBucket(id, ref h, x, y, bucket, into);
            }
        }
    }

    void PairWithBucket(int id, ref HotBody h, int x, int y, List<int> bucket, List<(int, int)> into)
    {
        foreach (var o in bucket)
        {
            ref var oh = ref hot[o];
            if (!h.Trigger && !oh.Trigger) continue;
            if (x != Math.Max(h.MinX, oh.MinX) || y != Math.Max(h.MinY, oh.MinY)) continue;
            if (h.Bounds.Overlaps(oh.Bounds)) TryPair(id, o, into);
        }
    }

    void TryPair(int id, int o, List<(int, int)> into)
    {
        if (Shape.Overlaps(shapes[id], shapes[o]) && !ReferenceEquals(bodies[id].Entity, bodies[o].Entity)) into.Add((id, o));
    }

    /// <summary>
    /// Visits the cells a ray passes in order and tests each new collider. With nearest set it stops once a
    /// hit is closer than the far edge of the cell being walked.
    /// </summary>
    public void Raycast(Vector2 o, Vector2 d, float length, in QueryFilter filter, bool nearest, List<RaycastHit> hits)
    {
        int s = ++stamp;
        int first = hits.Count;
        foreach (var id in oversized) TestRay(id, o, d, length, s, filter, hits);
        float best = float.PositiveInfinity;
        for (int i = first; i < hits.Count; i++) best = MathF.Min(best, hits[i].Distance);

        var end = o + d * length;
        int ix = Cell(o.X), iy = Cell(o.Y), ex = Cell(end.X), ey = Cell(end.Y);
        long walk = Math.Abs((long)ex - ix) + Math.Abs((long)ey - iy) + 1;
        if (walk > cells.Count)
        {
            var area = RectF.FromMinMax(Vector2.Min(o, end), Vector2.Max(o, end));
            foreach (var bucket in cells.Values)
                foreach (var id in bucket)
                    if (hot[id].Bounds.Overlaps(area)) TestRay(id, o, d, length, s, filter, hits);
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
            {
                foreach (var id in bucket)
                {
                    int before = hits.Count;
                    TestRay(id, o, d, length, s, filter, hits);
                    if (hits.Count > before) best = MathF.Min(best, hits[before].Distance);
                }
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
        if (!shapes[id].Raycast(o, d, length, out var t, out var n)) return;
        var c = b.Collider!;
        if (filter.AcceptsFast(c)) hits.Add(new RaycastHit(c, o + d * t, n, t));
    }
}
