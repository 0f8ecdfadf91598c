using System.Numerics;
using Chainmarch.Engine;

namespace Chainmarch.Game.RunMap;

/// <summary>Turns the type grid into node records, links each node to the next floor along the paths, and breaks up repeats.</summary>
public sealed class NodeValidator
{
    public MapNode[,] grid = new MapNode[0, 0];
    public List<GridPath> paths = new();

    public MapNode[,] ValidateGrid(PathNodeType[,] types, List<GridPath> paths)
    {
        this.paths = paths;
        int columns = types.GetLength(0), floors = types.GetLength(1);
        grid = new MapNode[columns, floors];
        for (int column = 0; column < columns; column++)
            for (int floor = 0; floor < floors; floor++)
                grid[column, floor] = new MapNode(types[column, floor], new Vector2(column, floor));
        SetChildren();
        SwapRepeats();
        return grid;
    }

    void SetChildren()
    {
        foreach (var path in paths)
            for (int i = 1; i < path.pathNodes.Count; i++)
                NodeAt(path.pathNodes[i - 1]).childrenNodes.Add(Cell(path.pathNodes[i]));
    }

    // a rest never leads straight to a rest, nor an elite to an elite
    void SwapRepeats()
    {
        foreach (var path in paths)
            foreach (var position in path.pathNodes)
            {
                var node = NodeAt(position);
                foreach (var child in node.childrenNodes)
                {
                    var next = grid[child.X, child.Y];
                    if (next.nodeType == node.nodeType && node.nodeType is PathNodeType.Rest or PathNodeType.Elite)
                        next.nodeType = PathNodeType.Level;
                }
            }
    }

    MapNode NodeAt(Vector2 position) => grid[(int)position.X, (int)position.Y];

    static Vector2Int Cell(Vector2 position) => new((int)position.X, (int)position.Y);
}
