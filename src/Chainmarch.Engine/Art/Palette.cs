/*
 * Maps single ASCII characters to colours for the sprite parser. Load reads a file and passes the
 * text to Parse, which checks each line and records a good one twice: in a table for lookup by
 * character and in a list that keeps file order and names. A bad line is reported and skipped, so
 * the palette holds whatever could be read.
 */
namespace Chainmarch.Engine.Art;

/// <summary>The shared colour legend: one character per colour, '.' always transparent.</summary>
public sealed class Palette
{
    public const char TransparentChar = '.';

    /// <summary>
    /// Indexed by character code; null means undefined, which keeps '.' (defined as transparent)
    /// apart from an unknown character.
    /// </summary>
    readonly Color?[] table = new Color?[128];
    readonly List<PaletteEntry> entries = new();

    public readonly record struct PaletteEntry(char Char, Color Color, string Name);

    public IReadOnlyList<PaletteEntry> Entries => entries;
    /// <summary>
    /// Counts entries and not table slots, so a palette that knows only '.' is still empty.
    /// </summary>
    public bool IsEmpty => entries.Count == 0;
    public string Source { get; private set; } = "";

    public Palette() { table[TransparentChar] = Color.Transparent; }

    public bool TryGet(char c, out Color color)
    {
        // The range test must come first, since a character of 128 or above would index past the
        // table.
        if (c < 128 && table[c] is { } found) { color = found; return true; }
        color = default;
        return false;
    }

    public bool Contains(char c) => c < 128 && table[c] != null;

    public Color? Find(string name)
    {
        // Names are not checked for duplicates, so the earliest entry wins.
        foreach (var e in entries)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e.Color;
        return null;
    }

    /// <summary>Parses "&lt;char&gt; #rrggbb name" lines; bad lines are logged and skipped.</summary>
    public static Palette Parse(string text, string fileName, List<string>? errors = null)
    {
        var p = new Palette { Source = fileName };
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // A leading '#' marks a comment, so '#' itself cannot be given a colour.
            if (line.Length == 0 || line[0] == '#') continue;
            // At most three parts, so the name may contain spaces: "r #ff0000 dark red" yields the
            // name "dark red".
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            string? problem = null;
            // The order of these tests matters: the first ensures there is a character to look at,
            // the second that it fits the table.
            if (parts.Length < 2 || parts[0].Length != 1) problem = $"expected '<char> #rrggbb name', got '{line}'";
            else if (parts[0][0] >= 128 || char.IsWhiteSpace(parts[0][0])) problem = $"colour character '{parts[0]}' must be printable ASCII";
            else if (parts[0][0] == TransparentChar) problem = "'.' is reserved for transparent";
            else if (p.table[parts[0][0]] != null) problem = $"character '{parts[0]}' is defined twice";
            Color color = default;
            if (problem == null)
            {
                try { color = Color.FromHex(parts[1]); }
                catch (FormatException) { problem = $"bad colour '{parts[1]}'"; }
            }
            if (problem != null)
            {
                Report(errors, $"{fileName}:{i + 1}: {problem}");
                continue;
            }
            char c = parts[0][0];
            p.table[c] = color;
            p.entries.Add(new PaletteEntry(c, color, parts.Length > 2 ? parts[2].Trim() : ""));
        }
        if (p.IsEmpty) Report(errors, $"{fileName}: palette has no colours");
        return p;
    }

    /// <summary>A missing or unreadable file gives an empty palette (every sprite becomes a placeholder).</summary>
    public static Palette Load(string path, List<string>? errors = null)
    {
        try
        {
            return Parse(File.ReadAllText(path), path, errors);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(errors, $"{path}: cannot read palette ({ex.Message})");
            return new Palette { Source = path };
        }
    }

    static void Report(List<string>? errors, string message)
    {
        errors?.Add(message);
        Log.Error(message);
    }
}
