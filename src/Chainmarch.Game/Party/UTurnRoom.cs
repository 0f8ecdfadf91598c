using Chainmarch.Engine;
using Chainmarch.Game.Levels;

namespace Chainmarch.Game.Party;

/// <summary>
/// Finds the places in a layout where a lead that runs into a wall or river has no room to turn round: a lead
/// steps one cell aside and walks back, so it needs an open cell beside it with open ground behind that cell.
/// A dead end or a one-wide passage has neither on either side and bounces the lead from wall to wall.
/// </summary>
public static class UTurnRoom
{
    /// <summary>Open cells the lane back must run, counting the cell stepped into.</summary>
    public const int MinLane = 2;

    static readonly Vector2Int[] Headings = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>One open cell where a lead heading this way into an obstacle has no room to turn round.</summary>
    public readonly record struct Trap(Vector2Int Cell, Vector2Int Heading)
    {
        public override string ToString() => $"cell ({Cell.X}, {Cell.Y}) heading ({Heading.X}, {Heading.Y})";
    }

    /// <summary>Every open cell the lead can reach from its start, with each heading into an obstacle that traps it.</summary>
    public static List<Trap> Traps(LevelLayout layout)
    {
        var traps = new List<Trap>();
        foreach (var c in Reachable(layout))
            foreach (var d in Headings)
            {
                if (!layout.IsSolid(c.X + d.X, c.Y + d.Y)) continue;
                var cw = new Vector2Int(d.Y, -d.X);
                var ccw = new Vector2Int(-d.Y, d.X);
                if (!HasRoom(layout, c, d, cw) && !HasRoom(layout, c, d, ccw)) traps.Add(new Trap(c, d));
            }
        return traps;
    }

    static bool HasRoom(LevelLayout layout, Vector2Int cell, Vector2Int heading, Vector2Int side)
    {
        var at = new Vector2Int(cell.X + side.X, cell.Y + side.Y);
        for (int run = 0; run < MinLane; run++)
        {
            if (layout.IsSolid(at.X, at.Y)) return false;
            at = new Vector2Int(at.X - heading.X, at.Y - heading.Y);
        }
        return true;
    }

    // walled-off ground the lead can never reach cannot trap it
    static IEnumerable<Vector2Int> Reachable(LevelLayout layout)
    {
        var seen = new bool[layout.Width, layout.Height];
        var open = new Queue<Vector2Int>();
        var start = layout.StartCell;
        if (layout.IsSolid(start.X, start.Y)) yield break;
        seen[start.X, start.Y] = true;
        open.Enqueue(start);
        while (open.Count > 0)
        {
            var c = open.Dequeue();
            yield return c;
            foreach (var d in Headings)
            {
                int x = c.X + d.X, y = c.Y + d.Y;
                if (layout.IsSolid(x, y) || seen[x, y]) continue;
                seen[x, y] = true;
                open.Enqueue(new Vector2Int(x, y));
            }
        }
    }
}
