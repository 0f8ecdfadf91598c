using System.Numerics;

namespace Chainmarch.Game.RunMap;

/// <summary>One generated path up the map: (column, floor) per floor from floor 0. Saved as is.</summary>
public sealed class GridPath
{
    public List<Vector2> pathNodes = new();

    public void AddNode(Vector2 p)
    {
        if (!pathNodes.Contains(p)) pathNodes.Add(p);
    }

    /// <summary>The path's cell on floor f, or (0, 0) when the path ended below it.</summary>
    public Vector2 GetNodeAtFloor(int f) => f >= 0 && f < pathNodes.Count ? pathNodes[f] : Vector2.Zero;
}
