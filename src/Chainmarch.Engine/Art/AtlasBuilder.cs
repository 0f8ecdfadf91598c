/*
 * Gathers RGBA pictures, animations and aliases under text keys, then packs the pictures into
 * atlas pages. AddSheet and the AddFont extension turn parsed sheets and fonts into Add calls, and
 * these must come before Build, which sees only what has been collected so far. Animations and
 * aliases store keys, not pictures, and Build resolves them once each picture has its place. Keys
 * ignore case, and a refused duplicate is logged and leaves the first in place.
 */
namespace Chainmarch.Engine.Art;

/// <summary>Collects pictures by key, then packs them into a <see cref="TextureAtlas"/>.</summary>
public sealed class AtlasBuilder
{
    /// <summary>
    /// Rgba is the caller's own array, not a copy, so it must stay unchanged until Build has copied
    /// its pixels to a page.
    /// </summary>
    readonly record struct Entry(string Key, int Width, int Height, byte[] Rgba, Vector2Int Pivot, RectInt? Slice);
    readonly record struct AnimEntry(string Key, string State, string[] FrameKeys, float Fps, bool Loop);

    readonly List<Entry> entries = new();
    readonly Dictionary<string, int> index = new(StringComparer.OrdinalIgnoreCase);
    readonly List<AnimEntry> anims = new();
    /// <summary>
    /// Kept apart from the picture keys, so an animation and a picture may share a key.
    /// </summary>
    readonly HashSet<string> animKeys = new(StringComparer.OrdinalIgnoreCase);
    readonly List<(string Alias, string Target)> aliases = new();

    public AtlasBuilder()
    {
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        Add(TextureAtlas.WhiteKey, 4, 4, white, new Vector2Int(0, 0));
        // Must stay the second entry: Build takes the placeholder's position from placements[1].
        Add(TextureAtlas.PlaceholderKey, 16, 16, Placeholder.Create(16, 16), new Vector2Int(8, 15));
    }

    public int Count => entries.Count;

    /// <summary>False (and a logged error) when the key is taken; the first one wins.</summary>
    public bool Add(string key, int width, int height, byte[] rgba, Vector2Int pivot, RectInt? slice = null, string? origin = null)
    {
        // Four bytes per pixel: a 16x16 picture needs exactly 1024 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Log.Error($"Art: '{key}' has a bad pixel buffer ({width}x{height}, {rgba.Length} bytes)");
            return false;
        }
        if (index.ContainsKey(key))
        {
            Log.Error($"Art: duplicate sprite key '{key}'{(origin != null ? $" in {origin}" : "")}; keeping the first");
            return false;
        }
        index[key] = entries.Count;
        entries.Add(new Entry(key, width, height, rgba, pivot, slice));
        return true;
    }

    /// <summary>
    /// Frame keys are not checked here, so the pictures may be added later; Build puts the
    /// placeholder where a key is still unknown.
    /// </summary>
    public bool AddAnimation(string key, string state, IReadOnlyList<string> frameKeys, float fps, bool loop, string? origin = null)
    {
        if (!animKeys.Add(key))
        {
            Log.Error($"Art: duplicate animation '{key}'{(origin != null ? $" in {origin}" : "")}; keeping the first");
            return false;
        }
        anims.Add(new AnimEntry(key, state, frameKeys.ToArray(), fps, loop));
        return true;
    }

    /// <summary>A second key for an existing picture; it shares the packed pixels.</summary>
    public bool AddAlias(string alias, string target, string? origin = null)
    {
        if (index.ContainsKey(alias) || aliases.Any(a => string.Equals(a.Alias, alias, StringComparison.OrdinalIgnoreCase)))
        {
            Log.Error($"Art: duplicate sprite key '{alias}'{(origin != null ? $" in {origin}" : "")}; keeping the first");
            return false;
        }
        // The target is not checked until Build, which makes no frame for an alias whose target is
        // missing.
        aliases.Add((alias, target));
        return true;
    }

    /// <summary>Adds every picture of a parsed sheet under its keys.</summary>
    public void AddSheet(PixSheet sheet)
    {
        // A sheet "hero" with a two-frame state "walk" gives pictures hero/walk/0 and hero/walk/1
        // and the animation hero/walk. A frame refused as a duplicate keeps its key in the list,
        // which then shows the picture added first.
        foreach (var a in sheet.Animations)
        {
            var keys = new string[a.Frames.Count];
            for (int i = 0; i < a.Frames.Count; i++)
            {
                var f = a.Frames[i];
                keys[i] = $"{sheet.Name}/{a.State}/{i}";
                Add(keys[i], f.Width, f.Height, f.Rgba, f.Pivot, f.Slice, sheet.Path);
            }
            AddAnimation($"{sheet.Name}/{a.State}", a.State, keys, a.Fps, a.Loop, sheet.Path);
        }
        foreach (var s in sheet.Stills)
        {
            Add($"{sheet.Name}/{s.Id}", s.Width, s.Height, s.Rgba, s.Pivot, s.Slice, sheet.Path);
            // The still called "main" also answers to the bare sheet name, so "hero" finds
            // hero/main.
            if (string.Equals(s.Id, "main", StringComparison.OrdinalIgnoreCase))
                AddAlias(sheet.Name, $"{sheet.Name}/{s.Id}", sheet.Path);
        }
    }

    public TextureAtlas Build(int version = 1)
    {
        // Sizes follow the order of entries, so placements[i] below belongs to entries[i].
        var sizes = entries.Select(e => new Vector2Int(e.Width, e.Height)).ToArray();
        int pageSize = ShelfPacker.ChoosePageSize(sizes);
        var placements = ShelfPacker.Pack(sizes, pageSize, out int pageCount);
        // At least one page, since ArtLibrary reads Pages[0] for its log line.
        var pages = new AtlasPage[Math.Max(1, pageCount)];
        for (int p = 0; p < pages.Length; p++) pages[p] = new AtlasPage(pageSize, pageSize);

        var frames = new Dictionary<string, SpriteFrame>(entries.Count, StringComparer.OrdinalIgnoreCase);
        var placeholderSpot = placements[1];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var at = placements[i];
            // A negative page marks a picture that found no room. Its key stays valid but points
            // at the placeholder's 16x16 pixels, with the placeholder's pivot and no slice.
            if (at.Page < 0)
            {
                Log.Error($"Art: '{e.Key}' ({e.Width}x{e.Height}) is larger than an atlas page; using a placeholder");
                frames[e.Key] = new SpriteFrame(e.Key, placeholderSpot.Page, new RectInt(placeholderSpot.X, placeholderSpot.Y, 16, 16), new Vector2Int(8, 15), null);
                continue;
            }
            ShelfPacker.Blit(pages[at.Page], at.X, at.Y, e.Width, e.Height, e.Rgba);
            frames[e.Key] = new SpriteFrame(e.Key, at.Page, new RectInt(at.X, at.Y, e.Width, e.Height), e.Pivot, e.Slice);
        }

        // Runs after all pictures have frames. The copy differs only in its key, so no pixels are
        // packed twice.
        foreach (var (alias, target) in aliases)
            if (frames.TryGetValue(target, out var f)) frames[alias] = f with { Key = alias };

        var animations = new Dictionary<string, SpriteAnimation>(anims.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var a in anims)
        {
            var list = new List<SpriteFrame>(a.FrameKeys.Length);
            // A missing picture still takes up its frame, so the animation keeps its length and
            // timing.
            foreach (var k in a.FrameKeys)
                list.Add(frames.TryGetValue(k, out var f) ? f : frames[TextureAtlas.PlaceholderKey]);
            // An animation without frames gets one placeholder, so its list is never empty.
            if (list.Count == 0) list.Add(frames[TextureAtlas.PlaceholderKey]);
            animations[a.Key] = new SpriteAnimation(a.Key, a.State, list, a.Fps, a.Loop);
        }
        return new TextureAtlas(pages, version, frames, animations);
    }
}

public static class AtlasBuilderFonts
{
    /// <summary>Each glyph goes in white (tinted when drawn) beside a one-pixel-grown mask for outlines.</summary>
    public static void AddFont(this AtlasBuilder builder, FontDefinition font)
    {
        int h = font.CellHeight;
        foreach (var (c, g) in font.Glyphs)
        {
            // Blank glyphs, which have nothing to draw, get neither a picture nor an outline in
            // the atlas.
            if (g.IsBlank) continue;
            int w = g.Width;
            var rgba = new byte[w * h * 4];
            // Ink holds one flag per pixel, row by row. Pixels without ink keep the new array's
            // zeros and stay transparent.
            for (int i = 0; i < w * h; i++)
                if (g.Ink[i]) { rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = rgba[i * 4 + 3] = 255; }
            builder.Add(BitmapFont.GlyphKey(font.Name, c), w, h, rgba, Vector2Int.Zero, null, font.Path);

            // One extra pixel on each side: a 5x7 glyph gets a 7x9 mask. Mask pixel (x, y) lies
            // over glyph pixel (x - 1, y - 1), so the mask lines up when drawn one pixel up and
            // left of the glyph.
            int ow = w + 2, oh = h + 2;
            var ring = new byte[ow * oh * 4];
            for (int y = 0; y < oh; y++)
                for (int x = 0; x < ow; x++)
                {
                    // A mask pixel is set when any of the nine glyph pixels around and under it
                    // has ink, so the mask covers the glyph as well as its rim. A single inked
                    // pixel becomes a full 3x3 block.
                    bool on = false;
                    for (int dy = -1; dy <= 1 && !on; dy++)
                        for (int dx = -1; dx <= 1 && !on; dx++)
                        {
                            int sx = x - 1 + dx, sy = y - 1 + dy;
                            // The range tests come first because the mask's border looks outside
                            // the glyph, where Ink has no entry.
                            on = sx >= 0 && sy >= 0 && sx < w && sy < h && g.Ink[sy * w + sx];
                        }
                    if (on) { int i = (y * ow + x) * 4; ring[i] = ring[i + 1] = ring[i + 2] = ring[i + 3] = 255; }
                }
            builder.Add(BitmapFont.OutlineKey(font.Name, c), ow, oh, ring, Vector2Int.Zero, null, font.Path);
        }
    }
}
