namespace Chainmarch.Desktop.Tests;

/// <summary>What the window tests measure in a screenshot.</summary>
static class ScreenshotColours
{
    /// <summary>Pixel count per 0xRRGGBB colour.</summary>
    public static Dictionary<int, int> Histogram(byte[] rgba)
    {
        var d = new Dictionary<int, int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int key = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            d[key] = d.GetValueOrDefault(key) + 1;
        }
        return d;
    }

    /// <summary>The fraction of the picture drawn in one colour.</summary>
    public static double Share(Dictionary<int, int> colours, int rgb, byte[] rgba) =>
        colours.GetValueOrDefault(rgb) / (double)(rgba.Length / 4);

    /// <summary>The chart's ring gold, also while its pulse fades it over the dark chart.</summary>
    public static bool Yellowish(int rgb)
    {
        int r = rgb >> 16 & 0xff, g = rgb >> 8 & 0xff, b = rgb & 0xff;
        return r > 120 && g > 100 && r > b * 1.4 && g > b * 1.25;
    }

    /// <summary>Pixels between two distances from a point that pass the test.</summary>
    public static int Count(byte[] rgba, int width, System.Numerics.Vector2 at, float inner, float outer, Func<int, bool> test)
    {
        int n = 0, height = rgba.Length / 4 / width;
        for (int y = (int)(at.Y - outer); y <= at.Y + outer; y++)
            for (int x = (int)(at.X - outer); x <= at.X + outer; x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height) continue;
                float d = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(x, y), at);
                if (d < inner || d > outer) continue;
                int i = (y * width + x) * 4;
                if (test(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2])) n++;
            }
        return n;
    }

    /// <summary>A path quoted for a script file.</summary>
    public static string Json(string path) => System.Text.Json.JsonSerializer.Serialize(path);
}
