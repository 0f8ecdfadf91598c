/*
 * Checks a run save against a grid size and returns a readable line for each inconsistency,
 * changing nothing. It first settles whether the grid is present and of the right size, since
 * every later check turns coordinates into list indexes. Then it goes through the cells and their
 * links, the paths, and finally the last and previous nodes.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// What a saved run must hold together: one map's grid and that same map's paths and links, and last nodes that are
/// nodes of it. The runner checks every step with it; an empty list means the save is consistent.
/// </summary>
public static class RunSaveCheck
{
    public static List<string> Problems(RunSave run, Vector2Int size)
    {
        var problems = new List<string>();
        int columns = size.X, rows = size.Y;
        var cells = run.currentGrid ?? new List<MapNode>();
        var paths = run.gridPaths ?? new List<GridPath>();
        if (cells.Count == 0)
        {
            if (paths.Count > 0) problems.Add($"{paths.Count} paths saved without a grid");
            if (run.liveRun && run.lastNode.X <= 90) problems.Add($"last node {run.lastNode} saved without a grid");
            return problems;
        }
        // Stops here because a wrong count would make the index arithmetic below read the wrong
        // cell or run past the list.
        if (cells.Count != columns * rows)
        {
            problems.Add($"the grid has {cells.Count} cells, not {columns * rows}");
            return problems;
        }
        if (paths.Count == 0) problems.Add("a grid saved without its paths");

        // Inverse of the flat save order: with 7 columns, cell (2, 3) is entry 3 * 7 + 2 = 23.
        // Outside the grid it answers null, which IsNode treats as no node.
        MapNode? At(int x, int y) => x >= 0 && x < columns && y >= 0 && y < rows ? cells[y * columns + x] : null;
        bool IsNode(int x, int y) => At(x, y) is { nodeType: not PathNodeType.Empty };

        for (int k = 0; k < cells.Count; k++)
        {
            var node = cells[k];
            int x = k % columns, y = k / columns;
            if (node == null) { problems.Add($"cell ({x}, {y}) has no record"); continue; }
            if ((int)node.gridPos.X != x || (int)node.gridPos.Y != y)
                problems.Add($"cell ({x}, {y}) holds the node of ({node.gridPos.X}, {node.gridPos.Y})");
            // Links may only climb one floor: a child of (2, 3) must have Y 4, in any column, and
            // must not be Empty.
            foreach (var child in node.childrenNodes ?? new List<Vector2Int>())
                if (child.Y != y + 1 || !IsNode(child.X, child.Y))
                    problems.Add($"node ({x}, {y}) leads to {child}, which is not a node on the next floor");
        }
        for (int p = 0; p < paths.Count; p++)
            foreach (var cell in paths[p].pathNodes ?? new())
                if (!IsNode((int)cell.X, (int)cell.Y))
                    problems.Add($"path {p} passes ({cell.X}, {cell.Y}), which is no node of the grid");
        // NoNode is accepted, as it is the default of both fields in a fresh RunSave.
        foreach (var (name, at) in new[] { ("last node", run.lastNode), ("previous node", run.previousNode) })
            if (at != RunMetrics.NoNode && !IsNode(at.X, at.Y))
                problems.Add($"the {name} {at} is no node of the grid");
        return problems;
    }
}
