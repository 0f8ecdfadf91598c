using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// What a saved run must hold together: one map's grid and that same map's paths and links, and last nodes that are
/// nodes of it. The loader mends a live run with it before anything draws or walks the map; the runner checks every
/// step with it, where an empty list means the save is consistent.
/// </summary>
public static class RunSaveCheck
{
    /// <summary>
    /// Mends a live run's map in place so it can be drawn and walked on: a cell out of place is put back, links and
    /// paths that leave the map or skip a floor are dropped, and last nodes that are not nodes of it are cleared. A
    /// map that cannot be mended (cells missing or extra, no path left, no way on) is made again from the run's seed.
    /// Each mend is one warning.
    /// </summary>
    public static void Mend(RunSave run, Vector2Int size)
    {
        int columns = size.X, rows = size.Y;
        run.lastNode = NoNodeAbove(run.lastNode);
        run.previousNode = NoNodeAbove(run.previousNode);
        if (run.currentGrid.Count == 0)
        {
            if (run.gridPaths.Count > 0)
            {
                Log.Warning($"Save: runSave.gridPaths holds {run.gridPaths.Count} paths but there is no map; the paths dropped");
                run.gridPaths.Clear();
            }
            if (run.lastNode != RunMetrics.NoNode || run.previousNode != RunMetrics.NoNode)
            {
                Log.Warning($"Save: runSave.lastNode {run.lastNode} is saved without a map; the new map is started from its first floor");
                run.lastNode = run.previousNode = RunMetrics.NoNode;
            }
            return;
        }
        if (run.currentGrid.Count != columns * rows)
        {
            Rebuild(run, size, $"runSave.currentGrid has {run.currentGrid.Count} cells, not {columns * rows}");
            FitPlaces(run, size);
            return;
        }

        var cells = run.currentGrid;
        int moved = 0, links = 0;
        for (int k = 0; k < cells.Count; k++)
        {
            var node = cells[k];
            int x = k % columns, y = k / columns;
            if (node.gridPos != new Vector2(x, y))
            {
                node.gridPos = new Vector2(x, y);
                moved++;
            }
            links += node.childrenNodes.RemoveAll(child => child.Y != y + 1 || !IsNode(cells, size, child));
        }
        int joined = JoinDeadEnds(cells, size);
        if (moved > 0) Log.Warning($"Save: {moved} cells of runSave.currentGrid named another place than their own; put back in place");
        if (links > 0) Log.Warning($"Save: {links} links of runSave.currentGrid led off the map, to no node or past the next floor; dropped");
        if (joined > 0) Log.Warning($"Save: {joined} nodes of runSave.currentGrid below the top floor led nowhere; each now leads to a node above it");
        if (joined < 0)
        {
            Rebuild(run, size, "a node of runSave.currentGrid leads nowhere and has no node above it");
            FitPlaces(run, size);
            return;
        }

        for (int p = run.gridPaths.Count - 1; p >= 0; p--)
            if (PathFault(run.gridPaths[p], cells, size) is { } fault)
            {
                Log.Warning($"Save: runSave.gridPaths[{p}] {fault}; the path dropped");
                run.gridPaths.RemoveAt(p);
            }
        if (run.gridPaths.Count == 0) Rebuild(run, size, "no path of runSave.gridPaths fits its map");
        FitPlaces(run, size);
    }

    // a node below the top floor with no way up would end the run there; it is given the nearest node above it.
    // Answers how many were joined, or -1 when one has no node above it at all
    static int JoinDeadEnds(List<MapNode> cells, Vector2Int size)
    {
        int joined = 0;
        // only nodes a walk from the first floor reaches matter; a stray cell off every path is never offered
        var reached = new bool[cells.Count];
        for (int x = 0; x < size.X; x++) reached[x] = IsNode(cells, size, new Vector2Int(x, 0));
        for (int y = 0; y < size.Y - 1; y++)
            for (int x = 0; x < size.X; x++)
            {
                if (!reached[y * size.X + x]) continue;
                var node = cells[y * size.X + x];
                if (node.childrenNodes.Count == 0)
                {
                    var above = new[] { x, x - 1, x + 1 }.Select(c => new Vector2Int(c, y + 1)).FirstOrDefault(c => IsNode(cells, size, c), RunMetrics.NoNode);
                    if (above == RunMetrics.NoNode) return -1;
                    node.childrenNodes.Add(above);
                    joined++;
                }
                foreach (var child in node.childrenNodes) reached[child.Y * size.X + child.X] = true;
            }
        return joined;
    }

    // the last and previous nodes must be nodes of the map, and the last one must lead somewhere
    static void FitPlaces(RunSave run, Vector2Int size)
    {
        var cells = run.currentGrid;
        if (run.lastNode != RunMetrics.NoNode && !IsNode(cells, size, run.lastNode))
        {
            Log.Warning($"Save: runSave.lastNode {run.lastNode} is no node of the map; the map is started again from its first floor");
            run.lastNode = run.previousNode = RunMetrics.NoNode;
        }
        if (run.previousNode != RunMetrics.NoNode && !IsNode(cells, size, run.previousNode))
        {
            Log.Warning($"Save: runSave.previousNode {run.previousNode} is no node of the map; cleared");
            run.previousNode = RunMetrics.NoNode;
        }
        if (HasWayOn(run, size)) return;
        if (run.lastNode != RunMetrics.NoNode)
            Log.Warning($"Save: runSave.lastNode {run.lastNode} leads nowhere; the map is started again from its first floor");
        run.lastNode = run.previousNode = RunMetrics.NoNode;
        if (!HasWayOn(run, size)) Rebuild(run, size, "the map has no node on its first floor");
    }

    static bool HasWayOn(RunSave run, Vector2Int size)
    {
        var cells = run.currentGrid;
        if (run.lastNode == RunMetrics.NoNode)
        {
            for (int x = 0; x < size.X; x++)
                if (IsNode(cells, size, new Vector2Int(x, 0))) return true;
            return false;
        }
        var from = cells[run.lastNode.Y * size.X + run.lastNode.X];
        return from.childrenNodes.Count > 0;
    }

    static void Rebuild(RunSave run, Vector2Int size, string why)
    {
        if (run.seed is not { } seed)
        {
            seed = RunRandom.NewSeed();
            run.seed = seed;
        }
        var map = RunMaps.Generate(seed, run.completedAreas.Count, size);
        run.currentGrid = ProgressManager.SerializeGrid(map.Grid);
        run.gridPaths = map.Paths;
        Log.Warning($"Save: {why}; the map is made again from the run's seed {seed}");
    }

    // why the path cannot be drawn on this map, or null: one whole cell a floor from the bottom, each a node, each
    // step at most one column aside
    static string? PathFault(GridPath path, List<MapNode> cells, Vector2Int size)
    {
        var nodes = path.pathNodes;
        if (nodes.Count == 0) return "is empty";
        if (nodes.Count > size.Y) return $"has {nodes.Count} cells for {size.Y} floors";
        for (int i = 0; i < nodes.Count; i++)
        {
            var p = nodes[i];
            var cell = new Vector2Int((int)p.X, (int)p.Y);
            if (p.X != cell.X || p.Y != i || !IsNode(cells, size, cell))
                return $"passes ({Shown(p.X)}, {Shown(p.Y)}) as its cell {i}, which is no node of floor {i}";
            if (i > 0 && Math.Abs(p.X - nodes[i - 1].X) > 1) return $"jumps from column {nodes[i - 1].X} to {p.X}";
        }
        return null;
    }

    static string Shown(float v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);

    static bool IsNode(List<MapNode> cells, Vector2Int size, Vector2Int at) =>
        at.X >= 0 && at.X < size.X && at.Y >= 0 && at.Y < size.Y && cells[at.Y * size.X + at.X] is { nodeType: not PathNodeType.Empty };

    // any x above 90 means no node
    static Vector2Int NoNodeAbove(Vector2Int at) => at.X > 90 ? RunMetrics.NoNode : at;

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
