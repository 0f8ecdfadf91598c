namespace Chainmarch.Engine.Art;

/// <summary>
/// Packs rectangles onto square pages in shelves, tallest first. Each image gets a 1 px extruded border
/// and 1 px of transparent gap, so point sampling at fractional positions never pulls in a neighbour.
/// </summary>
public static class ShelfPacker
{
    public const int Extrude = 1;
    public const int Padding = 1;
    public const int SmallPage = 1024;
    public const int LargePage = 2048;

    public readonly record struct Placement(int Page, int X, int Y);

    /// <summary>Space one image takes on a page, border and gap included.</summary>
    public static int Footprint(int size) => size + 2 * Extrude + Padding;

    public static int ChoosePageSize(IReadOnlyList<Vector2Int> sizes)
    {
        long area = 0;
        int largest = 0;
        foreach (var s in sizes)
        {
            area += (long)Footprint(s.X) * Footprint(s.Y);
            largest = Math.Max(largest, Math.Max(s.X, s.Y));
        }
        // Shelves waste some room; stay on one small page only when it clearly fits.
        return area > SmallPage * (long)SmallPage * 3 / 4 || Footprint(largest) + Padding > SmallPage ? LargePage : SmallPage;
    }

    /// <summary>Placements are the image's own top-left (inside its border). Too-large images get Page = -1.</summary>
    public static Placement[] Pack(IReadOnlyList<Vector2Int> sizes, int pageSize, out int pageCount)
    {
        var result = new Placement[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Y).ThenByDescending(i => sizes[i].X).ThenBy(i => i).ToArray();
        int page = 0, x = Padding, y = Padding, shelf = 0;
        bool pageUsed = false;
        foreach (int i in order)
        {
            int fw = Footprint(sizes[i].X), fh = Footprint(sizes[i].Y);
            if (fw + Padding > pageSize || fh + Padding > pageSize)
            {
                result[i] = new Placement(-1, 0, 0);
                continue;
            }
            if (x + fw > pageSize)
            {
                x = Padding;
                y += shelf;
                shelf = 0;
            }
            if (y + fh > pageSize)
            {
                page++;
                x = Padding;
                y = Padding;
                shelf = 0;
            }
            result[i] = new Placement(page, x + Extrude, y + Extrude);
            pageUsed = true;
            x += fw;
            shelf = Math.Max(shelf, fh);
        }
        pageCount = pageUsed ? page + 1 : 0;
        return result;
    }

    /// <summary>Copies an image onto a page at (px, py) and repeats its edge pixels one step outward.</summary>
    public static void Blit(AtlasPage page, int px, int py, int w, int h, byte[] rgba)
    {
        for (int y = -Extrude; y < h + Extrude; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            int ty = py + y;
            if (ty < 0 || ty >= page.Height) continue;
            for (int x = -Extrude; x < w + Extrude; x++)
            {
                int tx = px + x;
                if (tx < 0 || tx >= page.Width) continue;
                int sx = Math.Clamp(x, 0, w - 1);
                int s = (sy * w + sx) * 4, t = (ty * page.Width + tx) * 4;
                page.Rgba[t] = rgba[s];
                page.Rgba[t + 1] = rgba[s + 1];
                page.Rgba[t + 2] = rgba[s + 2];
                page.Rgba[t + 3] = rgba[s + 3];
            }
        }
    }
}
