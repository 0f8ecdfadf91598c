namespace Chainmarch.Engine;

/// <summary>
/// Timed sleepers by the game time they wake at. The next few seconds are cut into short slots; each slot is a
/// chain of the sleepers due in it, threaded through one shared pool of entries, so a crowd napping and waking
/// every frame costs a link and an unlink each instead of a climb up and down a heap, and the pool only ever
/// holds as many entries as there are sleepers. Wake-ups further off than the slots reach wait in a heap and
/// move into the slots as their time comes near.
/// </summary>
internal sealed class WakeWheel
{
    // under a frame, so a slot rarely holds a sleeper that is not due in the frame that reads it
    const double SlotSeconds = 1.0 / 128;
    const int Slots = 1024;
    const int None = -1;

    internal readonly record struct Entry(Component Component, int Ticket, double At);

    struct Node
    {
        public Entry Entry;
        public int Next;
    }

    // the first node of each slot's chain
    readonly int[] heads = new int[Slots];
    Node[] pool = new Node[256];
    int used, freeList = None;
    readonly PriorityQueue<Entry, double> far = new();
    // every slot before this one has been emptied
    long next;
    int count;

    public WakeWheel() => Array.Fill(heads, None);

    public int Count => count;

    static long SlotOf(double at) => (long)Math.Floor(at / SlotSeconds);

    public void Add(Component c, int ticket, double at)
    {
        count++;
        var entry = new Entry(c, ticket, at);
        long slot = Math.Max(SlotOf(at), next);
        if (slot - next >= Slots) far.Enqueue(entry, at);
        else Link(entry, slot);
    }

    void Link(in Entry entry, long slot)
    {
        int node;
        if (freeList != None)
        {
            node = freeList;
            freeList = pool[node].Next;
        }
        else
        {
            if (used == pool.Length) Array.Resize(ref pool, pool.Length * 2);
            node = used++;
        }
        ref int head = ref heads[slot % Slots];
        pool[node] = new Node { Entry = entry, Next = head };
        head = node;
    }

    /// <summary>Moves every entry due by now into the list; the rest stay.</summary>
    public void TakeDue(double now, List<Entry> due)
    {
        int before = due.Count;
        long last = SlotOf(now);
        // a frame longer than the whole wheel reads each slot once
        long end = Math.Min(last, next + Slots - 1);
        for (long slot = next; slot <= end; slot++)
        {
            ref int link = ref heads[slot % Slots];
            while (link != None)
            {
                int node = link;
                ref var n = ref pool[node];
                if (n.Entry.At > now)
                {
                    link = ref n.Next;
                    continue;
                }
                due.Add(n.Entry);
                // unlinked and handed back; the component is let go of, so a destroyed one is not kept alive
                link = n.Next;
                n = new Node { Next = freeList };
                freeList = node;
            }
        }
        // the slot holding now may still have later sleepers in it, so it is read again next time
        next = Math.Max(next, last);
        // the far ones whose slot has come within reach move in; those already due wake now
        while (far.TryPeek(out var entry, out double at) && SlotOf(at) - next < Slots)
        {
            far.Dequeue();
            if (at <= now) due.Add(entry);
            else Link(entry, Math.Max(SlotOf(at), next));
        }
        count -= due.Count - before;
    }
}
