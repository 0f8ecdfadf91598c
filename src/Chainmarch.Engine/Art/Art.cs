using System.Diagnostics;

namespace Chainmarch.Engine.Art;

/// <summary>The game's loaded pictures and fonts, shared process-wide. Reading any member loads on first use.</summary>
public static class Art
{
    public const string SmallFontName = "small";
    public const string DisplayFontName = "display";

    static readonly object gate = new();
    static TextureAtlas? atlas;
    static Palette palette = new();
    static Dictionary<string, BitmapFont> fonts = new(StringComparer.OrdinalIgnoreCase);
    static IReadOnlyList<PixSheet> sheets = Array.Empty<PixSheet>();
    static IReadOnlyList<string> loadErrors = Array.Empty<string>();
    static readonly HashSet<string> reportedFonts = new(StringComparer.OrdinalIgnoreCase);
    static string? loadedRoot;
    static int version;

    public static bool IsLoaded { get { lock (gate) return atlas != null; } }

    public static TextureAtlas Atlas { get { EnsureLoaded(); return atlas!; } }
    public static Palette Palette { get { EnsureLoaded(); return palette; } }
    public static BitmapFont SmallFont => GetFont(SmallFontName);
    public static BitmapFont DisplayFont => GetFont(DisplayFontName);
    public static IReadOnlyList<PixSheet> Sheets { get { EnsureLoaded(); return sheets; } }
    /// <summary>Every problem found by the last load, as "file:line: message".</summary>
    public static IReadOnlyList<string> LoadErrors { get { EnsureLoaded(); return loadErrors; } }
    /// <summary>The content folder the art came from.</summary>
    public static string? LoadedRoot { get { lock (gate) return loadedRoot; } }

    public static BitmapFont GetFont(string name)
    {
        EnsureLoaded();
        lock (gate)
        {
            if (fonts.TryGetValue(name, out var f)) return f;
            if (reportedFonts.Add(name)) Log.Error($"Art: no font '{name}'; using '{SmallFontName}'");
            return fonts[SmallFontName];
        }
    }

    public static void EnsureLoaded()
    {
        if (IsLoaded) return;
        Load();
    }

    /// <summary>Loads the palette, every .pix under art/ and the fonts. Loading the same folder twice does nothing.</summary>
    public static void Load(string? contentRoot = null)
    {
        var root = Path.GetFullPath(contentRoot ?? ContentPaths.Root);
        lock (gate)
        {
            if (atlas != null && string.Equals(loadedRoot, root, StringComparison.Ordinal)) return;
            LoadLocked(root);
        }
    }

    /// <summary>Reads everything again (after art files changed); the atlas version goes up.</summary>
    public static void Reload(string? contentRoot = null)
    {
        var root = Path.GetFullPath(contentRoot ?? loadedRoot ?? ContentPaths.Root);
        lock (gate) LoadLocked(root);
    }

    static void LoadLocked(string root)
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
            palette = Palette.Load(Path.Combine(artDir, "palette.txt"), errors);
            var files = Directory.EnumerateFiles(artDir, "*.pix", SearchOption.AllDirectories)
                .OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var parsed = new PixSheet[files.Length];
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
        foreach (var required in new[] { SmallFontName, DisplayFontName })
            if (!defs.Any(d => d.Name == required))
            {
                var msg = $"Art: font '{required}' not found under {Path.Combine(artDir, "fonts")}; drawing boxes";
                Log.Error(msg);
                errors.Add(msg);
                defs.Add(FontDefinition.Fallback(required));
            }
        foreach (var def in defs) builder.AddFont(def);

        var built = builder.Build(++version);
        var newFonts = new Dictionary<string, BitmapFont>(StringComparer.OrdinalIgnoreCase);
        foreach (var def in defs) newFonts.TryAdd(def.Name, new BitmapFont(def, built));

        atlas = built;
        fonts = newFonts;
        sheets = loadedSheets;
        loadErrors = errors;
        loadedRoot = root;
        reportedFonts.Clear();
        Log.Info($"Art: {loadedSheets.Count} sprite files, {defs.Count} fonts, {built.Pages.Count} page(s) of {built.Pages[0].Width} px in {clock.ElapsedMilliseconds} ms" +
                 (errors.Count > 0 ? $", {errors.Count} problem(s)" : ""));
    }
}
