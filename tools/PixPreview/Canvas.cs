/*
 * Holds an RGBA image in memory and paints into it on the CPU, from plain rectangles up to the
 * quads of an engine draw list. Fill and Checker clip their rectangle first and then call Set,
 * which has no bounds check of its own; Blit and Replay go through Blend, which drops pixels
 * outside the image. Painting takes effect at once, so the order of calls decides what ends up on
 * top, and Save writes whatever has been painted by then.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Tools.PixPreview;

/// <summary>A plain RGBA image that can replay screen-space quads from the atlas, so previews use the game's own text drawing.</summary>
sealed class Canvas
{
    public readonly int Width, Height;
    public readonly byte[] Rgba;

    public Canvas(int width, int height, Color background)
    {
        // Sizes below 1 are raised to 1, so there is at least one pixel to fill and write.
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Rgba = new byte[Width * Height * 4];
        Fill(new RectInt(0, 0, Width, Height), background);
    }

    public void Fill(RectInt r, Color c)
    {
        for (int y = Math.Max(0, r.Y); y < Math.Min(Height, r.Bottom); y++)
            for (int x = Math.Max(0, r.X); x < Math.Min(Width, r.Right); x++)
                Set(x, y, c);
    }

    /// <summary>Two-tone squares behind sprites so transparent pixels stand out.</summary>
    public void Checker(RectInt r, int cell, Color a, Color b)
    {
        // Squares are counted from the corner of r, even where r is clipped, so the pattern moves
        // with the sprite; cell must not be zero.
        for (int y = Math.Max(0, r.Y); y < Math.Min(Height, r.Bottom); y++)
            for (int x = Math.Max(0, r.X); x < Math.Min(Width, r.Right); x++)
                Set(x, y, (((x - r.X) / cell + (y - r.Y) / cell) & 1) == 0 ? a : b);
    }

    /// <summary>
    /// Overwrites the pixel, alpha included; an x equal to Width would land on the next row, so
    /// callers keep to the range.
    /// </summary>
    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
    }

    public void Blend(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || c.A == 0) return;
        int i = (y * Width + x) * 4;
        if (c.A == 255) { Set(x, y, c); return; }
        int a = c.A;
        // Integer mix that rounds down: 255 at alpha 110 over 118 gives (28050 + 17110) / 255 =
        // 177.
        Rgba[i] = (byte)((c.R * a + Rgba[i] * (255 - a)) / 255);
        Rgba[i + 1] = (byte)((c.G * a + Rgba[i + 1] * (255 - a)) / 255);
        Rgba[i + 2] = (byte)((c.B * a + Rgba[i + 2] * (255 - a)) / 255);
        Rgba[i + 3] = (byte)Math.Max(Rgba[i + 3], a);
    }

    public void Blit(byte[] src, int w, int h, int dx, int dy, int scale)
    {
        for (int y = 0; y < h * scale; y++)
            for (int x = 0; x < w * scale; x++)
            {
                int s = ((y / scale) * w + x / scale) * 4;
                Blend(dx + x, dy + y, new Color(src[s], src[s + 1], src[s + 2], src[s + 3]));
            }
    }

    /// <summary>Nearest-sampled, tinted, axis-aligned replay of the list's screen quads (rotation ignored).</summary>
    public void Replay(DrawList list, TextureAtlas atlas)
    {
        // Quads are blended one over another, so the list has to be in its drawing order before
        // the loop.
        list.Sort();
        foreach (var item in list.Items)
        {
            if (item.Kind != DrawKind.Quad || item.Space != DrawSpace.Screen) continue;
            var page = atlas.Pages[item.Texture];
            var origin = item.Position - item.Pivot * item.Size;
            // Both edges are rounded, rather than one edge and the size, so quads that share an
            // edge leave no gap; a quad that rounds to nothing skips the loops and the division by
            // its size.
            int x0 = (int)MathF.Round(origin.X), y0 = (int)MathF.Round(origin.Y);
            int x1 = (int)MathF.Round(origin.X + item.Size.X), y1 = (int)MathF.Round(origin.Y + item.Size.Y);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (item.Clip is { } clip && !clip.Contains(new Vector2(x + 0.5f, y + 0.5f))) continue;
                    // Samples at pixel centres: for 8 texels over 24 pixels, the sixth pixel has u
                    // = 5.5 / 24 and reads texel 1.
                    float u = (x - x0 + 0.5f) / (x1 - x0), v = (y - y0 + 0.5f) / (y1 - y0);
                    if (item.FlipX) u = 1 - u;
                    if (item.FlipY) v = 1 - v;
                    int sx = item.Source.X + Math.Min(item.Source.Width - 1, (int)(u * item.Source.Width));
                    int sy = item.Source.Y + Math.Min(item.Source.Height - 1, (int)(v * item.Source.Height));
                    Blend(x, y, page.GetPixel(sx, sy).Multiply(item.Color));
                }
        }
        // Empties the caller's list, including the items skipped above.
        list.Clear();
    }

    public void Save(string path) => PngWriter.Write(path, Width, Height, Rgba);
}
