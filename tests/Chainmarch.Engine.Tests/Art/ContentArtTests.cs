using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Tests.Art;

// Inside Chainmarch.Engine.* the bare name "Art" means the namespace; point it at the class.
using Art = Chainmarch.Engine.Art.Art;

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
        Assert.Equal(32, palette.Entries.Select(e => e.Color).Distinct().Count());
    }

    [Fact]
    public void EveryPixFileLoadsWithoutErrors()
    {
        var palette = Palette.Load(Path.Combine(ArtRoot, "palette.txt"));
        var files = Directory.GetFiles(ArtRoot, "*.pix", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var problems = new List<string>();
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
        Art.Load();
        Assert.True(Art.IsLoaded);
        Assert.True(Art.LoadErrors.Count == 0, string.Join("\n", Art.LoadErrors));
        Assert.NotEmpty(Art.Atlas.Pages);
        Assert.All(Art.Atlas.Pages, p => Assert.Contains(p.Width, new[] { 1024, 2048 }));
        var version = Art.Atlas.Version;
        Art.Load(); // same folder: nothing to do
        Assert.Equal(version, Art.Atlas.Version);
        Assert.Equal("small", Art.SmallFont.Name);
        Assert.Equal("display", Art.DisplayFont.Name);
        Assert.Same(Art.SmallFont, Art.GetFont("no-such-font"));
    }

    [Fact]
    public void MissingContentRunsOnPlaceholders()
    {
        var empty = Directory.CreateTempSubdirectory("chainmarch-noart");
        try
        {
            Art.Load(empty.FullName);
            Assert.NotEmpty(Art.LoadErrors);
            Assert.Equal(Art.Atlas.Placeholder, Art.Atlas.Get("hero_0/Idle"));
            Assert.True(Art.SmallFont.Measure("Hello") > 0);
        }
        finally
        {
            Art.Load(); // back to the real content for the classes that follow
            empty.Delete(true);
        }
    }
}
