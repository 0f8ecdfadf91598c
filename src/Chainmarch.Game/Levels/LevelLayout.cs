using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;

namespace Chainmarch.Game.Levels;

/// <summary>
/// A level layout drawn as text: one character per cell, the first grid row is the north edge.
/// '#' wall, '~' river, '.' ground, ',' decorated ground, 'S' the lead's start, 'E' an enemy spawn point on
/// ground; "//" lines are comments.
/// </summary>
public sealed class LevelLayout
{
    public const char Wall = '#', River = '~', Ground = '.', Decor = ',', Start = 'S', SpawnPoint = 'E';

    readonly char[,] cells;

    public int Width { get; }
    public int Height { get; }
    public Vector2Int StartCell { get; }
    /// <summary>Enemy spawn points in reading order (north row first, west to east).</summary>
    public IReadOnlyList<Vector2Int> SpawnCells { get; }

    LevelLayout(char[,] cells, Vector2Int start, List<Vector2Int> spawns)
    {
        this.cells = cells;
        SpawnCells = spawns;
        Width = cells.GetLength(0);
        Height = cells.GetLength(1);
        StartCell = start;
    }

    /// <summary>Cell (x, y) with y growing northwards; outside the grid reads as wall.</summary>
    public char this[int x, int y] => x >= 0 && y >= 0 && x < Width && y < Height ? cells[x, y] : Wall;

    public bool IsWall(int x, int y) => this[x, y] == Wall;
    public bool IsRiver(int x, int y) => this[x, y] == River;
    public bool IsSolid(int x, int y) => IsWall(x, y) || IsRiver(x, y);

    /// <summary>The middle of the start cell in world units (cell (0, 0) has its corner at the origin).</summary>
    public Vector2 StartPosition => new(StartCell.X + 0.5f, StartCell.Y + 0.5f);

    public static Vector2 CellCenter(Vector2Int cell) => new(cell.X + 0.5f, cell.Y + 0.5f);

    public static LevelLayout? Load(string relativePath)
    {
        var path = Path.Combine(ContentPaths.Root, relativePath);
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level layout could not be read from {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Rows shorter than the widest are padded with wall; unknown characters read as ground.</summary>
    public static LevelLayout? Parse(string text, string source = "layout")
    {
        var rows = text.Replace("\r", "").Split('\n')
            .Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal) && l.Trim().Length > 0)
            .Select(l => l.TrimEnd())
            .ToList();
        if (rows.Count == 0)
        {
            Log.Error($"Level layout {source} is empty");
            return null;
        }
        int w = rows.Max(r => r.Length), h = rows.Count;
        var cells = new char[w, h];
        Vector2Int? start = null;
        var spawns = new List<Vector2Int>();
        bool reported = false;
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                char c = x < rows[row].Length ? rows[row][x] : Wall;
                if (c == Start)
                {
                    start ??= new Vector2Int(x, y);
                    c = Ground;
                }
                else if (c == SpawnPoint)
                {
                    spawns.Add(new Vector2Int(x, y));
                    c = Ground;
                }
                else if (c is not (Wall or River or Ground or Decor))
                {
                    if (!reported) Log.Warning($"Level layout {source}: unknown cell '{c}' at row {row + 1}; read as ground");
                    reported = true;
                    c = Ground;
                }
                cells[x, y] = c;
            }
        }
        if (start == null)
        {
            Log.Warning($"Level layout {source} has no start 'S'; the lead starts in the middle");
            start = new Vector2Int(w / 2, h / 2);
        }
        return new LevelLayout(cells, start.Value, spawns);
    }

    /// <summary>Runs of equal solid cells along each row, for one collider per run instead of one per cell.</summary>
    public IEnumerable<(int x, int y, int length, char kind)> SolidRuns()
    {
        for (int y = 0; y < Height; y++)
        {
            int x = 0;
            while (x < Width)
            {
                char c = cells[x, y];
                if (c is not (Wall or River)) { x++; continue; }
                int x0 = x;
                while (x < Width && cells[x, y] == c) x++;
                yield return (x0, y, x - x0, c);
            }
        }
    }
}
