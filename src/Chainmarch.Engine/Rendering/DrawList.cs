using System.Numerics;

namespace Chainmarch.Engine.Rendering;

/// <summary>World items are in world units (y up) and go through the camera; screen items are in window pixels (y down).</summary>
public enum DrawSpace : byte { World, Screen }

/// <summary>Picture: a <see cref="CachedPicture"/> drawn whole, its index in <see cref="DrawList.Pictures"/> as the texture.</summary>
public enum DrawKind : byte { Quad, Line, Triangles, Picture }

/// <summary>
/// A still picture recorded once in window pixels from its top-left corner: the host paints it into a texture of its
/// own when its version changes and otherwise draws that texture whole, so a picture of a thousand tiles costs one.
/// </summary>
public sealed class CachedPicture
{
    /// <summary>The picture's drawing, in recording order (it is not sorted).</summary>
    public DrawList Content { get; } = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Grows each time the content is recorded anew.</summary>
    public int Version { get; private set; }

    /// <summary>Clears the content for a fresh recording of the given size.</summary>
    public DrawList Begin(int width, int height)
    {
        Content.Clear();
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Content.Camera = new CameraView { PixelsPerUnit = 16, ViewportWidth = Width, ViewportHeight = Height };
        Version++;
        return Content;
    }
}

/// <summary>One recorded drawing command; the host replays the sorted list each frame.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public DrawSpace Space;
    public int Layer;
    public int Order;
    /// <summary>Recording order; breaks ties so equal layers and orders draw repeatably.</summary>
    public int Sequence;
    public int Texture;
    /// <summary>Atlas region in pixels.</summary>
    public RectInt Source;
    /// <summary>Quad: where the pivot lands. Line: the start point.</summary>
    public Vector2 Position;
    /// <summary>Quad: drawn size. Line: the end point.</summary>
    public Vector2 Size;
    /// <summary>Quad: pivot as a fraction of the size, (0, 0) = the top-left of the source image.</summary>
    public Vector2 Pivot;
    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Line width (world units or pixels, by space).</summary>
    public float Width;
    public Color Color;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Screen items only: when set, the item is clipped to this rectangle (scroll views).</summary>
    public RectF? Clip;
    public int VertexStart;
    public int VertexCount;
}

/// <summary>A vertex of a Triangles item; UV is in atlas pixels.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;
    public DrawVertex(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

/// <summary>What the world camera shows this frame.</summary>
public struct CameraView
{
    /// <summary>World point at the centre of the window.</summary>
    public Vector2 Center;
    /// <summary>Window pixels per world unit (a whole-number multiple of the art's 16 px per unit).</summary>
    public float PixelsPerUnit;
    public int ViewportWidth;
    public int ViewportHeight;
    public Color Background;

    public readonly Vector2 WorldToScreen(Vector2 world) =>
        new((world.X - Center.X) * PixelsPerUnit + ViewportWidth / 2f,
            (Center.Y - world.Y) * PixelsPerUnit + ViewportHeight / 2f);

    public readonly Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - ViewportWidth / 2f) / PixelsPerUnit + Center.X,
            Center.Y - (screen.Y - ViewportHeight / 2f) / PixelsPerUnit);
}

/// <summary>The frame's recorded drawing: filled by the engine, replayed by the host.</summary>
public sealed class DrawList
{
    public readonly List<DrawItem> Items = new();
    public readonly List<DrawVertex> Vertices = new();
    /// <summary>The cached pictures the frame's Picture items draw.</summary>
    public readonly List<CachedPicture> Pictures = new();
    public CameraView Camera;
    int sequence;

    public void Clear()
    {
        Items.Clear();
        Vertices.Clear();
        Pictures.Clear();
        sequence = 0;
    }

    public void Add(DrawItem item)
    {
        item.Sequence = sequence++;
        Items.Add(item);
    }

    public void AddQuad(DrawSpace space, int layer, int order, int texture, RectInt source, Vector2 position, Vector2 size,
        Vector2 pivot, Color color, float rotation = 0f, bool flipX = false, bool flipY = false, RectF? clip = null)
    {
        Add(new DrawItem
        {
            Kind = DrawKind.Quad, Space = space, Layer = layer, Order = order, Texture = texture, Source = source,
            Position = position, Size = size, Pivot = pivot, Color = color, Rotation = rotation, FlipX = flipX, FlipY = flipY,
            Clip = clip,
        });
    }

    public void AddLine(DrawSpace space, int layer, int order, Vector2 from, Vector2 to, float width, Color color, int texture, RectInt source)
    {
        Add(new DrawItem
        {
            Kind = DrawKind.Line, Space = space, Layer = layer, Order = order, Position = from, Size = to, Width = width,
            Color = color, Texture = texture, Source = source,
        });
    }

    public void AddTriangles(DrawSpace space, int layer, int order, int texture, ReadOnlySpan<DrawVertex> vertices, RectF? clip = null)
    {
        int start = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        Add(new DrawItem
        {
            Kind = DrawKind.Triangles, Space = space, Layer = layer, Order = order, Texture = texture,
            VertexStart = start, VertexCount = vertices.Length, Color = Color.White, Clip = clip,
        });
    }

    /// <summary>A cached picture drawn whole with its top-left corner at position, tinted by color (its fade).</summary>
    public void AddPicture(DrawSpace space, int layer, int order, CachedPicture picture, Vector2 position, Color color, RectF? clip = null)
    {
        Add(new DrawItem
        {
            Kind = DrawKind.Picture, Space = space, Layer = layer, Order = order, Texture = Pictures.Count,
            Source = new RectInt(0, 0, picture.Width, picture.Height), Position = position,
            Size = new Vector2(picture.Width, picture.Height), Color = color, Clip = clip,
        });
        Pictures.Add(picture);
    }

    /// <summary>World before screen; then layer, order, recording sequence.</summary>
    public void Sort()
    {
        int n = Items.Count;
        if (n < 2) return;
        // sort indices and move each item once: items are big structs and comparing them by value is slow
        if (sortIndex.Length < n)
        {
            sortIndex = new int[Math.Max(n, sortIndex.Length * 2)];
            sortComparer.Items = new DrawItem[sortIndex.Length];
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);
        var copy = sortComparer.Items;
        items.CopyTo(copy);
        for (int i = 0; i < n; i++) sortIndex[i] = i;
        // a Comparison sorts without wrapping the comparer in a new delegate each call
        sortIndex.AsSpan(0, n).Sort(sortComparison);
        for (int i = 0; i < n; i++) items[i] = copy[sortIndex[i]];
    }

    int[] sortIndex = Array.Empty<int>();
    readonly ByDrawOrder sortComparer;
    readonly Comparison<int> sortComparison;

    public DrawList()
    {
        sortComparer = new ByDrawOrder();
        sortComparison = sortComparer.Compare;
    }

    sealed class ByDrawOrder : IComparer<int>
    {
        public DrawItem[] Items = Array.Empty<DrawItem>();

        public int Compare(int x, int y)
        {
            ref readonly var a = ref Items[x];
            ref readonly var b = ref Items[y];
            if (a.Space != b.Space) return a.Space < b.Space ? -1 : 1;
            if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
