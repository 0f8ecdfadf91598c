namespace Chainmarch.Engine;

/// <summary>
/// Timed sleepers by the game time they wake at. The next few seconds are cut into short slots, each a list
/// the sleepers due in it are appended to, so a crowd napping and waking every frame costs an append and a
/// read each, in memory laid out in order, instead of a climb up and down a heap. Wake-ups further off than
/// the slots reach wait in a heap and move into the slots as their time comes near.
/// </summary>
internal sealed class WakeWheel
{
    // under a frame, so a slot rarely holds a sleeper that is not due in the frame that reads it
    const double SlotSeconds = 1.0 / 128;
    const int Slots = 1024;

    internal readonly record struct Entry(Component Component, int Ticket, double At);

    readonly List<Entry>?[] slots = new List<Entry>?[Slots];
    readonly PriorityQueue<Entry, double> far = new();
    // every slot before this one has been emptied
    long next;
    int count;

    public int Count => count;

    static long SlotOf(double at) => (long)Math.Floor(at / SlotSeconds);

    public void Add(Component c, int ticket, double at)
    {
        count++;
        var entry = new Entry(c, ticket, at);
        long slot = Math.Max(SlotOf(at), next);
        if (slot - next >= Slots) far.Enqueue(entry, at);
        else (slots[slot % Slots] ??= new List<Entry>()).Add(entry);
    }

    /// <summary>Moves every entry due by now into the list, in the order of their slots; the rest stay.</summary>
    public void TakeDue(double now, List<Entry> due)
    {
        long last = SlotOf(now);
        // a frame longer than the whole wheel reads each slot once
        long end = Math.Min(last, next + Slots - 1);
        for (long slot = next; slot <= end; slot++)
        {
            var list = slots[slot % Slots];
            if (list == null || list.Count == 0) continue;
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry.At <= now) due.Add(entry);
                else list[kept++] = entry;
            }
            list.RemoveRange(kept, list.Count - kept);
        }
        // the slot holding now may still have later sleepers in it, so it is read again next time
        next = Math.Max(next, last);
        // the far ones whose slot has come within reach move in; those already due wake now
        while (far.TryPeek(out var entry, out double at) && SlotOf(at) - next < Slots)
        {
            far.Dequeue();
            if (at <= now) due.Add(entry);
            else (slots[Math.Max(SlotOf(at), next) % Slots] ??= new List<Entry>()).Add(entry);
        }
        count -= due.Count;
    }
}
