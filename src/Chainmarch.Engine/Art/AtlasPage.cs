/*
 * Pairs a page's dimensions with its pixel bytes and checks at construction that the two agree, so
 * lookups can compute offsets directly.
 */
namespace Chainmarch.Engine.Art;

/// <summary>One texture of the atlas: straight-alpha RGBA, row-major, top row first.</summary>
public sealed class AtlasPage
{
    public AtlasPage(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the page size");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        // Four bytes per pixel: with Width 16, pixel (2, 1) starts at (16 + 2) * 4 = 72.
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
