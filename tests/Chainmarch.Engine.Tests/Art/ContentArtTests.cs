/*
 * Loads the real art folder through the palette, the .pix parser and ArtLibrary, and fails with
 * the collected messages if anything in it is broken. The last test points the library at an empty
 * folder instead, to show that it still yields usable placeholders.
 */
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Tests.Art;

// Guards every artist's files: a typo in any .pix or font fails here with its file and line.
public class ContentArtTests
{
    static string ArtRoot => ContentPaths.ArtRoot;

    [Fact]
    public void ContentFolderIsFoundWithAFullPalette()
    {
        var errors = new List<string>();
        var palette = Palette.Load(Path.Combine(ArtRoot, "palette.txt"), errors);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(32, palette.Entries.Count);
        // Distinct colours catch two palette characters that would paint the same.
        Assert.Equal(32, palette.Entries.Select(e => e.Color).Distinct().Count());
    }

    [Fact]
    public void EveryPixFileLoadsWithoutErrors()
    {
        var palette = Palette.Load(Path.Combine(ArtRoot, "palette.txt"));
        var files = Directory.GetFiles(ArtRoot, "*.pix", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // Problems are gathered over the whole folder before asserting, so one run lists every
        // broken file.
        var problems = new List<string>();
        // Maps a sheet name to the latest file using it, so a third duplicate is reported against
        // the second.
        var names = new Dictionary<string, string>();
        foreach (var file in files)
        {
            var sheet = PixParser.ParseFile(file, palette);
            problems.AddRange(sheet.Errors);
            if (names.TryGetValue(sheet.Name, out var other))
                problems.Add($"{file}: name '{sheet.Name}' is also used by {other}");
            names[sheet.Name] = file;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ArtLoadsTheWholeFolderIntoTheAtlas()
    {
        var art = new ArtLibrary();
        art.Load();
        Assert.True(art.IsLoaded);
        Assert.True(art.LoadErrors.Count == 0, string.Join("\n", art.LoadErrors));
        Assert.NotEmpty(art.Atlas.Pages);
        Assert.All(art.Atlas.Pages, p => Assert.Contains(p.Width, new[] { 1024, 2048 }));
        // A rebuilt atlas would show up as a changed version after the second Load.
        var version = art.Atlas.Version;
        art.Load(); // same folder: nothing to do
        Assert.Equal(version, art.Atlas.Version);
        Assert.Equal("small", art.SmallFont.Name);
        Assert.Equal("display", art.DisplayFont.Name);
        Assert.Same(art.SmallFont, art.GetFont("no-such-font"));
    }

    [Fact]
    public void MissingContentRunsOnPlaceholders()
    {
        // The folder exists but is empty, so this covers missing files and not a missing
        // directory.
        var empty = Directory.CreateTempSubdirectory("chainmarch-noart");
        var art = new ArtLibrary();
        try
        {
            art.Load(empty.FullName);
            Assert.NotEmpty(art.LoadErrors);
            Assert.Equal(art.Atlas.Placeholder, art.Atlas.Get("hero_0/Idle"));
            Assert.True(art.SmallFont.Measure("Hello") > 0);
        }
        finally
        {
            empty.Delete(true);
        }
    }
}
