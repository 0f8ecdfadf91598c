using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Physics;

// Trigger contacts: one pass per frame finds the touching pairs (at least one side a trigger), compares them
// with last frame's, then tells both sides about new and ended pairs in creation order.
public sealed partial class PhysicsWorld
{
    struct ContactPair
    {
        // ids in the packed store, lower first, with the generations they had when the pair was seen
        public int IdA, IdB, GenA, GenB;
        public Collider A, B;
        // creation order of the two colliders, older first, kept so sorting the frame's events reads no objects
        public long First, Second;
        public int Frame;
    }

    readonly Dictionary<long, ContactPair> touching = new(PairKeyComparer.Instance);
    readonly List<ContactPair> began = new();
    readonly List<ContactPair> ended = new();
    readonly List<(int, int)> candidatePairs = new();
    readonly List<Component> listenerScratch = new();
    int contactFrame;
    bool dispatching;

    /// <summary>Pairs touching as of the last physics step (live ones only).</summary>
    public int TouchingPairCount
    {
        get
        {
            int n = 0;
            foreach (var p in touching.Values) if (IsLive(p)) n++;
            return n;
        }
    }

    // false once either side gave up its id since the pair was seen (disabled, destroyed, deactivated)
    // (giving up an id bumps its generation, so an unchanged generation means the same collider, still registered)
    bool IsLive(in ContactPair p) => hash.GenerationOf(p.IdA) == p.GenA && hash.GenerationOf(p.IdB) == p.GenB;

    void FindContacts()
    {
        int frame = ++contactFrame;
        began.Clear();
        ended.Clear();
        candidatePairs.Clear();
        hash.CollectTriggerPairs(candidatePairs);
        foreach (var (i, j) in candidatePairs)
        {
            int ia = Math.Min(i, j), ib = Math.Max(i, j);
            int ga = hash.GenerationOf(ia), gb = hash.GenerationOf(ib);
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, ((long)ia << 32) | (uint)ib, out bool existed);
            if (!existed || entry.GenA != ga || entry.GenB != gb)
            {
                Collider a = hash.ColliderAt(ia)!, b = hash.ColliderAt(ib)!;
                long na = a.CreationIndex, nb = b.CreationIndex;
                entry = new ContactPair
                {
                    IdA = ia, IdB = ib, GenA = ga, GenB = gb, A = a, B = b,
                    First = Math.Min(na, nb), Second = Math.Max(na, nb),
                };
                began.Add(entry);
            }
            entry.Frame = frame;
        }
        candidatePairs.Clear();
        // pairs not seen this frame have separated, or lost a side; removing while enumerating is allowed
        foreach (var (key, p) in touching)
        {
            if (p.Frame == frame) continue;
            if (IsLive(p)) ended.Add(p);
            touching.Remove(key);
        }
        // the walk above visits every slot the table ever filled: after a crowd has spread out (a wave
        // spawned in a heap), shrink it back so each frame walks what is touching now; only a big table that
        // has mostly emptied, so ordinary comings and goings never shrink and regrow it
        if (touching.Capacity > 4096 && touching.Count * 8 < touching.Capacity) touching.TrimExcess(touching.Count * 2);
    }

    void DispatchContacts()
    {
        if (began.Count == 0 && ended.Count == 0) return;
        // sorting a span with a cached delegate: List.Sort with a comparer allocates a delegate per call
        CollectionsMarshal.AsSpan(began).Sort(PairOrder.Comparison);
        CollectionsMarshal.AsSpan(ended).Sort(PairOrder.Comparison);
        // listeners may move, disable or destroy colliders; the pair lists are ours alone during this,
        // and Step refuses to re-enter while the flag is up
        dispatching = true;
        try
        {
            foreach (var p in ended) Raise(p, enter: false);
            foreach (var p in began) Raise(p, enter: true);
        }
        finally
        {
            dispatching = false;
            began.Clear();
            ended.Clear();
        }
    }

    void Raise(in ContactPair p, bool enter)
    {
        var (older, newer) = p.A.CreationIndex < p.B.CreationIndex ? (p.A, p.B) : (p.B, p.A);
        if (Live(p)) Notify(p, older, newer, enter);
        if (Live(p)) Notify(p, newer, older, enter);
    }

    bool Live(in ContactPair p) => IsLive(p) && p.A.IsActiveAndEnabled && p.B.IsActiveAndEnabled;

    void Notify(in ContactPair pair, Collider self, Collider other, bool enter)
    {
        // most colliders have nobody listening: walls, floors, a body whose owner handles contacts elsewhere
        if (self.Entity.TriggerListeners == 0) return;
        var listeners = listenerScratch;
        listeners.Clear();
        // by index: enumerating the read-only view would box an enumerator
        var components = self.Entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (!comp.IsActiveAndEnabled) continue;
            if (enter ? comp is ITriggerListener : comp is ITriggerExitListener) listeners.Add(comp);
        }
        for (int i = 0; i < listeners.Count; i++)
        {
            var comp = listeners[i];
            // an earlier listener may have switched this one off or ended the pair
            if (!Live(pair)) break;
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) ((ITriggerListener)comp).OnTriggerEnter(self, other);
                else ((ITriggerExitListener)comp).OnTriggerExit(self, other);
            }
            catch (Exception ex)
            {
                Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {comp} failed: {ex}");
            }
        }
        listeners.Clear();
    }

    sealed class PairOrder : IComparer<ContactPair>
    {
        public static readonly PairOrder Instance = new();
        public static readonly Comparison<ContactPair> Comparison = Instance.Compare;
        public int Compare(ContactPair x, ContactPair y)
        {
            int c = x.First.CompareTo(y.First);
            return c != 0 ? c : x.Second.CompareTo(y.Second);
        }
    }

    // the default long hash folds the two ids together with xor, which collides badly
    sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k) => (int)(((ulong)k * 0x9E3779B97F4A7C15UL) >> 32);
    }
}
