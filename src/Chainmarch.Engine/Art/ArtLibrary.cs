/*
 * Loads a content folder's palette, .pix sheets and fonts into one packed atlas and hands out the
 * results. Getters such as Atlas and GetFont go through EnsureLoaded and Load to LoadLocked, which
 * parses the files, feeds an AtlasBuilder and then replaces the fields. IsLoaded and LoadedRoot
 * only look and don't start a load. Load, Reload and the font lookup share one lock, and problems
 * the parsers report are collected in LoadErrors while the load goes on.
 */
using System.Diagnostics;

namespace Chainmarch.Engine.Art;

/// <summary>A game's loaded pictures and fonts. Reading any member loads on first use, from the platform's content folder.</summary>
public sealed class ArtLibrary
{
    public const string SmallFontName = "small";
    public const string DisplayFontName = "display";

    /// <summary>
    /// Held for the whole of a load, so a second thread that calls Load meanwhile waits and then
    /// finds the work done.
    /// </summary>
    readonly object gate = new();
    readonly Func<string> contentRoot;
    /// <summary>
    /// Null until the first load finishes, which is what IsLoaded tests.
    /// </summary>
    TextureAtlas? atlas;
    Palette palette = new();
    Dictionary<string, BitmapFont> fonts = new(StringComparer.OrdinalIgnoreCase);
    IReadOnlyList<PixSheet> sheets = Array.Empty<PixSheet>();
    IReadOnlyList<string> loadErrors = Array.Empty<string>();
    /// <summary>
    /// Unknown font names already logged, so a lookup repeated while drawing logs one error, not
    /// one per call.
    /// </summary>
    readonly HashSet<string> reportedFonts = new(StringComparer.OrdinalIgnoreCase);
    string? loadedRoot;
    int version;

    /// <summary>Art read from the folder contentRoot names when asked (the platform's content folder by default).</summary>
    public ArtLibrary(Func<string>? contentRoot = null) => this.contentRoot = contentRoot ?? (() => ContentPaths.Root);

    public bool IsLoaded { get { lock (gate) return atlas != null; } }

    public TextureAtlas Atlas { get { EnsureLoaded(); return atlas!; } }
    public Palette Palette { get { EnsureLoaded(); return palette; } }
    public BitmapFont SmallFont => GetFont(SmallFontName);
    public BitmapFont DisplayFont => GetFont(DisplayFontName);
    public IReadOnlyList<PixSheet> Sheets { get { EnsureLoaded(); return sheets; } }
    /// <summary>Every problem found by the last load, as "file:line: message".</summary>
    public IReadOnlyList<string> LoadErrors { get { EnsureLoaded(); return loadErrors; } }
    /// <summary>The content folder the art came from.</summary>
    public string? LoadedRoot { get { lock (gate) return loadedRoot; } }

    /// <summary>
    /// An unknown name gives the small font instead of null.
    /// </summary>
    public BitmapFont GetFont(string name)
    {
        EnsureLoaded();
        lock (gate)
        {
            if (fonts.TryGetValue(name, out var f)) return f;
            if (reportedFonts.Add(name)) Log.Error($"Art: no font '{name}'; using '{SmallFontName}'");
            return fonts[SmallFontName];
        }
    }

    public void EnsureLoaded()
    {
        // Two threads may both get past this check; Load looks again under the lock, so the second
        // returns without reading the files twice.
        if (IsLoaded) return;
        Load();
    }

    /// <summary>Loads the palette, every .pix under art/ and the fonts. Loading the same folder twice does nothing.</summary>
    public void Load(string? contentRoot = null)
    {
        var root = Path.GetFullPath(contentRoot ?? this.contentRoot());
        lock (gate)
        {
            if (atlas != null && string.Equals(loadedRoot, root, StringComparison.Ordinal)) return;
            LoadLocked(root);
        }
    }

    /// <summary>Reads everything again (after art files changed); the atlas version goes up.</summary>
    public void Reload(string? contentRoot = null)
    {
        // Without an argument it rereads the folder loaded last, and turns to the default only
        // when nothing has been loaded.
        var root = Path.GetFullPath(contentRoot ?? loadedRoot ?? this.contentRoot());
        lock (gate) LoadLocked(root);
    }

    /// <summary>
    /// The caller must hold gate.
    /// </summary>
    void LoadLocked(string root)
    {
        var clock = Stopwatch.StartNew();
        var errors = new List<string>();
        // Accept either the content folder or its art folder.
        var artDir = File.Exists(Path.Combine(root, "art", "palette.txt")) || !File.Exists(Path.Combine(root, "palette.txt"))
            ? Path.Combine(root, "art")
            : root;

        var builder = new AtlasBuilder();
        var loadedSheets = new List<PixSheet>();
        var defs = new List<FontDefinition>();
        if (!Directory.Exists(artDir))
        {
            var msg = $"Art: folder {artDir} not found; every sprite will be a placeholder";
            Log.Error(msg);
            errors.Add(msg);
            palette = new Palette();
        }
        else
        {
            // Set before the sheets are parsed, because ParseFile takes the palette.
            palette = Palette.Load(Path.Combine(artDir, "palette.txt"), errors);
            // Sorted by ordinal path because the builder keeps the first of two equal keys; the
            // same files then give the same winner on each machine.
            var files = Directory.EnumerateFiles(artDir, "*.pix", SearchOption.AllDirectories)
                .OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var parsed = new PixSheet[files.Length];
            // Each file writes only its own slot, so the parallel parse keeps the sorted order.
            // The builder is filled afterwards, on one thread.
            Parallel.For(0, files.Length, i => parsed[i] = PixParser.ParseFile(files[i], palette));
            foreach (var sheet in parsed)
            {
                errors.AddRange(sheet.Errors);
                builder.AddSheet(sheet);
                loadedSheets.Add(sheet);
            }
            var fontDir = Path.Combine(artDir, "fonts");
            if (Directory.Exists(fontDir))
                foreach (var file in Directory.EnumerateFiles(fontDir, "*.font").OrderBy(f => f, StringComparer.Ordinal))
                {
                    var def = FontDefinition.ParseFile(file);
                    errors.AddRange(def.Errors);
                    defs.Add(def);
                }
        }
        // GetFont indexes the small font directly as its last resort, so a missing required font
        // gets a fallback definition here.
        foreach (var required in new[] { SmallFontName, DisplayFontName })
            if (!defs.Any(d => d.Name == required))
            {
                var msg = $"Art: font '{required}' not found under {Path.Combine(artDir, "fonts")}; drawing boxes";
                Log.Error(msg);
                errors.Add(msg);
                defs.Add(FontDefinition.Fallback(required));
            }
        foreach (var def in defs) builder.AddFont(def);

        // The first load builds version 1, and each later build gets a higher number.
        var built = builder.Build(++version);
        var newFonts = new Dictionary<string, BitmapFont>(StringComparer.OrdinalIgnoreCase);
        // Fonts are created after the build because they need the finished atlas. TryAdd keeps the
        // first definition of a name, as the builder does with keys.
        foreach (var def in defs) newFonts.TryAdd(def.Name, new BitmapFont(def, built));

        // Replaced only after everything is built: if parsing or packing throws, the earlier
        // atlas, fonts and sheets stay, and with no earlier atlas the next getter tries again.
        atlas = built;
        fonts = newFonts;
        sheets = loadedSheets;
        loadErrors = errors;
        loadedRoot = root;
        // A font still missing after this load is reported once more.
        reportedFonts.Clear();
        Log.Info($"Art: {loadedSheets.Count} sprite files, {defs.Count} fonts, {built.Pages.Count} page(s) of {built.Pages[0].Width} px in {clock.ElapsedMilliseconds} ms" +
                 (errors.Count > 0 ? $", {errors.Count} problem(s)" : ""));
    }
}
