using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Physics;

internal enum ColliderKind : byte { Circle, Box, Other }

/// <summary>One registered collider as the world sees it: what its shape was last built from.</summary>
internal struct Body
{
    /// <summary>The entity's slot in the loop's transform store.</summary>
    public int Slot;
    public bool Live;
    // the transform and settings of the last sync: an unmoved collider costs one comparison
    public Vector2 Position, Scale, Offset, Dims;
    public float Rotation;
    // of Rotation, kept so a move without a turn skips the trigonometry
    public float Cos, Sin;
    public ColliderKind Kind;
    public bool Trigger;
    // a setter ran since the last read; shapes other than ours are always re-read, their settings unseen
    public bool SettingsDirty;
}

/// <summary>Axis-aligned bounds as corners, the form the overlap tests read.</summary>
internal struct Extent
{
    public float X0, Y0, X1, Y1;
}

internal enum GridState : byte { Free, InGrid, Oversized }

/// <summary>The cells a collider's bounds cover, and what the grid build copies into its entries.</summary>
internal struct CellRange
{
    public int X0, Y0, X1, Y1;
    public GridState State;
    public bool Trigger;
}

/// <summary>
/// A collider in one cell, kept to eight bytes so a big scene's grid stays in a near cache. The cell is known by
/// its 32-bit hash: two cells that share one are told apart by the bounds checks every search makes anyway.
/// </summary>
internal struct CellEntry
{
    public const int TriggerBit = int.MinValue;
    /// <summary>The cell is the first of the collider's range along x.</summary>
    public const int FirstXBit = 1 << 30;
    public const int FirstYBit = 1 << 29;
    /// <summary>All three bits show in the OR of two entries' keys when their pair counts in this cell.</summary>
    public const int PairBits = TriggerBit | FirstXBit | FirstYBit;
    const int IdMask = FirstYBit - 1;

    // the id with the three flags above it, so a pair's checks read one word from each side
    public int Key;
    public uint Cell;

    public CellEntry(int id, bool trigger, int x, int y, uint cell, in CellRange range)
    {
        Key = id | (trigger ? TriggerBit : 0) | (x == range.X0 ? FirstXBit : 0) | (y == range.Y0 ? FirstYBit : 0);
        Cell = cell;
    }

    public readonly int Id => Key & IdMask;
    public readonly bool Trigger => Key < 0;
}

/// <summary>Writes the merged grid: entries in slot order, each slot's count, and the window's cell pairs.</summary>
internal ref struct GridWriter
{
    readonly Span<CellEntry> dst;
    readonly Span<int> counts;
    readonly Span<(int, int)> pairs;
    readonly CellEntry[] array;
    int w, found;

    public GridWriter(CellEntry[] dst, int[] counts, (int, int)[] pairs)
    {
        array = dst;
        this.dst = dst;
        this.counts = counts;
        this.pairs = pairs;
    }

    public readonly CellEntry[] Entries => array;
    public readonly int Written => w;
    public readonly int Pairs => found;

    /// <summary>Written either way, kept by moving on: no branch to guess for the few that go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Put(in CellEntry e, int slot, bool keep)
    {
        int k = keep ? 1 : 0;
        dst[w] = e;
        counts[slot] += k;
        int id = e.Id;
        if (w >= 3)
        {
            ref readonly var b1 = ref dst[w - 1];
            ref readonly var b2 = ref dst[w - 2];
            ref readonly var b3 = ref dst[w - 3];
            pairs[found] = (b1.Id, id);
            found += k & (SpatialHash.SamePairCell(b1, e) ? 1 : 0);
            pairs[found] = (b2.Id, id);
            found += k & (SpatialHash.SamePairCell(b2, e) ? 1 : 0);
            pairs[found] = (b3.Id, id);
            found += k & (SpatialHash.SamePairCell(b3, e) ? 1 : 0);
        }
        else
            for (int d = 1; d <= w; d++)
            {
                pairs[found] = (dst[w - d].Id, id);
                found += k & (SpatialHash.SamePairCell(dst[w - d], e) ? 1 : 0);
            }
        w += k;
    }
}

/// <summary>
/// Packed collider store plus a uniform grid. Cells hash into a table of slots, and the grid is one array of
/// entries (a collider in a cell) in slot order. When colliders change cells the grid is brought up to date by
/// merging their new entries in; a fresh layout (a counting sort by slot) is kept for big changes and a new
/// table size. A collider sits in every cell its bounds touch; very large ones (level borders) go on a short
/// list that every search scans instead. Colliders added since the last build wait on a pending list that
/// searches also scan. Everything looked up by id lives in arrays of its own, so a big scene's passes read
/// memory in order wherever they can.
/// </summary>
internal sealed class SpatialHash
{
    const int MaxCellsPerCollider = 64;
    // bounds are padded a little so a hit point computed exactly on a cell edge still finds its collider
    const float Pad = 1e-4f;

    readonly TransformStore transforms;
    Body[] bodies = new Body[256];
    // what pair checks and queries look up by id, kept apart from the bodies so those random reads stay in a
    // near cache in a big scene
    Collider?[] colliders = new Collider?[256];
    // bumped each time an id is given up, so pairs that name an old occupant are recognisably stale
    int[] generations = new int[256];
    int[] stamps = new int[256];
    // the entity (its transform slot) each id belongs to
    int[] owners = new int[256];
    // each collider's creation order, for ordering contact events without reading the colliders
    long[] creation = new long[256];
    Shape[] shapes = new Shape[256];
    Extent[] extents = new Extent[256];
    CellRange[] ranges = new CellRange[256];
    int highWater;
    int live;
    readonly Stack<int> freeIds = new();

    CellEntry[] entries = new CellEntry[256];
    int entryCount;
    // after a build, slot s holds entries [slotEnd[s - 1], slotEnd[s])
    int[] slotEnd = new int[16];
    readonly List<int> oversized = new();
    readonly List<int> pending = new();
    // ids whose cells changed since the last build (moved across a cell edge, added, removed), each once
    readonly List<int> regrid = new();
    bool[] regridMark = new bool[256];
    // the grid from scratch next time: the cell size or the number of slots changed
    bool fullRebuild = true;
    CellEntry[] spare = new CellEntry[256];
    int[] addSlots = new int[64];
    CellEntry[] addEntries = new CellEntry[64];
    // same-cell pairs that pass the flag checks, before their bounds are compared; they change only with the grid
    (int, int)[] cellPairs = new (int, int)[64];
    int cellPairCount;
    (int, int)[] meetPairs = new (int, int)[64];
    bool dirty;

    float cellSize;
    float inv;
    int stamp;

    public SpatialHash(float cellSize, TransformStore transforms)
    {
        this.transforms = transforms;
        SetCellSize(cellSize);
    }

    public float CellSize => cellSize;
    public Collider? ColliderAt(int id) => colliders[id];
    public int GenerationOf(int id) => generations[id];
    public long CreationOf(int id) => creation[id];
    public void MarkSettingsDirty(int id) => bodies[id].SettingsDirty = true;
    public ref readonly Shape ShapeOf(int id) => ref shapes[id];

    public void SetCellSize(float size)
    {
        cellSize = size;
        inv = 1f / size;
        for (int id = 0; id < highWater; id++)
            if (bodies[id].Live) UpdateRange(id);
        fullRebuild = true;
        Rebuild();
    }

    public int Add(Collider c)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : highWater++;
        if (id >= bodies.Length)
        {
            int size = bodies.Length * 2;
            Array.Resize(ref bodies, size);
            Array.Resize(ref colliders, size);
            Array.Resize(ref generations, size);
            Array.Resize(ref stamps, size);
            Array.Resize(ref owners, size);
            Array.Resize(ref creation, size);
            Array.Resize(ref regridMark, size);
            Array.Resize(ref shapes, size);
            Array.Resize(ref extents, size);
            Array.Resize(ref ranges, size);
        }
        ref var b = ref bodies[id];
        colliders[id] = c;
        b.Live = true;
        b.Slot = c.Entity.TransformSlot;
        owners[id] = b.Slot;
        creation[id] = c.CreationIndex;
        var type = c.GetType();
        b.Kind = type == typeof(CircleCollider) ? ColliderKind.Circle : type == typeof(BoxCollider) ? ColliderKind.Box : ColliderKind.Other;
        Read(ref b, colliders, id, transforms.Nodes, force: true);
        BuildShape(id);
        live++;
        pending.Add(id);
        MarkRegrid(id);
        // searches scan the pending list, so a burst of spawns gets folded into the grid early
        if (pending.Count > 64 + live / 16) Rebuild();
        return id;
    }

    public void Remove(int id)
    {
        bodies[id].Live = false;
        colliders[id] = null;
        generations[id]++;
        ranges[id].State = GridState.Free;
        freeIds.Push(id);
        live--;
        // its grid entries go stale; searches skip them, and the next step drops them
        MarkRegrid(id);
    }

    /// <summary>Re-reads every collider's transform and settings, then rebuilds the grid if anything changed.</summary>
    public void SyncAll()
    {
        // one forward pass over the bodies and the transform store; the collider objects are read only for
        // settings that changed
        var bs = bodies;
        var cs = colliders;
        var nodes = transforms.Nodes;
        for (int id = 0; id < highWater; id++)
        {
            ref var b = ref bs[id];
            if (b.Live && Read(ref b, cs, id, nodes, force: false)) BuildShape(id);
        }
        if (dirty) Rebuild();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Read(ref Body b, Collider?[] cs, int id, TransformNode[] nodes, bool force)
    {
        TransformStore.World(nodes, b.Slot, out var p3, out var r, out var s);
        var p = new Vector2(p3.X, p3.Y);
        bool changed = force | (p != b.Position) | (r != b.Rotation) | (s != b.Scale);
        if (force | b.SettingsDirty | b.Kind == ColliderKind.Other)
        {
            // settings change rarely: reading the collider object only then saves a cache miss per collider
            b.SettingsDirty = false;
            var c = cs[id]!;
            // the two shapes we ship are read directly: a virtual call would cost a dependent load
            var dims = b.Kind == ColliderKind.Circle ? new Vector2(Unsafe.As<CircleCollider>(c).Radius, 0f)
                : b.Kind == ColliderKind.Box ? Unsafe.As<BoxCollider>(c).Size : c.Dims;
            var offset = c.Offset;
            bool trigger = c.IsTrigger;
            changed |= (offset != b.Offset) | (dims != b.Dims) | (trigger != b.Trigger);
            b.Offset = offset;
            b.Dims = dims;
            b.Trigger = trigger;
        }
        if (!changed) return false;
        if (force || r != b.Rotation) b.Cos = float.NaN;
        b.Position = p;
        b.Rotation = r;
        b.Scale = s;
        return true;
    }

    void BuildShape(int id)
    {
        ref var b = ref bodies[id];
        if (float.IsNaN(b.Cos))
        {
            if (b.Rotation == 0f) { b.Cos = 1f; b.Sin = 0f; }
            else
            {
                var rad = b.Rotation * MathUtil.Deg2Rad;
                b.Cos = MathF.Cos(rad);
                b.Sin = MathF.Sin(rad);
            }
        }
        ref var shape = ref shapes[id];
        var s = b.Scale;
        switch (b.Kind)
        {
            case ColliderKind.Circle:
                shape = Shape.Circle(Collider.CenterOf(b.Position, b.Cos, b.Sin, s, b.Offset), b.Dims.X * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
                break;
            case ColliderKind.Box:
                shape = Shape.Box(Collider.CenterOf(b.Position, b.Cos, b.Sin, s, b.Offset), b.Dims * s * 0.5f, b.Cos, b.Sin);
                break;
            default:
                shape = colliders[id]!.BuildShape(b.Position, b.Cos, b.Sin, s, b.Offset);
                break;
        }
        var r = shape.Bounds;
        extents[id] = new Extent { X0 = r.X, Y0 = r.Y, X1 = r.X + r.Width, Y1 = r.Y + r.Height };
        ref var g = ref ranges[id];
        var before = g;
        g.Trigger = b.Trigger;
        UpdateRange(id);
        // a move inside the same cells leaves the grid as it was: entries hold no bounds
        if (g.X0 != before.X0 || g.Y0 != before.Y0 || g.X1 != before.X1 || g.Y1 != before.Y1 || g.State != before.State
            || g.Trigger != before.Trigger)
            MarkRegrid(id);
    }

    void MarkRegrid(int id)
    {
        dirty = true;
        if (regridMark[id]) return;
        regridMark[id] = true;
        regrid.Add(id);
    }

    void UpdateRange(int id)
    {
        ref var g = ref ranges[id];
        Range(extents[id], out g.X0, out g.Y0, out g.X1, out g.Y1);
        g.State = Count(g.X0, g.Y0, g.X1, g.Y1) > MaxCellsPerCollider ? GridState.Oversized : GridState.InGrid;
    }

    int Cell(float v)
    {
        var c = MathF.Floor(v * inv);
        // NaN and far-off values clamp, which keeps the loops finite
        if (!(c > -1e9f)) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    void Range(in Extent e, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(e.X0 - Pad);
        y0 = Cell(e.Y0 - Pad);
        x1 = Cell(e.X1 + Pad);
        y1 = Cell(e.Y1 + Pad);
    }

    static long Count(int x0, int y0, int x1, int y1) => ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);

    static uint CellHash(int x, int y)
    {
        uint h = (uint)x * 0x9E3779B1u + (uint)y * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h;
    }

    // scaled into the table rather than masked, so its size can follow the entry count instead of a power of two
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SlotOf(uint cell, int slots) => (int)(((ulong)cell * (uint)slots) >> 32);

    int Slot(int x, int y) => SlotOf(CellHash(x, y), slotEnd.Length);

    /// <summary>Brings the grid up to date: a merge when few colliders changed cells, else a fresh layout.</summary>
    void Rebuild()
    {
        dirty = false;
        pending.Clear();
        if (fullRebuild || regrid.Count > 64 + live / 8 || !Merge()) FullRebuild();
        foreach (var id in regrid) regridMark[id] = false;
        regrid.Clear();
    }

    /// <summary>
    /// One pass over the grid in slot order: entries of changed ids are dropped and their new ones, sorted by
    /// slot, are merged in. Reads and writes move forward through memory, where the full layout writes every
    /// entry to a scattered place. False when the slot table should be resized.
    /// </summary>
    bool Merge()
    {
        int added = 0;
        foreach (var id in regrid)
        {
            ref var g = ref ranges[id];
            if (g.State != GridState.InGrid) continue;
            int need = added + (int)Count(g.X0, g.Y0, g.X1, g.Y1);
            if (need > addSlots.Length)
            {
                int size = Math.Max(need, addSlots.Length * 2);
                Array.Resize(ref addSlots, size);
                Array.Resize(ref addEntries, size);
            }
            for (int x = g.X0; x <= g.X1; x++)
                for (int y = g.Y0; y <= g.Y1; y++)
                {
                    uint cell = CellHash(x, y);
                    addSlots[added] = SlotOf(cell, slotEnd.Length);
                    addEntries[added++] = new CellEntry(id, g.Trigger, x, y, cell, g);
                }
        }
        Array.Sort(addSlots, addEntries, 0, added);

        if (spare.Length < entryCount + added) spare = new CellEntry[Math.Max(entryCount + added, spare.Length * 2)];
        EnsureCellPairRoom(entryCount + added);
        var src = entries;
        var marks = regridMark;
        int slots = slotEnd.Length;
        var ends = slotEnd;
        Array.Clear(ends);
        // each entry is written once, counted in its slot and paired with the three written before it while
        // they are still at hand, so the grid is not walked again to find its pairs
        var writer = new GridWriter(spare, ends, cellPairs);
        int a = 0, n = entryCount;
        int nextAdded = added > 0 ? addSlots[0] : int.MaxValue;
        for (int r = 0; r < n; r++)
        {
            var e = src[r];
            int slot = SlotOf(e.Cell, slots);
            while (nextAdded < slot)
            {
                writer.Put(addEntries[a], nextAdded, keep: true);
                a++;
                nextAdded = a < added ? addSlots[a] : int.MaxValue;
            }
            writer.Put(e, slot, keep: !marks[e.Id]);
        }
        for (; a < added; a++) writer.Put(addEntries[a], addSlots[a], keep: true);
        int w = writer.Written;
        spare = src;
        entries = writer.Entries;
        entryCount = w;
        cellPairCount = writer.Pairs;

        // counts become ends
        for (int sl = 0, run = 0; sl < ends.Length; sl++)
        {
            run += ends[sl];
            ends[sl] = run;
        }
        AddLongRunPairs();

        int kept = 0;
        for (int i = 0; i < oversized.Count; i++)
            if (!marks[oversized[i]]) oversized[kept++] = oversized[i];
        oversized.RemoveRange(kept, oversized.Count - kept);
        foreach (var id in regrid)
            if (ranges[id].State == GridState.Oversized) oversized.Add(id);
        return SlotCountFor(w) == slotEnd.Length;
    }

    // about one slot per entry, with slack either way so a count that wanders does not resize the table every frame
    int SlotCountFor(int total)
    {
        int slots = slotEnd.Length;
        return total > 2 * slots || total < slots / 2 ? Math.Max(16, total) : slots;
    }

    /// <summary>Lays out the grid afresh from the stored ranges.</summary>
    void FullRebuild()
    {
        fullRebuild = false;
        oversized.Clear();
        int total = 0;
        var rs = ranges;
        for (int id = 0; id < highWater; id++)
        {
            ref var g = ref rs[id];
            if (g.State == GridState.InGrid) total += (int)Count(g.X0, g.Y0, g.X1, g.Y1);
            else if (g.State == GridState.Oversized) oversized.Add(id);
        }

        if (entries.Length < total) entries = new CellEntry[Math.Max(total, entries.Length * 2)];
        int slots = SlotCountFor(total);
        if (slots != slotEnd.Length) slotEnd = new int[slots];

        // a counting sort by slot: count each slot's entries, turn the counts into start positions, then
        // write every entry straight to its place; ids are walked in order, so each slot lists them in order
        var ends = slotEnd;
        Array.Clear(ends);
        for (int id = 0; id < highWater; id++)
        {
            ref var g = ref rs[id];
            if (g.State != GridState.InGrid) continue;
            for (int x = g.X0; x <= g.X1; x++)
                for (int y = g.Y0; y <= g.Y1; y++)
                    ends[Slot(x, y)]++;
        }
        for (int sl = 0, run = 0; sl < ends.Length; sl++)
        {
            int c = ends[sl];
            ends[sl] = run;
            run += c;
        }

        // each counter moves from its slot's start to its end, the form searches read
        var es = entries;
        for (int id = 0; id < highWater; id++)
        {
            ref var g = ref rs[id];
            if (g.State != GridState.InGrid) continue;
            for (int x = g.X0; x <= g.X1; x++)
                for (int y = g.Y0; y <= g.Y1; y++)
                {
                    uint cell = CellHash(x, y);
                    es[ends[SlotOf(cell, ends.Length)]++] = new CellEntry(id, g.Trigger, x, y, cell, g);
                }
        }
        entryCount = total;
        FindCellPairs();
    }

    int SlotBegin(int s) => s == 0 ? 0 : slotEnd[s - 1];

    // all four sides at once: which one fails is a coin toss the processor would keep losing
    static bool Overlap(in Extent a, in Extent b) => (a.X0 <= b.X1) & (b.X0 <= a.X1) & (a.Y0 <= b.Y1) & (b.Y0 <= a.Y1);

    static Extent ExtentOf(RectF r) => new() { X0 = r.X, Y0 = r.Y, X1 = r.X + r.Width, Y1 = r.Y + r.Height };

    /// <summary>Adds the id of every collider whose bounds touch the area, once each, in no set order.</summary>
    public void Gather(RectF area, List<int> into)
    {
        int s = ++stamp;
        var a = ExtentOf(area);
        Range(a, out int x0, out int y0, out int x1, out int y1);
        if (Count(x0, y0, x1, y1) > entryCount)
        {
            // a huge area: checking every collider is cheaper than walking the range
            for (int id = 0; id < highWater; id++) Consider(id, a, s, into);
            return;
        }
        foreach (var id in oversized) Consider(id, a, s, into);
        foreach (var id in pending) Consider(id, a, s, into);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                uint cell = CellHash(x, y);
                int slot = SlotOf(cell, slotEnd.Length);
                for (int i = SlotBegin(slot), end = slotEnd[slot]; i < end; i++)
                {
                    ref var e = ref entries[i];
                    if (e.Cell == cell) Consider(e.Id, a, s, into);
                }
            }
    }

    // grid entries and lists may name ids given up or reused since the build; the body and shape are current
    void Consider(int id, in Extent area, int s, List<int> into)
    {
        if (stamps[id] == s || colliders[id] == null) return;
        stamps[id] = s;
        if (Overlap(extents[id], area)) into.Add(id);
    }

    /// <summary>
    /// Pairs of touching colliders with at least one trigger, each pair once, in no set order. Touching
    /// colliders always share a cell, and a pair counts only in the cell holding the lower-left corner of where
    /// their cell ranges meet, so no pair is reported twice.
    /// </summary>
    public void CollectTriggerPairs(List<(int, int)> into)
    {
        if (dirty) Rebuild();
        int from = into.Count;
        var es = entries;
        int n = entryCount;
        var cps = cellPairs;
        int found = cellPairCount;
        int slots = slotEnd.Length;
        if (meetPairs.Length < found) meetPairs = new (int, int)[Math.Max(found, meetPairs.Length * 2)];
        var meets = meetPairs;

        // the cell pairs last until the grid changes; bounds move every frame, so they are checked here, by id,
        // asked for a few pairs ahead
        var xs = extents;
        int meet = 0;
        for (int k = 0; k < found; k++)
        {
            if (k + 8 < found)
            {
                CachePrefetch.Element(xs, cps[k + 8].Item1);
                CachePrefetch.Element(xs, cps[k + 8].Item2);
            }
            var pair = cps[k];
            meets[meet] = pair;
            meet += Overlap(xs[pair.Item1], xs[pair.Item2]) ? 1 : 0;
        }
        into.AddRange(new ReadOnlySpan<(int, int)>(meets, 0, meet));

        // big colliders stay off the grid: pair them with each other and with what lies in their range
        for (int m = 0; m < oversized.Count; m++)
        {
            int id = oversized[m];
            ref var g = ref ranges[id];
            for (int o = m + 1; o < oversized.Count; o++)
            {
                int other = oversized[o];
                if ((g.Trigger || ranges[other].Trigger) && Overlap(extents[id], extents[other])) into.Add((id, other));
            }
            if (Count(g.X0, g.Y0, g.X1, g.Y1) > n)
            {
                // more cells than entries: every gridded collider once is the shorter walk
                for (int other = 0; other < highWater; other++)
                {
                    ref var og = ref ranges[other];
                    if (og.State == GridState.InGrid && (g.Trigger || og.Trigger) && Overlap(extents[id], extents[other]))
                        into.Add((id, other));
                }
            }
            else
            {
                for (int x = g.X0; x <= g.X1; x++)
                    for (int y = g.Y0; y <= g.Y1; y++)
                    {
                        uint cell = CellHash(x, y);
                        int slot = SlotOf(cell, slots);
                        for (int i = SlotBegin(slot), end = slotEnd[slot]; i < end; i++)
                            if (es[i].Cell == cell) PairWithEntry(id, ref g, ref es[i], x, y, into);
                    }
            }
        }
        KeepTouching(into, from);
    }

    // one cell, at least one trigger, and the first cell both ranges share; no branches, see FindCellPairs
    internal static bool SamePairCell(in CellEntry a, in CellEntry b) =>
        (a.Cell == b.Cell) & (((a.Key | b.Key) & CellEntry.PairBits) == CellEntry.PairBits);

    /// <summary>
    /// The pairs of entries that share a cell and may count there, found when the grid is laid out. A slot's
    /// entries lie together, so each entry is compared with the three after it, whatever slot they are in (a
    /// shared cell means a shared slot); the few runs longer than four get their far pairs in <see cref="AddLongRunPairs"/>.
    /// A fixed number of steps and results kept by moving on rather than by branching: in a big scene the
    /// outcomes follow no pattern a processor learns.
    /// </summary>
    void FindCellPairs()
    {
        var es = entries;
        int n = entryCount;
        EnsureCellPairRoom(n);
        int found = 0;
        ref var cp = ref MemoryMarshal.GetArrayDataReference(cellPairs);
        ref var e0 = ref MemoryMarshal.GetArrayDataReference(es);
        int p = 0;
        for (; p + Window < n; p++)
        {
            ref var a = ref Unsafe.Add(ref e0, p);
            int id = a.Id;
            ref var b1 = ref Unsafe.Add(ref a, 1);
            ref var b2 = ref Unsafe.Add(ref a, 2);
            ref var b3 = ref Unsafe.Add(ref a, 3);
            Unsafe.Add(ref cp, found) = (id, b1.Id);
            found += SamePairCell(a, b1) ? 1 : 0;
            Unsafe.Add(ref cp, found) = (id, b2.Id);
            found += SamePairCell(a, b2) ? 1 : 0;
            Unsafe.Add(ref cp, found) = (id, b3.Id);
            found += SamePairCell(a, b3) ? 1 : 0;
        }
        for (; p < n; p++)
            for (int q = p + 1; q < n; q++)
                if (SamePairCell(es[p], es[q])) cellPairs[found++] = (es[p].Id, es[q].Id);
        cellPairCount = found;
        AddLongRunPairs();
    }

    const int Window = 3;

    // room for every comparison the window makes; the long runs check for space themselves
    void EnsureCellPairRoom(int entriesToScan)
    {
        int need = Window * entriesToScan + 64;
        if (cellPairs.Length < need) cellPairs = new (int, int)[need];
    }

    void AddLongRunPairs()
    {
        var es = entries;
        var ends = slotEnd;
        int found = cellPairCount;
        for (int sl = 0, begin = 0; sl < ends.Length; begin = ends[sl++])
        {
            if (ends[sl] - begin <= Window + 1) continue;
            for (int i = begin; i < ends[sl]; i++)
                for (int j = i + Window + 1; j < ends[sl]; j++)
                {
                    if (!SamePairCell(es[i], es[j])) continue;
                    if (found == cellPairs.Length) Array.Resize(ref cellPairs, found * 2);
                    cellPairs[found++] = (es[i].Id, es[j].Id);
                }
        }
        cellPairCount = found;
    }

    // a pair counts in the first cell the two ranges share
    void PairWithEntry(int id, ref CellRange g, ref CellEntry e, int x, int y, List<(int, int)> into)
    {
        if (!g.Trigger && !e.Trigger) return;
        ref var b = ref extents[e.Id];
        if (x != Math.Max(g.X0, Cell(b.X0 - Pad)) || y != Math.Max(g.Y0, Cell(b.Y0 - Pad))) return;
        if (Overlap(extents[id], b)) into.Add((id, e.Id));
    }

    // Bounds that meet are checked shape against shape in a second pass: the shapes are read by id in no order
    // the processor can guess, and a pass that does nothing else can ask for them a few pairs ahead.
    void KeepTouching(List<(int, int)> pairs, int from)
    {
        var span = CollectionsMarshal.AsSpan(pairs);
        var ss = shapes;
        var os = owners;
        int kept = from;
        for (int k = from; k < span.Length; k++)
        {
            if (k + 16 < span.Length)
            {
                CachePrefetch.Element(ss, span[k + 16].Item1);
                CachePrefetch.Element(ss, span[k + 16].Item2);
            }
            var (a, b) = span[k];
            // two colliders on one entity never touch each other
            if (os[a] != os[b] && Shape.Overlaps(ss[a], ss[b])) span[kept++] = (a, b);
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    /// <summary>
    /// Visits the cells a ray passes in order and tests each new collider. With nearest set it stops once a
    /// hit is closer than the far edge of the cell being walked.
    /// </summary>
    public void Raycast(Vector2 o, Vector2 d, float length, in QueryFilter filter, bool nearest, List<RaycastHit> hits)
    {
        int s = ++stamp;
        int first = hits.Count;
        var end = o + d * length;
        int ix = Cell(o.X), iy = Cell(o.Y), ex = Cell(end.X), ey = Cell(end.Y);
        long walk = Math.Abs((long)ex - ix) + Math.Abs((long)ey - iy) + 1;
        if (walk > entryCount)
        {
            var area = ExtentOf(RectF.FromMinMax(Vector2.Min(o, end), Vector2.Max(o, end)));
            for (int id = 0; id < highWater; id++)
                if (colliders[id] != null && Overlap(extents[id], area)) TestRay(id, o, d, length, s, filter, hits);
            return;
        }

        foreach (var id in oversized) TestRay(id, o, d, length, s, filter, hits);
        foreach (var id in pending) TestRay(id, o, d, length, s, filter, hits);
        float best = float.PositiveInfinity;
        for (int i = first; i < hits.Count; i++) best = MathF.Min(best, hits[i].Distance);

        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * cellSize - o.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((iy + (stepY > 0 ? 1 : 0)) * cellSize - o.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(d.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(d.Y);

        for (long guard = 0; guard <= walk + 2; guard++)
        {
            uint cell = CellHash(ix, iy);
            int slot = SlotOf(cell, slotEnd.Length);
            for (int i = SlotBegin(slot), stop = slotEnd[slot]; i < stop; i++)
            {
                ref var e = ref entries[i];
                if (e.Cell != cell) continue;
                int before = hits.Count;
                TestRay(e.Id, o, d, length, s, filter, hits);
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
        var c = colliders[id];
        if (stamps[id] == s || c == null) return;
        stamps[id] = s;
        if (!shapes[id].Raycast(o, d, length, out var t, out var n)) return;
        if (filter.AcceptsFast(c)) hits.Add(new RaycastHit(c, o + d * t, n, t));
    }
}
