using System.Numerics;
using Chainmarch.Engine;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// Draws the random upward paths of one map and marks the cells they pass. Each map gets a fresh maker: a path only
/// ever has to avoid crossing the paths of its own map.
/// </summary>
public sealed class GridMaker
{
    public const int DefaultIterations = 6;

    /// <summary>How many paths a map gets; at least one.</summary>
    public int iterations = DefaultIterations;
    public readonly List<GridPath> paths = new();
    public bool[,] grid = new bool[0, 0];

    readonly Random random;
    readonly Vector2Int size;

    public GridMaker(Random random, Vector2Int size, int iterations = DefaultIterations)
    {
        this.random = random;
        this.size = size;
        this.iterations = iterations;
    }

    int Columns => size.X;
    int Floors => size.Y;

    public bool[,] CreateGrid()
    {
        Log.Info($"Creating grid with {size.X}x{size.Y}");
        grid = new bool[Columns, Floors];
        return grid;
    }

    public List<GridPath> MakePaths()
    {
        if (grid.GetLength(0) != Columns || grid.GetLength(1) != Floors) CreateGrid();
        for (int i = 0; i < Math.Max(1, iterations); i++)
        {
            paths.Add(CreatePath());
            Log.Info("Path added: " + paths.Count);
        }
        return paths;
    }

    GridPath CreatePath()
    {
        var path = new GridPath();
        int start = random.Next(0, Columns);
        Mark(path, new Vector2(start, 0));
        var candidates = new List<(Vector2 cell, double key)>(3);
        for (int floor = 1; floor < Floors; floor++)
        {
            int column = (int)path.pathNodes[floor - 1].X;
            candidates.Clear();
            if (column > 0) candidates.Add((new Vector2(column - 1, floor), random.NextDouble()));
            candidates.Add((new Vector2(column, floor), random.NextDouble()));
            if (column < Columns - 1) candidates.Add((new Vector2(column + 1, floor), random.NextDouble()));
            // a stable sort: equal keys keep left, middle, right
            var ordered = candidates.OrderBy(c => c.key).ToList();
            bool placed = false;
            foreach (var (cell, _) in ordered)
            {
                if (PathCrossed(path, cell)) continue;
                Mark(path, cell);
                placed = true;
                break;
            }
            if (!placed) break;
        }
        return path;
    }

    void Mark(GridPath path, Vector2 cell)
    {
        path.AddNode(cell);
        grid[(int)cell.X, (int)cell.Y] = true;
    }

    /// <summary>True when stepping to the candidate would pass an earlier path from one side to the other.</summary>
    bool PathCrossed(GridPath path, Vector2 candidate)
    {
        int floor = (int)candidate.Y;
        float g = path.GetNodeAtFloor(floor - 1).X;
        foreach (var other in paths)
        {
            float p = other.GetNodeAtFloor(floor - 1).X;
            float q = other.GetNodeAtFloor(floor).X;
            if (p < g && candidate.X < q) return true;
            if (p > g && candidate.X > q) return true;
        }
        return false;
    }
}
