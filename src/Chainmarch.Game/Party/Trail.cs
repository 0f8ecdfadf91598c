using System.Numerics;

namespace Chainmarch.Game.Party;

/// <summary>
/// The breadcrumbs a chain's lead leaves: positions newest first, a new one each time the lead has gone
/// <see cref="minDistance"/> or turned, at most <see cref="length"/> kept. Every point ever recorded has a serial
/// number, so a follower can walk the points in order even while new ones push the old ones back.
/// </summary>
public sealed class Trail
{
    readonly List<Vector3> points = new();

    /// <summary>The most points kept.</summary>
    public int length;
    /// <summary>Distance travelled that adds a new point.</summary>
    public float minDistance;
    /// <summary>Where the last point was recorded.</summary>
    public Vector3 lastRecorded;
    /// <summary>
    /// How far apart the points laid on the move are: a little over <see cref="minDistance"/>, as the lead moves in
    /// whole frames. Corners and turns add points closer together than this.
    /// </summary>
    public float spacing;

    public Trail(int length, float minDistance)
    {
        this.length = length;
        this.minDistance = minDistance;
        spacing = minDistance;
    }

    public IReadOnlyList<Vector3> Points => points;
    public int Count => points.Count;

    /// <summary>The serial number of the newest point; one more with every point recorded.</summary>
    public long NewestSerial { get; private set; }
    public long OldestSerial => NewestSerial - points.Count + 1;

    /// <summary>Point i, newest first; the origin past the stored points.</summary>
    public Vector3 PointAt(int index) => index >= 0 && index < points.Count ? points[index] : Vector3.Zero;

    public Vector3 PointBySerial(long serial) => PointAt((int)Math.Clamp(NewestSerial - serial, -1, int.MaxValue));

    /// <summary>The length of the trail from the point with this serial to the newest one.</summary>
    public float PathFrom(long serial)
    {
        float length = 0f;
        int from = (int)Math.Clamp(NewestSerial - serial, 0, points.Count - 1);
        for (int i = from; i > 0; i--) length += Vector3.Distance(points[i], points[i - 1]);
        return length;
    }

    /// <summary>Replaces the trail with <see cref="length"/> copies of one position; older serials fall off it.</summary>
    public void Fill(Vector3 at)
    {
        points.Clear();
        for (int i = 0; i < length; i++) points.Add(at);
        NewestSerial += length;
        lastRecorded = at;
    }

    /// <summary>
    /// A trail as if the lead had walked in straight along <paramref name="heading"/> to <paramref name="at"/>:
    /// point i lies i × <see cref="minDistance"/> behind it.
    /// </summary>
    public void FillBehind(Vector3 at, Vector2 heading)
    {
        points.Clear();
        var back = new Vector3(-heading.X, -heading.Y, 0f) * minDistance;
        for (int i = 0; i < length; i++) points.Add(at + back * i);
        NewestSerial += length;
        lastRecorded = at;
        spacing = minDistance;
    }

    public void Record(Vector3 at)
    {
        points.Insert(0, at);
        // one point per call, so a trail already longer than the limit keeps its length
        if (points.Count > length) points.RemoveAt(points.Count - 1);
        NewestSerial++;
        lastRecorded = at;
    }

    /// <summary>Records a point once the lead is <see cref="minDistance"/> from the last one.</summary>
    public void RecordIfMoved(Vector3 at)
    {
        float moved = Vector3.Distance(lastRecorded, at);
        if (moved < minDistance) return;
        spacing = moved;
        Record(at);
    }
}

/// <summary>The head of a chain (the hero lead or an enemy group's lead): it lays the trail and sets the pace.</summary>
public interface IChainLead
{
    Trail Trail { get; }
    /// <summary>The speed the lead moves at; its followers walk at it.</summary>
    float Pace { get; }
    /// <summary>True while the whole chain stands still with its lead.</summary>
    bool HoldsChain { get; }
}
