using System.Numerics;
using Chainmarch.Engine;

namespace Chainmarch.Game.RunMap;

/// <summary>One cell of the run map. Saved as is: keep the fields and their order.</summary>
public sealed class MapNode
{
    public PathNodeType nodeType;
    /// <summary>(column, floor); always whole numbers.</summary>
    public Vector2 gridPos;
    /// <summary>Cells on the next floor this node leads to; a segment shared by two paths is listed twice.</summary>
    public List<Vector2Int> childrenNodes = new();

    public MapNode() { }

    public MapNode(PathNodeType nodeType, Vector2 gridPos)
    {
        this.nodeType = nodeType;
        this.gridPos = gridPos;
    }

    public override string ToString() => $"{nodeType} at ({gridPos.X}, {gridPos.Y})";
}
