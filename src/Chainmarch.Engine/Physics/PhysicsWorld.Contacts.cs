namespace Chainmarch.Engine.Physics;

// Trigger contacts: one pass per frame finds the touching pairs (at least one side a trigger), compares them
// with last frame's, then tells both sides about new and ended pairs in creation order.
public sealed partial class PhysicsWorld
{
    struct ContactPair
    {
        // A is the older collider
        public Collider A, B;
        public int EpochA, EpochB;

        public readonly long Key => ((long)A.Serial << 32) | (uint)B.Serial;
        // false once either side was unregistered since the pair was seen
        public readonly bool IsLive => A.Slot >= 0 && B.Slot >= 0 && A.Epoch == EpochA && B.Epoch == EpochB;
        public readonly bool SameAs(in ContactPair o) => EpochA == o.EpochA && EpochB == o.EpochB;
    }

    Dictionary<long, ContactPair> touching = new();
    Dictionary<long, ContactPair> touchingNext = new();
    readonly List<ContactPair> found = new();
    readonly List<ContactPair> began = new();
    readonly List<ContactPair> ended = new();
    readonly List<Collider> contactCandidates = new();
    readonly List<Component> listenerScratch = new();
    bool dispatching;

    /// <summary>Pairs touching as of the last physics step (live ones only).</summary>
    public int TouchingPairCount
    {
        get
        {
            int n = 0;
            foreach (var p in touching.Values) if (p.IsLive) n++;
            return n;
        }
    }

    void FindContacts()
    {
        found.Clear();
        var candidates = contactCandidates;
        for (int i = 0; i < registry.Count; i++)
        {
            var c = registry[i];
            if (!c.IsTrigger || !c.IsActiveAndEnabled) continue;
            candidates.Clear();
            hash.Gather(c.Shape.Bounds, NextStamp(), QueryFilter.Default, candidates);
            foreach (var o in candidates)
            {
                if (ReferenceEquals(o, c) || ReferenceEquals(o.Entity, c.Entity)) continue;
                if (o.IsTrigger && o.Serial < c.Serial) continue; // the other trigger reports this pair
                if (!Shape.Overlaps(c.Shape, o.Shape)) continue;
                found.Add(MakePair(c, o));
            }
        }
        candidates.Clear();

        began.Clear();
        ended.Clear();
        touchingNext.Clear();
        foreach (var p in found)
        {
            var key = p.Key;
            if (!touching.TryGetValue(key, out var before) || !before.SameAs(p)) began.Add(p);
            touchingNext[key] = p;
        }
        foreach (var (key, p) in touching)
            if (!touchingNext.ContainsKey(key) && p.IsLive) ended.Add(p);
        (touching, touchingNext) = (touchingNext, touching);
        touchingNext.Clear();
        found.Clear();
    }

    static ContactPair MakePair(Collider x, Collider y)
    {
        if (y.CreationIndex < x.CreationIndex) (x, y) = (y, x);
        return new ContactPair { A = x, B = y, EpochA = x.Epoch, EpochB = y.Epoch };
    }

    void DispatchContacts()
    {
        if (began.Count == 0 && ended.Count == 0) return;
        began.Sort(PairOrder.Instance);
        ended.Sort(PairOrder.Instance);
        // listeners may move, disable or destroy colliders; the pair lists are ours alone during this,
        // and Step refuses to re-enter while the flag is up
        dispatching = true;
        try
        {
            foreach (var p in ended)
            {
                if (p.IsLive) Notify(p, p.A, p.B, enter: false);
                if (p.IsLive) Notify(p, p.B, p.A, enter: false);
            }
            foreach (var p in began)
            {
                if (p.IsLive) Notify(p, p.A, p.B, enter: true);
                if (p.IsLive) Notify(p, p.B, p.A, enter: true);
            }
        }
        finally
        {
            dispatching = false;
            began.Clear();
            ended.Clear();
        }
    }

    void Notify(in ContactPair pair, Collider self, Collider other, bool enter)
    {
        var listeners = listenerScratch;
        listeners.Clear();
        foreach (var comp in self.Entity.Components)
        {
            if (!comp.IsActiveAndEnabled) continue;
            if (enter ? comp is ITriggerListener : comp is ITriggerExitListener) listeners.Add(comp);
        }
        for (int i = 0; i < listeners.Count; i++)
        {
            var comp = listeners[i];
            // an earlier listener may have switched this one off or ended the pair
            if (!pair.IsLive) break;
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
        public int Compare(ContactPair x, ContactPair y)
        {
            int c = x.A.CreationIndex.CompareTo(y.A.CreationIndex);
            return c != 0 ? c : x.B.CreationIndex.CompareTo(y.B.CreationIndex);
        }
    }
}
