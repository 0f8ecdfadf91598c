namespace Chainmarch.Engine.Art;

/// <summary>A decoded picture from a .pix file; a placeholder stands in when its grid was bad.</summary>
public sealed class PixImage
{
    public PixImage(string id, int width, int height, byte[] rgba, Vector2Int pivot, RectInt? slice, bool isPlaceholder, int line)
    {
        Id = id;
        Width = width;
        Height = height;
        Rgba = rgba;
        Pivot = pivot;
        Slice = slice;
        IsPlaceholder = isPlaceholder;
        Line = line;
    }

    public string Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public Vector2Int Pivot { get; }
    public RectInt? Slice { get; }
    public bool IsPlaceholder { get; }
    /// <summary>Where the grid starts in its file (for messages).</summary>
    public int Line { get; }
}

public sealed class PixAnimation
{
    public PixAnimation(string state, float fps, bool loop, int line)
    {
        State = state;
        Fps = fps;
        Loop = loop;
        Line = line;
    }

    public string State { get; }
    public float Fps { get; }
    public bool Loop { get; }
    public int Line { get; }
    public List<PixImage> Frames { get; } = new();
}

/// <summary>Everything one .pix file declares, plus the problems found in it.</summary>
public sealed class PixSheet
{
    public PixSheet(string path) { Path = path; }

    public string Path { get; }
    public string Name { get; internal set; } = "";
    public List<PixAnimation> Animations { get; } = new();
    public List<PixImage> Stills { get; } = new();
    /// <summary>"file:line: message" lines.</summary>
    public List<string> Errors { get; } = new();
    public bool HasErrors => Errors.Count > 0;

    public IEnumerable<(string Key, PixImage Image)> KeyedImages()
    {
        foreach (var a in Animations)
            for (int i = 0; i < a.Frames.Count; i++)
                yield return ($"{Name}/{a.State}/{i}", a.Frames[i]);
        foreach (var s in Stills)
            yield return ($"{Name}/{s.Id}", s);
    }
}

/// <summary>The visible stand-in for art that failed to load: a magenta and black checker.</summary>
public static class Placeholder
{
    public static readonly Color Magenta = new(255, 0, 255);

    public static byte[] Create(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = ((x >> 1) + (y >> 1)) % 2 == 0 ? Magenta : Color.Black;
                int i = (y * width + x) * 4;
                rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = 255;
            }
        return rgba;
    }
}
