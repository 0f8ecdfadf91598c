/*
 * Feeds small .pix texts to PixParser and checks the resulting sheet: animations, stills, pivots,
 * slices and error messages. Most tests go through the Parse helper, which supplies a three-colour
 * palette and the file name that the messages must start with. The parser is expected to report
 * problems in sheet.Errors and carry on, so a broken picture turns into a placeholder and never an
 * exception.
 */
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Tests.Art;

public class PixParserTests
{
    /// <summary>
    /// Only '0', '5' and 'R' have colours here, so a 'Z' in a grid is an error; '.' is transparent
    /// without an entry.
    /// </summary>
    static readonly Palette Palette = Palette.Parse("0 #000000 ink\n5 #ffffff bone\nR #ff0000 red\n", "test-palette.txt");

    static PixSheet Parse(string text) => PixParser.Parse(text, "t.pix", Palette, log: false);

    [Fact]
    public void ParsesAnimationsStillsPivotsAndSlices()
    {
        var sheet = Parse("""
            # a comment
            name: blob      # trailing comment
            size: 3x2
            pivot: 1,0

            anim: Idle 4 loop
            frame
            0.0
            555
            frame
            R.R
            ...
            anim: Death 8 once
            frame
            ...
            000
            sprite: button 4x3 slice 1,1,2,1
            0000
            0550
            0000
            sprite: main
            RRR
            RRR
            """);

        Assert.Empty(sheet.Errors);
        Assert.Equal("blob", sheet.Name);
        Assert.Equal(["Idle", "Death"], sheet.Animations.Select(a => a.State));
        var idle = sheet.Animations[0];
        Assert.Equal((4f, true, 2), (idle.Fps, idle.Loop, idle.Frames.Count));
        Assert.False(sheet.Animations[1].Loop);
        Assert.Equal(new Vector2Int(1, 0), idle.Frames[0].Pivot);
        // first frame, top-left pixel is ink, next is transparent
        Assert.Equal([0, 0, 0, 255, 0, 0, 0, 0], idle.Frames[0].Rgba[..8]);

        var button = sheet.Stills.Single(s => s.Id == "button");
        Assert.Equal((4, 3), (button.Width, button.Height));
        Assert.Equal(new RectInt(1, 1, 2, 1), button.Slice);
        // an own size takes the default pivot (centre column, bottom row), not the file's
        Assert.Equal(new Vector2Int(2, 2), button.Pivot);
        // "main" names no size, so it takes both the 3x2 size and the pivot given at the top of
        // the file.
        Assert.Equal(new Vector2Int(1, 0), sheet.Stills.Single(s => s.Id == "main").Pivot);
    }

    /// <summary>
    /// A bad row is reported on its own line, but a short grid on the line that opened the picture.
    /// In the "has 1 rows" case the blank line ends the grid, so the second 000 no longer counts.
    /// The slice 2,0,2,0 fails because 2+2 exceeds the width of 3.
    /// </summary>
    public static TheoryData<string, string, int> BadFiles => new()
    {
        // text, expected message fragment, line it is reported on
        { "name: a\nsize: 3x2\nsprite: s\n000\n00\n", "row is 2 wide, expected 3", 5 },
        { "name: a\nsize: 3x2\nsprite: s\n000\n0Z0\n", "unknown colour character 'Z' at column 2", 5 },
        { "name: a\nsprite: s\n000\n000\n", "missing size", 2 },
        { "name: a\nanim: Idle 4 loop\nframe\n000\n", "missing size", 3 },
        { "name: a\nsize: 3x2\ncolour: red\nsprite: s\n000\n000\n", "unknown directive 'colour:'", 3 },
        { "name: a\nsize: 3x2\nsprite: s\n000\n\n000\n", "'s' has 1 rows, expected 2", 3 },
        { "name: a\nsize: 3x2\nsprite: s\n000\n000\n000\n", "grid row outside a frame or sprite", 6 },
        { "name: a\nsize: 3x2\nsprite: s slice 2,0,2,0\n000\n000\n", "does not fit", 3 },
        { "name: a\nsize: 3x2\nanim: Idle fast loop\nframe\n000\n000\n", "missing frames per second", 3 },
        { "name: a\nsize: 3x2\nanim: Idle 4 loop\nsprite: s\n000\n000\n", "anim 'Idle' has no frames", 3 },
        { "name: Big Name\nsize: 3x2\nsprite: s\n000\n000\n", "must be lowercase", 1 },
        { "size: 3x2\nsprite: s\n000\n000\n", "missing 'name:'", 1 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadInputIsReportedWithFileAndLine(string text, string fragment, int line)
    {
        var sheet = Parse(text);
        // Exactly one error may match the fragment, but others may stand beside it, since one
        // mistake can cause several messages.
        var error = Assert.Single(sheet.Errors, e => e.Contains(fragment));
        Assert.StartsWith($"t.pix:{line}: ", error);
    }

    [Fact]
    public void BadGridsBecomeSizedPlaceholdersAndTheRestOfTheFileStillLoads()
    {
        var sheet = Parse("name: a\nsize: 3x2\nsprite: bad\n0Z0\n000\nsprite: good\n555\n555\nsprite: nosize 2x\n00\n");
        var bad = sheet.Stills.Single(s => s.Id == "bad");
        Assert.True(bad.IsPlaceholder);
        Assert.Equal((3, 2), (bad.Width, bad.Height));
        // The placeholder keeps the declared 3x2 size, so layout that depends on it still holds.
        Assert.Equal(Placeholder.Create(3, 2), bad.Rgba);
        Assert.False(sheet.Stills.Single(s => s.Id == "good").IsPlaceholder);
        // "2x" is no size at all, so the default applies and the one-row grid is short
        Assert.True(sheet.Stills.Single(s => s.Id == "nosize").IsPlaceholder);
    }

    [Fact]
    public void NoPaletteMakesEveryPicturePlaceholderWithoutThrowing()
    {
        // The grid itself is valid for 2x1, so the empty palette is the only thing wrong.
        var sheet = PixParser.Parse("name: a\nsize: 2x1\nsprite: s\n00\n", "t.pix", new Palette(), log: false);
        Assert.True(sheet.Stills[0].IsPlaceholder);
        Assert.Contains(sheet.Errors, e => e.Contains("no palette"));
    }

    [Fact]
    public void SizesDifferWithinAFileAndAnimsMayCarryTheirOwn()
    {
        // The 3x1 size belongs to Walk alone; Idle goes back to the file's 2x1. Idle also names
        // neither loop nor once, and then looping is the default.
        var sheet = Parse("name: a\nsize: 2x1\nanim: Walk 4 loop 3x1\nframe\n000\nanim: Idle 2\nframe\n00\n");
        Assert.Empty(sheet.Errors);
        Assert.Equal(3, sheet.Animations[0].Frames[0].Width);
        Assert.Equal(2, sheet.Animations[1].Frames[0].Width);
        Assert.True(sheet.Animations[1].Loop);
    }
}
