/*
 * Turns sprite files, a line of font text or the atlas pages into PNG files, in one of three modes
 * chosen by the first argument left once the flags are taken out. Flags are stripped from a shared
 * list first, so each mode can read its arguments by position. Font and atlas modes use the
 * engine's shared art, which needs a current game loop; sprite mode parses each file against a
 * palette found on disk. The exit code is 2 for bad usage, 1 for a failure or sprite problems, and
 * 0 otherwise.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using Chainmarch.Tools.PixPreview;

// Renders .pix sprite files and font samples to PNG for review.
const string Usage = """
usage:
  PixPreview <file.pix|folder> <outdir> [--scale N]      one PNG per sprite file
  PixPreview --font <name> "text" <out.png> [--scale N] [--width PX] [--outline]
  PixPreview --atlas <outdir>                            the packed atlas pages
  --verbose                                              also print load timings
""";

var rest = new List<string>(args);
bool verbose = rest.Remove("--verbose");
Log.Console = false;
// Info messages pass only with --verbose, and all go to stderr, which leaves stdout to the lines
// naming written files.
Log.AddSink((level, message) => { if (verbose || level != LogLevel.Info) Console.Error.WriteLine(message); });
// the art is read through a loop's platform, as in the game
new GameLoop().MakeCurrent();

// Zero stands for "not given", so each mode can apply its own default scale: 3 for fonts, 4 for
// sprites.
int scale = TakeInt(rest, "--scale", 0);
int width = TakeInt(rest, "--width", 0);
bool outlined = rest.Remove("--outline");

try
{
    if (rest.Count >= 1 && rest[0] == "--font")
    {
        if (rest.Count < 4) { Console.Error.Write(Usage); return 2; }
        // A typed backslash followed by n becomes a real line break here, before the text is split
        // or wrapped.
        return RenderFont(rest[1], rest[2].Replace("\\n", "\n"), rest[3], scale > 0 ? scale : 3, width, outlined);
    }
    if (rest.Count >= 1 && rest[0] == "--atlas")
    {
        if (rest.Count < 2) { Console.Error.Write(Usage); return 2; }
        return DumpAtlas(rest[1]);
    }
    if (rest.Count < 2) { Console.Error.Write(Usage); return 2; }
    return RenderSprites(rest[0], rest[1], scale > 0 ? scale : 4);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"PixPreview: {ex.Message}");
    return 1;
}

// Removes the flag and its value together, even when the value is not a number and the fallback is
// returned. A flag in last place has no value, so it stays in the list.
static int TakeInt(List<string> args, string flag, int fallback)
{
    int i = args.IndexOf(flag);
    if (i < 0 || i + 1 >= args.Count) return fallback;
    int value = int.TryParse(args[i + 1], out var v) ? v : fallback;
    args.RemoveRange(i, 2);
    return value;
}

static int RenderFont(string name, string text, string outPath, int scale, int wrapWidth, bool outlined)
{
    var font = Art.GetFont(name);
    // The wrap width is given in output pixels but the font measures unscaled ones: 300 at scale 3
    // wraps at 100. Padding comes on top of it.
    var lines = wrapWidth > 0 ? font.Wrap(text, wrapWidth / scale) : text.Split('\n');
    var joined = string.Join("\n", lines);
    int pad = 4 * scale;
    // Padding counts on both sides: at scale 3 it is 12, so text measuring 50 gives 50 * 3 + 24 =
    // 174.
    int w = font.Measure(joined) * scale + pad * 2;
    int h = font.MeasureHeight(joined) * scale + pad * 2;
    var bg = Art.Palette.Find("night") ?? new Color(42, 36, 56);
    var canvas = new Canvas(w, h, bg);
    var list = new DrawList();
    var ink = Art.Palette.Find("bone") ?? Color.White;
    if (outlined)
        font.DrawOutlined(list, DrawSpace.Screen, 0, 0, joined, new Vector2(pad, pad), scale,
            Art.Palette.Find("straw") ?? Color.Yellow, Art.Palette.Find("ink") ?? Color.Black);
    else
        font.Draw(list, DrawSpace.Screen, 0, 0, joined, new Vector2(pad, pad), scale, ink);
    // The font calls only filled the draw list; replaying it against the atlas puts the glyphs on
    // the canvas, so this must precede the save.
    canvas.Replay(list, Art.Atlas);
    canvas.Save(outPath);
    Console.WriteLine($"{outPath}: {w}x{h}");
    return 0;
}

static int DumpAtlas(string outDir)
{
    var atlas = Art.Atlas;
    Directory.CreateDirectory(outDir);
    for (int i = 0; i < atlas.Pages.Count; i++)
    {
        var page = atlas.Pages[i];
        var path = Path.Combine(outDir, $"atlas_{i}.png");
        PngWriter.Write(path, page.Width, page.Height, page.Rgba);
        Console.WriteLine(path);
    }
    return 0;
}

static int RenderSprites(string input, string outDir, int scale)
{
    // Ordinal sorting keeps the output order the same from run to run. A single file is accepted
    // whatever its extension.
    var files = Directory.Exists(input)
        ? Directory.EnumerateFiles(input, "*.pix", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList()
        : File.Exists(input) ? new List<string> { input } : new List<string>();
    if (files.Count == 0) { Console.Error.WriteLine($"PixPreview: no .pix files at {input}"); return 1; }
    Directory.CreateDirectory(outDir);
    // Keyed by palette path, so sprites sharing a palette load it once.
    var palettes = new Dictionary<string, Palette>();
    int problems = 0;
    foreach (var file in files)
    {
        var palettePath = FindPalette(file);
        if (!palettes.TryGetValue(palettePath, out var palette))
            palettes[palettePath] = palette = Palette.Load(palettePath);
        var sheet = PixParser.ParseFile(file, palette);
        // Parse errors don't stop the run: the sheet is still rendered and saved, and the total
        // only decides the exit code.
        problems += sheet.Errors.Count;
        var outPath = Path.Combine(outDir, Path.GetFileNameWithoutExtension(file) + ".png");
        Preview.Render(sheet, scale).Save(outPath);
        Console.WriteLine($"{outPath}{(sheet.HasErrors ? $"  ({sheet.Errors.Count} problem(s))" : "")}");
    }
    return problems > 0 ? 1 : 0;
}

// The palette that governs a file is the nearest one above it, so previews of another tree still work.
static string FindPalette(string file)
{
    // For /a/b/c.pix this tries /a/b, then /a, then the root, whose parent is null; after that the
    // game's own palette path is used.
    for (var dir = new FileInfo(Path.GetFullPath(file)).Directory; dir != null; dir = dir.Parent)
    {
        var p = Path.Combine(dir.FullName, "palette.txt");
        if (File.Exists(p)) return p;
    }
    return Path.Combine(ContentPaths.ArtRoot, "palette.txt");
}
