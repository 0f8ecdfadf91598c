using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Persistence;

// The map is saved flat, floor by floor from floor 0 and column by column within a floor:
// entry k is cell [k mod columns, k div columns].
public sealed partial class ProgressManager
{
    public static List<MapNode> SerializeGrid(MapNode?[,]? grid)
    {
        var list = new List<MapNode>();
        if (grid == null) return list;
        int columns = grid.GetLength(0), rows = grid.GetLength(1);
        for (int floor = 0; floor < rows; floor++)
            for (int column = 0; column < columns; column++)
                // a cell without a record is no node, which the file can only say with an Empty node
                list.Add(grid[column, floor] ?? new MapNode(PathNodeType.Empty, new Vector2(column, floor)));
        return list;
    }

    /// <summary>A columns × rows grid rebuilt from the flat list; null when the list is absent or empty.</summary>
    public static MapNode?[,]? DeserializeGrid(List<MapNode>? list, int columns, int rows)
    {
        if (list == null || list.Count == 0) return null;
        if (columns <= 0 || rows <= 0)
        {
            Log.Error($"DeserializeGrid: a {columns} x {rows} grid cannot hold a map");
            return null;
        }
        if (list.Count != columns * rows)
            Log.Warning($"DeserializeGrid: {list.Count} saved cells for a {columns} x {rows} grid; missing cells stay empty, extra ones are dropped");
        var grid = new MapNode?[columns, rows];
        int n = Math.Min(list.Count, columns * rows);
        for (int k = 0; k < n; k++) grid[k % columns, k / columns] = list[k];
        return grid;
    }
}
