using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Levels;

namespace Chainmarch.Game.Tutorial;

/// <summary>
/// The tutorial's forest: a level layout with the script's places marked on it. 'F' the first snake, 'G' each snake
/// of the group, 'H' the stray hero and 'L' the last snake; each reads as ground.
/// </summary>
public sealed class TutorialLayout
{
    public const string LayoutFile = "data/tutorial/forest.txt";
    public const char FirstEnemy = 'F', Group = 'G', Hero = 'H', LastEnemy = 'L';

    public required LevelLayout Cells { get; init; }
    public required Vector2Int FirstEnemyCell { get; init; }
    public required IReadOnlyList<Vector2Int> GroupCells { get; init; }
    public required Vector2Int HeroCell { get; init; }
    public required Vector2Int LastEnemyCell { get; init; }

    public static TutorialLayout? Load(string relativePath = LayoutFile)
    {
        var path = Path.Combine(ContentPaths.Root, relativePath);
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tutorial: its layout could not be read from {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The layout, or null with the missing piece named: without every mark the script could not be played through.</summary>
    public static TutorialLayout? Parse(string text, string source = "tutorial layout")
    {
        var lines = text.Replace("\r", "").Split('\n')
            .Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal) && l.Trim().Length > 0)
            .Select(l => l.TrimEnd())
            .ToList();
        var marks = new Dictionary<char, List<Vector2Int>> { [FirstEnemy] = new(), [Group] = new(), [Hero] = new(), [LastEnemy] = new() };
        for (int row = 0; row < lines.Count; row++)
        {
            int y = lines.Count - 1 - row;
            var chars = lines[row].ToCharArray();
            for (int x = 0; x < chars.Length; x++)
            {
                if (!marks.TryGetValue(chars[x], out var list)) continue;
                list.Add(new Vector2Int(x, y));
                chars[x] = LevelLayout.Ground;
            }
            lines[row] = new string(chars);
        }
        foreach (var (mark, what) in new[] { (FirstEnemy, "first snake"), (Group, "group"), (Hero, "stray hero"), (LastEnemy, "last snake") })
        {
            if (marks[mark].Count > 0) continue;
            Log.Error($"Tutorial: {source} has no '{mark}' ({what}); the tutorial cannot be played");
            return null;
        }
        var cells = LevelLayout.Parse(string.Join('\n', lines), source);
        if (cells == null) return null;
        return new TutorialLayout
        {
            Cells = cells,
            FirstEnemyCell = marks[FirstEnemy][0],
            GroupCells = marks[Group],
            HeroCell = marks[Hero][0],
            LastEnemyCell = marks[LastEnemy][0],
        };
    }
}
