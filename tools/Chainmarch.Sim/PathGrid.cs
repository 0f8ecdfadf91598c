using System.Numerics;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Party;

namespace Chainmarch.Sim;

/// <summary>
/// The open ground of a level as a grid of unit cells, for the bot to find its way round walls and rivers to the
/// nearest enemy by walking distance, not as the crow flies. Built once: walls and rivers do not move.
/// </summary>
public sealed class PathGrid
{
    /// <summary>
    /// The farthest the bot looks along the path for a cell it can see straight: aiming far keeps it from
    /// circling a point just beside it, aiming in sight keeps it off the corners.
    /// </summary>
    public const int AimCells = 14;
    // a cell beside a wall or river is not walked: paths keep to ground the bot will turn into
    const float Clearance = 0.6f;

    readonly int width, height;
    readonly bool[] blocked;
    readonly bool[] goal;
    readonly int[] parent;
    readonly Queue<int> frontier = new();
    readonly List<int> path = new();

    public PathGrid(int width, int height, Func<Vector2, bool> isBlocked)
    {
        this.width = width;
        this.height = height;
        blocked = new bool[width * height];
        goal = new bool[width * height];
        parent = new int[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                blocked[y * width + x] = isBlocked(new Vector2(x + 0.5f, y + 0.5f));
    }

    /// <summary>The open ground of a physics world over a level of the given size.</summary>
    public static PathGrid FromPhysics(PhysicsWorld physics, int width, int height)
    {
        var filter = QueryFilter.WithTags(CharacterMovement.WallTag, CharacterMovement.RiverTag);
        var found = new List<Collider>();
        return new PathGrid(width, height, p => physics.OverlapCircle(p, Clearance, found, filter) > 0);
    }

    public bool IsBlocked(int x, int y) => !Inside(x, y) || blocked[y * width + x];

    bool Inside(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;

    /// <summary>
    /// The point to steer for on the shortest walk from `from` to the nearest of `targets`: a few cells along the
    /// path, or the target itself when it is that close. Null when no target can be walked to.
    /// </summary>
    public Vector2? Aim(Vector2 from, IReadOnlyList<Vector2> targets)
    {
        if (targets.Count == 0) return null;
        Array.Clear(goal);
        bool any = false;
        foreach (var t in targets)
        {
            int tx = (int)MathF.Floor(t.X), ty = (int)MathF.Floor(t.Y);
            // an enemy pressed against a wall stands in a closed cell: the open cells beside it will do
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (!IsBlocked(tx + dx, ty + dy)) { goal[(ty + dy) * width + tx + dx] = true; any = true; }
        }
        if (!any || Start(from) is not int start) return null;

        Array.Fill(parent, -1);
        frontier.Clear();
        parent[start] = start;
        frontier.Enqueue(start);
        int reached = -1;
        while (frontier.Count > 0)
        {
            int c = frontier.Dequeue();
            if (goal[c]) { reached = c; break; }
            int cx = c % width, cy = c / width;
            Visit(c, cx + 1, cy);
            Visit(c, cx - 1, cy);
            Visit(c, cx, cy + 1);
            Visit(c, cx, cy - 1);
        }
        if (reached < 0) return null;

        // the path from the start, then the farthest cell of its first stretch in plain sight
        path.Clear();
        for (int c = reached; c != start; c = parent[c]) path.Add(c);
        path.Reverse();
        if (path.Count == 0) return Centre(reached);
        for (int i = Math.Min(AimCells, path.Count) - 1; i > 0; i--)
            if (InSight(from, Centre(path[i]))) return Centre(path[i]);
        return Centre(path[0]);
    }

    Vector2 Centre(int cell) => new(cell % width + 0.5f, cell / width + 0.5f);

    // no closed cell under the segment, nor a lead's half-width either side of it
    bool InSight(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-4f) return true;
        var side = new Vector2(-d.Y, d.X) / length * 0.3f;
        for (float t = 0; t <= length; t += 0.25f)
        {
            var p = a + d * (t / length);
            if (Closed(p) || Closed(p + side) || Closed(p - side)) return false;
        }
        return true;
    }

    bool Closed(Vector2 p) => IsBlocked((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));

    void Visit(int from, int x, int y)
    {
        if (IsBlocked(x, y)) return;
        int i = y * width + x;
        if (parent[i] >= 0) return;
        parent[i] = from;
        frontier.Enqueue(i);
    }

    // the lead's own cell, or the nearest open one when it brushes a wall
    int? Start(Vector2 from)
    {
        int fx = (int)MathF.Floor(from.X), fy = (int)MathF.Floor(from.Y);
        for (int r = 0; r <= 2; r++)
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                    if (!IsBlocked(fx + dx, fy + dy)) return (fy + dy) * width + fx + dx;
        return null;
    }
}
