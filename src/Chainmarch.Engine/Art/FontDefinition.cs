/*
 * Turns the text form of a pixel font into one ink grid per character. ParseFile reads the file
 * and passes its text to Parse, which walks the lines with a single index; ReadGlyph and SkipGrid
 * take that index and return it moved past the rows they used. Problems are added to Errors
 * instead of stopping the parse, and a glyph with a bad grid becomes a box. After the last line
 * Parse fills in whatever settings are still missing, plus a space and a '?', so later code can
 * rely on those two glyphs.
 */
using System.Globalization;

namespace Chainmarch.Engine.Art;

/// <summary>A bitmap font as authored: a cell height, a baseline and one ink grid per character.</summary>
public sealed class FontDefinition
{
    /// <summary>
    /// Ink is row-major with Width cells per row: cell (x, y) is Ink[y * Width + x], true where the
    /// pixel is drawn.
    /// </summary>
    public readonly record struct Glyph(int Width, bool[] Ink)
    {
        public bool IsBlank => Array.IndexOf(Ink, true) < 0;
    }

    public string Name { get; internal set; } = "";
    public string Path { get; internal set; } = "";
    /// <summary>Rows in every glyph grid.</summary>
    public int CellHeight { get; internal set; }
    /// <summary>Rows from the top of the cell down to the baseline.</summary>
    public int Ascent { get; internal set; }
    /// <summary>Distance between the tops of two lines.</summary>
    public int LineHeight { get; internal set; }
    /// <summary>Empty columns between neighbouring glyphs.</summary>
    public int Spacing { get; internal set; } = 1;
    public Dictionary<char, Glyph> Glyphs { get; } = new();
    public List<string> Errors { get; } = new();

    public static FontDefinition ParseFile(string path)
    {
        // Only read failures are caught here; mistakes in the text are handled inside Parse.
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var f = Fallback(System.IO.Path.GetFileNameWithoutExtension(path));
            f.Report($"{path}: cannot read font ({ex.Message}); using boxes");
            return f;
        }
    }

    /// <summary>Header lines "key: value", then blocks of "char X" followed by exactly CellHeight rows ('.' empty, anything else ink).</summary>
    public static FontDefinition Parse(string text, string path, bool log = true)
    {
        var font = new FontDefinition { Path = path, logErrors = log };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int i = 0;
        while (i < lines.Length)
        {
            int lineNo = i + 1;
            // The index moves on before the line is examined, so it already points at the first
            // grid row when a glyph header is found.
            var line = StripComment(lines[i++]).Trim();
            if (line.Length == 0) continue;
            // Trimming turns a header with nothing after it into plain "char", which the second
            // test catches so it is reported as a bad character.
            if (line.StartsWith("char ", StringComparison.Ordinal) || line == "char")
            {
                // The height tells how many rows belong to a glyph, so a grid cannot be read
                // without it; 7 lets parsing continue.
                if (font.CellHeight <= 0)
                {
                    font.Report($"{path}:{lineNo}: 'height:' must come before the first glyph");
                    font.CellHeight = 7;
                }
                var charText = line.Length > 5 ? line[5..].Trim() : "";
                if (!TryParseChar(charText, out char c))
                {
                    font.Report($"{path}:{lineNo}: bad character '{charText}' (write it, 'space', or U+XXXX)");
                    // Steps over the rows of the rejected glyph, which would otherwise each be
                    // reported as an unknown line.
                    i = SkipGrid(lines, i, font.CellHeight);
                    continue;
                }
                i = font.ReadGlyph(lines, i, c, lineNo);
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                font.Report($"{path}:{lineNo}: unknown line '{line}'");
                continue;
            }
            var key = line[..colon].Trim().ToLowerInvariant();
            var value = line[(colon + 1)..].Trim();
            // Handled ahead of the number check because its value is text.
            if (key == "font") { font.Name = value.ToLowerInvariant(); continue; }
            // The remaining keys share one range, 0 to 64. An unknown key with a non-numeric value
            // is therefore reported here and does not reach the switch.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || n > 64)
            {
                font.Report($"{path}:{lineNo}: '{key}' needs a whole number, got '{value}'");
                continue;
            }
            switch (key)
            {
                // Raised to at least 1, so a CellHeight of 0 can only mean that no height was set.
                case "height": font.CellHeight = Math.Max(1, n); break;
                case "baseline": font.Ascent = n; break;
                case "lineheight": font.LineHeight = n; break;
                case "spacing": font.Spacing = n; break;
                default: font.Report($"{path}:{lineNo}: unknown setting '{key}:'"); break;
            }
        }
        if (font.Name.Length == 0) font.Name = System.IO.Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        if (font.CellHeight <= 0) { font.Report($"{path}: missing 'height:'"); font.CellHeight = 7; }
        // A baseline that is unset or below the cell moves to the cell's bottom edge.
        if (font.Ascent <= 0 || font.Ascent > font.CellHeight) font.Ascent = font.CellHeight;
        // Leaves one empty row between lines by default: height 7 gives 8.
        if (font.LineHeight <= 0) font.LineHeight = font.CellHeight + 1;
        // The default space is half a cell wide but at least 2: height 7 gives 3 columns and 21
        // cells, all without ink, so it counts as blank.
        if (!font.Glyphs.ContainsKey(' ')) font.Glyphs[' '] = new Glyph(Math.Max(2, font.CellHeight / 2), new bool[Math.Max(2, font.CellHeight / 2) * font.CellHeight]);
        // BitmapFont draws '?' for characters it cannot resolve, so the font needs one even if the
        // file has none.
        if (!font.Glyphs.ContainsKey('?')) font.Glyphs['?'] = Box(font.CellHeight, font.Ascent);
        return font;
    }

    /// <summary>Boxes for every printable ASCII character: text stays measurable when the font file is missing.</summary>
    public static FontDefinition Fallback(string name)
    {
        var f = new FontDefinition { Name = name, CellHeight = 7, Ascent = 5, LineHeight = 9, Spacing = 1 };
        f.Glyphs[' '] = new Glyph(3, new bool[3 * 7]);
        // With the space above, this covers codes 32 to 126.
        for (char c = '!'; c <= '~'; c++) f.Glyphs[c] = Box(7, 5);
        return f;
    }

    /// <summary>
    /// Draws a hollow rectangle 4 wide and up to 5 tall, standing on the baseline. Cell height 10
    /// and ascent 8 ink the border of rows 3 to 7 and leave 8 and 9 empty; an ascent of 3 gives
    /// only rows 0 to 2.
    /// </summary>
    static Glyph Box(int cellHeight, int ascent)
    {
        const int w = 4;
        var ink = new bool[w * cellHeight];
        int top = Math.Max(0, ascent - 5);
        for (int y = top; y < ascent; y++)
            for (int x = 0; x < w; x++)
                ink[y * w + x] = y == top || y == ascent - 1 || x == 0 || x == w - 1;
        return new Glyph(w, ink);
    }

    /// <summary>
    /// Turns off only the log output; Errors is filled either way.
    /// </summary>
    bool logErrors = true;

    void Report(string message)
    {
        Errors.Add(message);
        if (logErrors) Log.Error(message);
    }

    /// <summary>
    /// Expects i at the row below the header and returns the index of the first line it did not
    /// use, from which Parse continues.
    /// </summary>
    int ReadGlyph(string[] lines, int i, char c, int headerLine)
    {
        var rows = new List<string>(CellHeight);
        while (rows.Count < CellHeight && i < lines.Length)
        {
            var row = lines[i].TrimEnd('\r').Trim();
            // Stops without consuming the line, so a glyph that is too short does not swallow the
            // next header or setting. Rows are taken as written, without StripComment, so "//" in
            // a row is two ink cells.
            if (row.Length == 0 || row.StartsWith("char", StringComparison.Ordinal) || row.Contains(':')) break;
            rows.Add(row);
            i++;
        }
        if (rows.Count < CellHeight)
        {
            Report($"{Path}:{headerLine}: glyph '{c}' has {rows.Count} rows, expected {CellHeight}");
            // The baseline may not have been read yet at this point; the cell height then takes
            // its place.
            Glyphs[c] = Box(CellHeight, Ascent > 0 ? Ascent : CellHeight);
            return i;
        }
        // The first row sets the glyph's width and the others must match it.
        int w = rows[0].Length;
        for (int r = 1; r < rows.Count; r++)
            if (rows[r].Length != w)
            {
                Report($"{Path}:{headerLine + 1 + r}: glyph '{c}' row is {rows[r].Length} wide, expected {w}");
                Glyphs[c] = Box(CellHeight, Ascent > 0 ? Ascent : CellHeight);
                return i;
            }
        if (Glyphs.ContainsKey(c)) Report($"{Path}:{headerLine}: glyph '{c}' defined twice; keeping the first");
        var ink = new bool[w * CellHeight];
        for (int y = 0; y < CellHeight; y++)
            for (int x = 0; x < w; x++)
                ink[y * w + x] = rows[y][x] != '.';
        // TryAdd leaves an existing glyph alone, which is what the message above promises.
        Glyphs.TryAdd(c, new Glyph(w, ink));
        return i;
    }

    /// <summary>
    /// Uses the same stopping tests as ReadGlyph, so a following header is still seen, and passes
    /// at most the given number of rows.
    /// </summary>
    static int SkipGrid(string[] lines, int i, int rows)
    {
        for (int k = 0; k < rows && i < lines.Length; k++, i++)
        {
            var row = lines[i].Trim();
            if (row.Length == 0 || row.StartsWith("char", StringComparison.Ordinal) || row.Contains(':')) break;
        }
        return i;
    }

    static string StripComment(string line)
    {
        int k = line.IndexOf("//", StringComparison.Ordinal);
        // "char /" followed by a comment would be ambiguous; glyph headers keep their text.
        if (k < 0 || line.TrimStart().StartsWith("char ", StringComparison.Ordinal)) return line;
        return line[..k];
    }

    /// <summary>
    /// A single character stands for itself, so "U" is the letter, while "U+00E9" is read as
    /// hexadecimal 0xE9. The upper limit is 0xFFFF because a char holds one UTF-16 unit, and code 0
    /// is refused.
    /// </summary>
    internal static bool TryParseChar(string charText, out char c)
    {
        c = '\0';
        if (charText == "space") { c = ' '; return true; }
        if (charText.Length == 1) { c = charText[0]; return true; }
        if (charText.StartsWith("U+", StringComparison.OrdinalIgnoreCase) &&
            int.TryParse(charText.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code) &&
            code is > 0 and <= 0xFFFF)
        {
            c = (char)code;
            return true;
        }
        return false;
    }
}
