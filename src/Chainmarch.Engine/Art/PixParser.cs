/*
 * Turns sprite text into a PixSheet of stills and animations. ParseFile reads the file and passes
 * its text to Parse, which creates a State whose cursor moves forward through the lines. State.Run
 * dispatches each directive: size and pivot set defaults for the pictures after them, and an anim
 * line opens the animation that later frame lines fill until another anim, a sprite or the end of
 * the text closes it. ReadGrid converts the rows under a header to RGBA through the palette.
 * Errors are collected on the sheet, and a spoiled picture is replaced by a placeholder so its id
 * or frame position is kept.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Chainmarch.Engine.Art;

/// <summary>Reads the text sprite format: directives, then grids of palette characters.</summary>
public static partial class PixParser
{
    /// <summary>
    /// Side in pixels of the square placeholder used when no size is known.
    /// </summary>
    const int FallbackSize = 16;

    [GeneratedRegex(@"^(\d+)x(\d+)$")] private static partial Regex SizePattern();
    [GeneratedRegex(@"^[a-z0-9_]+$")] private static partial Regex NamePattern();
    /// <summary>
    /// Ids and state names keep their case, unlike sheet names, but duplicates are looked for
    /// without regard to case.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_]+$")] private static partial Regex IdPattern();

    public static PixSheet ParseFile(string path, Palette palette)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable file still gives a sheet, named after the file, with one error and no
            // pictures.
            var sheet = new PixSheet(path) { Name = NameFromPath(path) };
            Report(sheet, $"{path}: cannot read ({ex.Message})");
            return sheet;
        }
        return Parse(text, path, palette);
    }

    /// <summary>Never throws: each problem is logged as "file:line: message" and the picture it spoils becomes a placeholder.</summary>
    public static PixSheet Parse(string text, string path, Palette palette, bool log = true)
    {
        // Line endings are unified before the split, so an index in the array plus one is the line
        // number in the file.
        var st = new State(new PixSheet(path), palette, log, text.Replace("\r\n", "\n").Split('\n'));
        st.Run();
        return st.Sheet;
    }

    /// <summary>
    /// Builds a name that satisfies NamePattern: "Big-Orc 2.pix" becomes "big_orc_2".
    /// </summary>
    static string NameFromPath(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        var chars = stem.Select(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' ? c : '_').ToArray();
        return chars.Length == 0 ? "unnamed" : new string(chars);
    }

    static void Report(PixSheet sheet, string message, bool log = true)
    {
        sheet.Errors.Add(message);
        if (log) Log.Error(message);
    }

    /// <summary>
    /// Holds the progress of one parse; Parse makes a new one for each text.
    /// </summary>
    sealed class State(PixSheet sheet, Palette palette, bool log, string[] lines)
    {
        public readonly PixSheet Sheet = sheet;
        /// <summary>
        /// Zero-based index of the next unread line. Whoever reads a line moves it on, and a reader
        /// that meets a line it does not own leaves it in place for Run.
        /// </summary>
        int next;
        /// <summary>
        /// Sheet-wide defaults, null until set. They affect only pictures that come later, and a
        /// new line replaces the old value.
        /// </summary>
        Vector2Int? size;
        Vector2Int? pivot;
        PixAnimation? anim;
        /// <summary>
        /// Overrides from the current anim line, null where it gave none; ReadAnim sets both again
        /// for each valid anim.
        /// </summary>
        Vector2Int? animSize;
        Vector2Int? animPivot;
        int nameLine;

        void Error(int line, string message) => Report(Sheet, $"{Sheet.Path}:{line}: {message}", log);

        public void Run()
        {
            bool strayReported = false;
            while (next < lines.Length)
            {
                int lineNo = next + 1;
                var line = lines[next++].Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                int hash = line.IndexOf('#');
                // The line does not start with '#', so some text is left after the cut. "frame #
                // 3" becomes "frame" and passes the exact test below.
                if (hash >= 0) line = line[..hash].TrimEnd();

                if (line == "frame")
                {
                    strayReported = false;
                    ReadFrame(lineNo);
                    continue;
                }
                int colon = line.IndexOf(':');
                if (colon < 0)
                {
                    // Usually the tail of a grid that has more rows than its height; say so once, not per row.
                    if (!strayReported)
                        Error(lineNo, LooksLikeRow(line)
                            ? "grid row outside a frame or sprite (more rows than the height?)"
                            : $"unknown line '{line}'");
                    strayReported = true;
                    continue;
                }
                // A recognised directive ends the run of stray lines, so the next run is reported
                // again.
                strayReported = false;
                var key = line[..colon].Trim().ToLowerInvariant();
                var value = line[(colon + 1)..].Trim();
                switch (key)
                {
                    case "name": ReadName(lineNo, value); break;
                    case "size":
                        // A bad value leaves the earlier size in force.
                        if (TryParseSize(value, out var s)) size = s;
                        else Error(lineNo, $"bad size '{value}' (expected WIDTHxHEIGHT, e.g. 16x16)");
                        break;
                    case "pivot":
                        if (TryParsePoint(value, out var p)) pivot = p;
                        else Error(lineNo, $"bad pivot '{value}' (expected x,y)");
                        break;
                    case "anim": ReadAnim(lineNo, value); break;
                    case "sprite": ReadSprite(lineNo, value); break;
                    default: Error(lineNo, $"unknown directive '{key}:'"); break;
                }
            }
            // The last animation has no following directive to close it.
            FinishAnim();
            if (Sheet.Name.Length == 0)
            {
                Sheet.Name = NameFromPath(Sheet.Path);
                Error(Math.Max(nameLine, 1), $"missing 'name:'; using '{Sheet.Name}'");
            }
        }

        void ReadName(int lineNo, string value)
        {
            nameLine = lineNo;
            // Lowered before the check, so "Orc" is accepted as "orc" and only other characters
            // fail.
            var name = value.ToLowerInvariant();
            if (!NamePattern().IsMatch(name))
            {
                Sheet.Name = NameFromPath(Sheet.Path);
                Error(lineNo, $"name '{value}' must be lowercase letters, digits and '_'; using '{Sheet.Name}'");
                return;
            }
            if (Sheet.Name.Length > 0) Error(lineNo, $"second 'name:' ignored (already '{Sheet.Name}')");
            else Sheet.Name = name;
        }

        /// <summary>
        /// Closes the open animation, if there is one. An animation without frames gets a
        /// placeholder, so it has at least one frame to show.
        /// </summary>
        void FinishAnim()
        {
            if (anim == null) return;
            if (anim.Frames.Count == 0)
            {
                Error(anim.Line, $"anim '{anim.State}' has no frames");
                // Same order of preference as for real frames: the anim's own size, then the
                // sheet's, then the fallback.
                var w = animSize ?? size ?? new Vector2Int(FallbackSize, FallbackSize);
                anim.Frames.Add(MakePlaceholder("0", w, anim.Line));
            }
            anim = null;
        }

        void ReadAnim(int lineNo, string value)
        {
            // Done before the checks, so after a bad anim line no animation is open and its frames
            // are reported and skipped, not added to the previous one.
            FinishAnim();
            var tokens = Tokens(value);
            if (tokens.Count == 0 || !IdPattern().IsMatch(tokens[0]))
            {
                Error(lineNo, $"anim needs a state name, got '{value}'");
                return;
            }
            var state = tokens[0];
            float fps = 8f;
            bool loop = true;
            // Index of the next token to interpret. "walk 8 loop 24x24" goes from 8 at index 1 to
            // loop at 2, and the options start at 3.
            int t = 1;
            if (t < tokens.Count && float.TryParse(tokens[t], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            {
                if (f > 0f && float.IsFinite(f)) fps = f;
                else Error(lineNo, $"anim '{state}': frames per second must be above 0, got '{tokens[t]}'");
                // The number is consumed even if it was out of range, so the tokens after it are
                // still read in the right places. When it is missing, t stays put and the same
                // token is tried as loop or once.
                t++;
            }
            else Error(lineNo, $"anim '{state}': missing frames per second (e.g. 'anim: {state} 8 loop')");
            if (t < tokens.Count && tokens[t] is "loop" or "once") loop = tokens[t++] == "loop";
            ParseOptions(lineNo, tokens, t, out animSize, out animPivot, out var slice);
            if (slice != null) Error(lineNo, "slice is for stills only; ignored on an anim");
            if (Sheet.Animations.Any(a => string.Equals(a.State, state, StringComparison.OrdinalIgnoreCase)))
            {
                Error(lineNo, $"anim '{state}' is defined twice; the second one is ignored");
                // Not added to Sheet.Animations, so what it collects is dropped.
                anim = new PixAnimation(state, fps, loop, lineNo); // still consumes its frames
                return;
            }
            anim = new PixAnimation(state, fps, loop, lineNo);
            Sheet.Animations.Add(anim);
        }

        void ReadFrame(int lineNo)
        {
            if (anim == null)
            {
                Error(lineNo, "'frame' outside an 'anim:' block");
                SkipRows();
                return;
            }
            // The anim's own size wins over the sheet's.
            var sz = animSize ?? size;
            if (sz == null)
            {
                Error(lineNo, "missing size: put 'size: WxH' before the first frame");
                SkipRows();
                // Without a height the rows cannot be read, but a placeholder keeps the later
                // frames at their intended numbers; a frame's id is its index in the animation.
                anim.Frames.Add(MakePlaceholder(anim.Frames.Count.ToString(CultureInfo.InvariantCulture), new Vector2Int(FallbackSize, FallbackSize), lineNo));
                return;
            }
            // The sheet's pivot is meant for the sheet's size, so it is not used when the anim has
            // a different one. With size 16x16, pivot 8,12 and a 32x32 anim without a pivot, this
            // is null and ReadGrid chooses 16,31.
            var pv = animPivot ?? (animSize == null || animSize == size ? pivot : null);
            anim.Frames.Add(ReadGrid(anim.Frames.Count.ToString(CultureInfo.InvariantCulture), lineNo, sz.Value, pv, null));
        }

        void ReadSprite(int lineNo, string value)
        {
            // A sprite ends the open animation; a frame after it needs a new anim line.
            FinishAnim();
            var tokens = Tokens(value);
            if (tokens.Count == 0 || !IdPattern().IsMatch(tokens[0]))
            {
                Error(lineNo, $"sprite needs an id, got '{value}'");
                SkipRows();
                return;
            }
            var id = tokens[0];
            ParseOptions(lineNo, tokens, 1, out var ownSize, out var ownPivot, out var slice);
            var sz = ownSize ?? size;
            // A duplicate is still read to the end, so its rows are consumed and checked, but the
            // result is not added.
            bool duplicate = Sheet.Stills.Any(s => string.Equals(s.Id, id, StringComparison.OrdinalIgnoreCase));
            if (duplicate) Error(lineNo, $"sprite '{id}' is defined twice; the second one is ignored");
            if (sz == null)
            {
                Error(lineNo, $"sprite '{id}': missing size (write 'sprite: {id} 16x16' or put 'size:' above)");
                SkipRows();
                if (!duplicate) Sheet.Stills.Add(MakePlaceholder(id, new Vector2Int(FallbackSize, FallbackSize), lineNo));
                return;
            }
            // The four slice numbers are border widths, stored as X = left, Y = top, Width =
            // right, Height = bottom. Opposite borders may together fill the picture but not
            // exceed it: on 16 wide, 8 and 8 fit, 9 and 8 do not. A slice that fails is dropped
            // and the picture is kept.
            if (slice is { } sl && (sl.X + sl.Width > sz.Value.X || sl.Y + sl.Height > sz.Value.Y))
            {
                Error(lineNo, $"sprite '{id}': slice {sl.X},{sl.Y},{sl.Width},{sl.Height} does not fit {sz.Value.X}x{sz.Value.Y}");
                slice = null;
            }
            // Same rule as for frames: the sheet's pivot applies only at the sheet's size.
            var pv = ownPivot ?? (ownSize == null || ownSize == size ? pivot : null);
            var img = ReadGrid(id, lineNo, sz.Value, pv, slice);
            if (!duplicate) Sheet.Stills.Add(img);
        }

        /// <summary>
        /// Reads size, pivot and slice in any order from token t on; a repeated option replaces the
        /// earlier one. It stops at the first token it cannot use, and options read before that
        /// remain in force.
        /// </summary>
        void ParseOptions(int lineNo, List<string> tokens, int t, out Vector2Int? ownSize, out Vector2Int? ownPivot, out RectInt? slice)
        {
            ownSize = null; ownPivot = null; slice = null;
            while (t < tokens.Count)
            {
                var tok = tokens[t];
                if (TryParseSize(tok, out var s)) { ownSize = s; t++; continue; }
                if (tok is "pivot" && TryInts(tokens, t + 1, 2, out var pv))
                {
                    ownPivot = new Vector2Int(pv[0], pv[1]);
                    // Passes the keyword and its two numbers; Tokens has already split "8,12" at
                    // the comma.
                    t += 3;
                    continue;
                }
                // Borders cannot be negative, whereas a pivot may be.
                if (tok is "slice" && TryInts(tokens, t + 1, 4, out var sl) && sl.All(v => v >= 0))
                {
                    slice = new RectInt(sl[0], sl[1], sl[2], sl[3]);
                    t += 5;
                    continue;
                }
                Error(lineNo, tok is "pivot" or "slice"
                    ? $"bad '{tok}' (expected 'pivot x,y' or 'slice left,top,right,bottom')"
                    : $"unknown option '{tok}'");
                return;
            }
        }

        /// <summary>
        /// The values are meaningful only when this returns true; on failure the array may be
        /// partly filled.
        /// </summary>
        static bool TryInts(List<string> tokens, int start, int count, out int[] values)
        {
            values = new int[count];
            if (start + count > tokens.Count) return false;
            for (int i = 0; i < count; i++)
                if (!int.TryParse(tokens[start + i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])) return false;
            return true;
        }

        /// <summary>
        /// Starts with next on the row below the header and takes at most h rows. Any extra rows
        /// stay unread, and Run reports them as stray lines.
        /// </summary>
        PixImage ReadGrid(string id, int headerLine, Vector2Int sz, Vector2Int? pv, RectInt? slice)
        {
            int w = sz.X, h = sz.Y;
            // The default pivot is the middle of the bottom row: 8,15 for 16x16.
            var pivotValue = pv ?? new Vector2Int(w / 2, h - 1);
            var rgba = new byte[w * h * 4];
            bool bad = false;
            int rows = 0;
            while (rows < h && next < lines.Length)
            {
                var row = lines[next].Trim();
                // A comment between rows does not count towards the height.
                if (row.StartsWith('#')) { next++; continue; }
                // Left unread, so a grid that is too short does not swallow the next directive.
                if (row.Length == 0 || IsDirective(row)) break;
                // Consumes the row and gives its one-based number in the same step.
                int lineNo = ++next;
                // A row of the wrong width still counts as a row and its characters are still
                // checked, so further problems show up in the same run.
                if (row.Length != w)
                {
                    Error(lineNo, $"row is {row.Length} wide, expected {w}");
                    bad = true;
                }
                for (int x = 0; x < Math.Min(w, row.Length); x++)
                {
                    if (!palette.TryGet(row[x], out var c))
                    {
                        Error(lineNo, palette.IsEmpty
                            ? "no palette loaded"
                            : $"unknown colour character '{row[x]}' at column {x + 1}");
                        bad = true;
                        // One unknown character is reported per row, not one for each pixel.
                        break;
                    }
                    // Four bytes per pixel, row-major: with w = 16, row 1, x = 2 starts at byte
                    // 72.
                    int i = (rows * w + x) * 4;
                    rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = c.A;
                }
                rows++;
            }
            if (rows < h)
            {
                Error(headerLine, $"'{id}' has {rows} rows, expected {h}");
                bad = true;
            }
            // One bad row replaces the whole picture, but size, pivot and slice stay, so layout
            // does not shift. The true marks it as a placeholder.
            if (bad) return new PixImage(id, w, h, Placeholder.Create(w, h), pivotValue, slice, true, headerLine);
            return new PixImage(id, w, h, rgba, pivotValue, slice, false, headerLine);
        }

        PixImage MakePlaceholder(string id, Vector2Int sz, int line) =>
            new(id, sz.X, sz.Y, Placeholder.Create(sz.X, sz.Y), new Vector2Int(sz.X / 2, sz.Y - 1), null, true, line);

        // After a header we cannot size, step over its rows so they do not each raise an error.
        void SkipRows()
        {
            while (next < lines.Length)
            {
                var row = lines[next].Trim();
                // Stops at the same lines as ReadGrid and leaves them unread for Run.
                if (row.Length == 0 || IsDirective(row)) break;
                next++;
            }
        }
    }

    /// <summary>
    /// Sees rows before comments are removed, so it must also accept "frame # 3" and "frame#3". Any
    /// ':' ends a grid, so that character cannot serve as a pixel.
    /// </summary>
    static bool IsDirective(string row) =>
        row.Contains(':') || row == "frame" || row.StartsWith("frame ", StringComparison.Ordinal) || row.StartsWith("frame#", StringComparison.Ordinal);

    /// <summary>
    /// Only chooses the wording of the stray-line message.
    /// </summary>
    static bool LooksLikeRow(string line) => !line.Contains(' ') && !line.Contains(':');

    static List<string> Tokens(string value) =>
        value.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Case and inner spaces are ignored, so "16 X 16" is read as 16x16 when it arrives as one
    /// string.
    /// </summary>
    internal static bool TryParseSize(string s, out Vector2Int size)
    {
        var m = SizePattern().Match(s.Trim().ToLowerInvariant().Replace(" ", ""));
        size = default;
        if (!m.Success) return false;
        // The pattern admits digits of any length, so a number too large for an int is refused
        // here.
        if (!int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var h)) return false;
        // Each side must be 1 to 1024, which limits a picture's buffer to 1024 * 1024 * 4 bytes,
        // or 4 MiB.
        if (w <= 0 || h <= 0 || w > 1024 || h > 1024) return false;
        size = new Vector2Int(w, h);
        return true;
    }

    /// <summary>
    /// Needs exactly two whole numbers. There is no range check, so a pivot may lie outside the
    /// picture.
    /// </summary>
    static bool TryParsePoint(string s, out Vector2Int p)
    {
        var parts = s.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);
        p = default;
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)) return false;
        p = new Vector2Int(x, y);
        return true;
    }
}
