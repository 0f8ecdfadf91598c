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

    /// <summary>
    /// A fight's layout as the content check reads it: rows of one length, a start and at least one spawn point,
    /// or null with the problem named, since a fight without a spawn point could never be won.
    /// </summary>
    /// <param name="needsSpawn">False for a layout whose enemies are placed by other means (the test glade).</param>
    public static LevelLayout? LoadChecked(string relativePath, string root, ContentFile f, string entry, bool needsSpawn = true)
    {
        var path = Path.Combine(root, relativePath);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            f.Skip(entry, "layout", $"'{relativePath}' could not be read ({ex.Message})");
            return null;
        }
        var rows = Rows(text);
        if (!f.Require(rows.Count > 0, entry, "layout", $"'{relativePath}' is empty")) return null;
        int uneven = rows.FindIndex(r => r.Length != rows[0].Length);
        if (!f.Require(uneven < 0, entry, "layout", $"'{relativePath}' row {uneven + 1} is {(uneven < 0 ? 0 : rows[uneven].Length)} cells wide, the first is {rows[0].Length}; a layout is a rectangle")) return null;
        var bad = rows.SelectMany(r => r).FirstOrDefault(c => c is not (Wall or River or Ground or Decor or Start or SpawnPoint));
        if (bad != default) f.Warning(entry, "layout", $"'{relativePath}' has the unknown cell '{bad}'; read as ground");
        if (!rows.Exists(r => r.Contains(Start))) f.Warning(entry, "layout", $"'{relativePath}' has no start 'S'; the lead starts in the middle");
        if (needsSpawn && !f.Require(rows.Exists(r => r.Contains(SpawnPoint)), entry, "layout", $"'{relativePath}' has no spawn point 'E'; no enemy could come, so the fight could not end")) return null;
        // already reported above, in the report's words
        return Parse(text, path, quiet: true);
    }

    static List<string> Rows(string text) => text.Replace("\r", "").Split('\n')
        .Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal) && l.Trim().Length > 0)
        .Select(l => l.TrimEnd())
        .ToList();

    /// <summary>Rows shorter than the widest are padded with wall; unknown characters read as ground.</summary>
    public static LevelLayout? Parse(string text, string source = "layout") => Parse(text, source, quiet: false);

    static LevelLayout? Parse(string text, string source, bool quiet)
    {
        var rows = Rows(text);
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
                    if (!reported && !quiet) Log.Warning($"Level layout {source}: unknown cell '{c}' at row {row + 1}; read as ground");
                    reported = true;
                    c = Ground;
                }
                cells[x, y] = c;
            }
        }
        if (start == null)
        {
            if (!quiet) Log.Warning($"Level layout {source} has no start 'S'; the lead starts in the middle");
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
