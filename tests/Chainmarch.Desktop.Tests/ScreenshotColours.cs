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

    /// <summary>A path quoted for a script file.</summary>
    public static string Json(string path) => System.Text.Json.JsonSerializer.Serialize(path);
}
