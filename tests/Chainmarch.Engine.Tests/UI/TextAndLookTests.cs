/*
 * Checks what the interface really puts into the draw list for text and buttons, and how a button
 * answers to touch. The text and skin tests change a widget, record the canvas again and measure
 * the resulting quads, so they see the finished layout and not the widget's settings. The touch
 * tests bypass the fixture's mouse and feed their own snapshots to the loop. Sizes are set in
 * interface units and measured in pixels, two to a unit.
 */
using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

public class TextAndLookTests : UiFixture
{
    /// <summary>
    /// Records afresh on each call, so a change made to a widget just before is included. When a
    /// text is the only widget on the canvas, the quads are its glyphs.
    /// </summary>
    List<DrawItem> Quads() => Record().Items.Where(i => i.Space == DrawSpace.Screen && i.Kind == DrawKind.Quad).ToList();

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Text_lines_up_inside_its_box_at_whole_pixels(TextAlign align)
    {
        var text = Ui.Text(Root, "Label", "Rest stop", align: align);
        text.Rect.Place(UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(100, 20)); // pixels 20..220
        var glyphs = Quads();
        Assert.NotEmpty(glyphs);
        float left = glyphs.Min(g => g.Position.X), right = glyphs.Max(g => g.Position.X + g.Size.X);
        float top = glyphs.Min(g => g.Position.Y), bottom = glyphs.Max(g => g.Position.Y + g.Size.Y);
        Assert.All(glyphs, g => Assert.Equal(g.Position, new Vector2(MathF.Round(g.Position.X), MathF.Round(g.Position.Y))));
        Assert.All(glyphs, g => Assert.Equal(0f, g.Size.X % 2)); // two window pixels per font pixel
        // The box runs from 20 to 220, so its middle is 120. The right edge may fall short by up
        // to 2 pixels, which is one font pixel, and the centre may be off by 2 either way.
        switch (align)
        {
            case TextAlign.Left: Assert.Equal(20f, left); break;
            case TextAlign.Right: Assert.InRange(right, 218f, 220f); break;
            default: Assert.InRange((left + right) / 2f, 118f, 122f); break;
        }
        Assert.InRange((top + bottom) / 2f, 36f, 44f); // vertically centred on 40
    }

    [Fact]
    public void Wrapped_text_stays_inside_its_width()
    {
        var text = Ui.Text(Root, "Body", "Heroes walk the trail of the lead hero one step behind");
        text.Wrap = true;
        text.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(60, 100));
        var glyphs = Quads();
        // The width of 60 units is 120 pixels; LayoutLines further down takes the same width in
        // units.
        Assert.All(glyphs, g => Assert.InRange(g.Position.X + g.Size.X, 0f, 120f));
        Assert.True(glyphs.Select(g => g.Position.Y).Distinct().Count() >= 3, "expected several lines");
        Assert.True(text.LayoutLines(60).Count >= 3);
    }

    [Fact]
    public void Kept_lines_follow_the_text_the_wrap_and_the_width_as_they_change()
    {
        var text = Ui.Text(Root, "Body", "Heroes walk the trail");
        text.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(200, 100));
        // Glyphs of one line share their top position, so the number of different Y values is the
        // number of lines.
        int Rows() => Quads().Select(g => g.Position.Y).Distinct().Count();
        int Glyphs() => Quads().Count;
        Assert.Equal(1, Rows());
        int before = Glyphs();

        text.Text = "Heroes walk the trail of the lead";
        Assert.True(Glyphs() > before, "the new text was not laid out");
        // Wrap has not been turned on yet, so the second row can only come from the line break in
        // the text.
        text.Text = "Heroes walk\nthe trail";
        Assert.Equal(2, Rows());
        text.Text = "Heroes walk the trail of the lead";
        text.Wrap = true;
        text.Rect.SizeDelta = new Vector2(40, 100);
        Assert.True(Rows() >= 3, "narrowing a wrapped text did not break it again");
        text.Rect.SizeDelta = new Vector2(300, 100);
        Assert.Equal(1, Rows());
        // With wrapping off, even a box of 40 units leaves the text on one row, although the same
        // width gave at least three before.
        text.Wrap = false;
        text.Rect.SizeDelta = new Vector2(40, 100);
        Assert.Equal(1, Rows());
    }

    [Fact]
    public void Buttons_show_the_skin_picture_for_each_state()
    {
        var button = Ui.Button(Root, "Go", "");
        button.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(40, 20));
        var atlas = Chainmarch.Engine.Art.Art.Atlas;
        RectInt Corner() => Quads()[0].Source; // the top-left slice of the frame
        // Compares only the 4 × 4 corner piece, since the frame is drawn in slices and the first
        // quad covers just that part of the picture.
        RectInt CornerOf(string key) => new(atlas.Get(key).Source.X, atlas.Get(key).Source.Y, 4, 4);

        Assert.Equal(CornerOf(UiSkin.ButtonNormal), Corner());
        MoveTo(10, 10);
        Assert.Equal(CornerOf(UiSkin.ButtonHover), Corner());
        Press(10, 10);
        Assert.Equal(CornerOf(UiSkin.ButtonPressed), Corner());
        Release(10, 10);
        // The pointer still rests on the button after the release, so this also shows that the
        // disabled picture wins over the hover one.
        button.Interactable = false;
        Assert.Equal(CornerOf(UiSkin.ButtonDisabled), Corner());
    }
}

public class TouchPointerTests : UiFixture
{
    /// <summary>
    /// Passes the same first value, 4, on each call so that successive frames describe one finger,
    /// and leaves the fixture's mouse out.
    /// </summary>
    void Finger(float x, float y, bool down)
    {
        var s = new InputSnapshot { WindowWidth = Width, WindowHeight = Height };
        s.Touches.Add(new RawTouch(4, new Vector2(x, y), down));
        Loop.Step(1 / 60f, s);
    }

    [Fact]
    public void A_finger_taps_buttons_and_leaves_nothing_hovered()
    {
        int clicks = 0;
        var button = Ui.Button(Root, "Go", "Go", () => clicks++);
        button.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(40, 20));
        Finger(10, 10, true);
        Assert.Equal(SelectableState.Pressed, button.State);
        // The finger lifts 2 pixels from where it landed, and that still counts as a tap.
        Finger(12, 10, false);
        Assert.Equal(1, clicks);
        // A frame without touches: once the finger is gone the button must fall back to its normal
        // look.
        Loop.Step(1 / 60f, new InputSnapshot { WindowWidth = Width, WindowHeight = Height });
        Assert.Equal(SelectableState.Normal, button.State);
        Assert.False(Loop.UI.IsHovered(button.Entity));
    }
}
