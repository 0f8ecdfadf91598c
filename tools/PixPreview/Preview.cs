/*
 * Turns a parsed sheet into a finished Canvas in two passes: the first measures both columns to
 * size the image, the second walks the same rows and draws. Sprites are painted straight onto the
 * canvas, while labels and stretched nine-slice samples are queued in one DrawList and replayed at
 * the end, so they land on top of the checkerboards. Fonts, colours and the stretched samples come
 * from the shared Art class, and the caller saves the result.
 */
using System.Globalization;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Tools.PixPreview;

/// <summary>Lays out one sheet: each animation as a labelled row of frames, the stills in a column beside them.</summary>
static class Preview
{
    const int Margin = 12, Gap = 6, LabelScale = 2;

    public static Canvas Render(PixSheet sheet, int scale)
    {
        var font = Art.SmallFont;
        int labelH = font.CellHeight * LabelScale + 4;

        var rows = sheet.Animations.Select(a => (
            Label: $"{a.State}  {a.Fps.ToString(CultureInfo.InvariantCulture)} fps {(a.Loop ? "loop" : "once")}",
            Frames: a.Frames)).ToList();
        // The heights added up here must match the steps of y in the drawing loops below; change
        // one without the other and rows run off the image or leave blank space.
        int animW = 0, animH = 0;
        foreach (var r in rows)
        {
            // Each frame adds a gap and the last one is taken back: two 16-pixel frames at scale 4
            // give 70 + 70 - 6 = 134.
            int w = r.Frames.Sum(f => f.Width * scale + Gap) - Gap;
            animW = Math.Max(animW, Math.Max(w, font.Measure(r.Label) * LabelScale));
            animH += labelH + r.Frames.Max(f => f.Height) * scale + Gap * 2;
        }
        int stillW = 0, stillH = 0;
        foreach (var s in sheet.Stills)
        {
            stillW = Math.Max(stillW, Math.Max(StillWidth(s, scale), font.Measure(StillLabel(s)) * LabelScale));
            stillH += labelH + s.Height * scale + Gap * 2;
        }
        var title = sheet.Name + (sheet.HasErrors ? $"  - {sheet.Errors.Count} problem(s)" : "");
        int titleH = labelH + Gap;
        // The columns are set apart only when both have content, so a sheet with stills alone
        // starts at the left margin.
        int columnGap = animW > 0 && stillW > 0 ? Margin * 2 : 0;
        int width = Math.Max(font.Measure(title) * LabelScale, animW + columnGap + stillW) + Margin * 2;
        int height = titleH + Math.Max(animH, stillH) + Margin * 2;

        // Palette colours are looked up by name, with a fixed colour for when the palette lacks
        // the name.
        var bg = Art.Palette.Find("ink") ?? new Color(13, 11, 20);
        var canvas = new Canvas(width, height, bg);
        var text = new DrawList();
        var labelColor = Art.Palette.Find("mist") ?? Color.White;
        var titleColor = sheet.HasErrors ? Art.Palette.Find("rose") ?? Color.Red : Art.Palette.Find("straw") ?? Color.Yellow;
        font.Draw(text, DrawSpace.Screen, 0, 0, title, new Vector2(Margin, Margin), LabelScale, titleColor);

        int y = Margin + titleH;
        foreach (var r in rows)
        {
            font.Draw(text, DrawSpace.Screen, 0, 0, r.Label, new Vector2(Margin, y), LabelScale, labelColor);
            y += labelH;
            int x = Margin;
            foreach (var f in r.Frames)
            {
                DrawImage(canvas, f, x, y, scale);
                x += f.Width * scale + Gap;
            }
            y += r.Frames.Max(f => f.Height) * scale + Gap * 2;
        }

        // Back to the top, since the stills stand beside the animations and not below them.
        y = Margin + titleH;
        int sx = Margin + animW + columnGap;
        foreach (var s in sheet.Stills)
        {
            font.Draw(text, DrawSpace.Screen, 0, 0, StillLabel(s), new Vector2(sx, y), LabelScale, labelColor);
            y += labelH;
            DrawImage(canvas, s, sx, y, scale);
            if (s.Slice != null) DrawStretched(canvas, text, sheet, s, sx + s.Width * scale + Gap * 2, y, scale);
            y += s.Height * scale + Gap * 2;
        }
        // Has to come after all DrawImage and Checker calls, which would otherwise paint over the
        // text.
        canvas.Replay(text, Art.Atlas);
        return canvas;
    }

    /// <summary>
    /// A sliced still takes its own width, a double gap and a copy three times as wide: 24 pixels
    /// at scale 4 need 96 + 12 + 288 = 396. This must agree with the offset and width used for
    /// DrawStretched.
    /// </summary>
    static int StillWidth(PixImage s, int scale) => s.Slice != null ? s.Width * scale * 4 + Gap * 2 : s.Width * scale;

    // The same frame stretched to three times its width through the atlas, the way the interface draws it.
    static void DrawStretched(Canvas canvas, DrawList list, PixSheet sheet, PixImage s, int x, int y, int scale)
    {
        // The pixels come from the shared atlas, not from s, so a sheet that is not packed there
        // gets no sample and its reserved space stays background.
        if (!Art.Atlas.TryGet($"{sheet.Name}/{s.Id}", out var frame) || frame.Slice == null) return;
        var rect = new RectInt(x, y, s.Width * scale * 3, s.Height * scale);
        canvas.Checker(rect, Math.Max(2, scale * 2), new Color(118, 116, 128), new Color(104, 102, 114));
        NineSlice.Draw(list, DrawSpace.Screen, -1, 0, frame, new RectF(rect.X, rect.Y, rect.Width, rect.Height), scale, Color.White);
    }

    static string StillLabel(PixImage s) =>
        s.Slice is { } sl ? $"{s.Id}  slice {sl.X},{sl.Y},{sl.Width},{sl.Height}" : s.Id;

    static void DrawImage(Canvas canvas, PixImage img, int x, int y, int scale)
    {
        // From scale 1 up, a square covers two sprite pixels each way, so scale 4 gives 8-pixel
        // squares.
        int cell = Math.Max(2, scale * 2);
        canvas.Checker(new RectInt(x, y, img.Width * scale, img.Height * scale), cell, new Color(118, 116, 128), new Color(104, 102, 114));
        canvas.Blit(img.Rgba, img.Width, img.Height, x, y, scale);
        if (img.Slice is { } sl && scale >= 3)
        {
            // Faint guides where the 9-slice cuts.
            var guide = new Color(255, 0, 255, 110);
            // Width and Height of the slice act as insets from the right and bottom edges, not as
            // the size of the centre. For a 16-pixel image at x = 12, scale 4, X = 5 and Width =
            // 4, left is 32 and right is 60; the guides go at 32 and 59, the first and last
            // columns of the centre.
            int left = x + sl.X * scale, right = x + (img.Width - sl.Width) * scale;
            int top = y + sl.Y * scale, bottom = y + (img.Height - sl.Height) * scale;
            for (int i = 0; i < img.Height * scale; i += 2) { canvas.Blend(left, y + i, guide); canvas.Blend(right - 1, y + i, guide); }
            for (int i = 0; i < img.Width * scale; i += 2) { canvas.Blend(x + i, top, guide); canvas.Blend(x + i, bottom - 1, guide); }
        }
    }
}
