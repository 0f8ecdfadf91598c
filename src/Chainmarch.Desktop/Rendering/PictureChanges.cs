using Chainmarch.Engine.Rendering;
using Microsoft.Xna.Framework;
using NVector2 = System.Numerics.Vector2;

namespace Chainmarch.Desktop.Rendering;

/// <summary>
/// Where this frame's drawing differs from the frame the picture last showed. Most screens between fights hold
/// still but for a pulse or a blinking mark, so the kept picture is painted again only there; the whole recorded
/// frame is compared, so nothing has to say what it changed.
/// </summary>
public sealed class PictureChanges
{
    DrawItem[] items = Array.Empty<DrawItem>();
    int count = -1;
    DrawVertex[] vertices = Array.Empty<DrawVertex>();
    int vertexCount;
    CameraView camera;
    int atlasVersion;
    (CachedPicture Picture, int Version)[] pictures = Array.Empty<(CachedPicture, int)>();
    int pictureCount;

    /// <summary>The kept picture no longer holds the last frame (a new target, a frame drawn elsewhere).</summary>
    public void Forget() => count = -1;

    /// <summary>
    /// The part of a width × height picture to paint again for this frame (the whole of it when the frame changed
    /// throughout, or its size, camera, art or vertices did), or null when nothing changed. Remembers the frame.
    /// </summary>
    public Rectangle? Since(DrawList list, int width, int height, int atlas)
    {
        var whole = new Rectangle(0, 0, width, height);
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        bool all = count != now.Length || !SameCamera(camera, list.Camera, width, height) || atlasVersion != atlas ||
            !SameVertices(list) || !SamePictures(list);
        Rectangle? dirty = all ? whole : null;
        if (!all)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (Same(items[i], now[i])) continue;
                if (now[i].Kind == DrawKind.Triangles || items[i].Kind == DrawKind.Triangles) return Remembered(whole);
                dirty = Union(Union(dirty, Bounds(items[i], camera)), Bounds(now[i], list.Camera));
            }
            if (dirty is { } d2) dirty = Rectangle.Intersect(d2, whole);
        }
        Remember(list, now, width, height, atlas);
        return dirty;

        Rectangle? Remembered(Rectangle r)
        {
            Remember(list, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items), width, height, atlas);
            return r;
        }
    }

    static Rectangle? Union(Rectangle? a, Rectangle b) => b.IsEmpty ? a : a is { } r ? Rectangle.Union(r, b) : b;

    void Remember(DrawList list, ReadOnlySpan<DrawItem> now, int width, int height, int atlas)
    {
        if (items.Length < now.Length) items = new DrawItem[Math.Max(now.Length, items.Length * 2)];
        now.CopyTo(items);
        count = now.Length;
        camera = list.Camera;
        camera.ViewportWidth = width;
        camera.ViewportHeight = height;
        atlasVersion = atlas;
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Vertices);
        if (vertices.Length < v.Length) vertices = new DrawVertex[Math.Max(v.Length, vertices.Length * 2)];
        v.CopyTo(vertices);
        vertexCount = v.Length;
        if (pictures.Length < list.Pictures.Count) pictures = new (CachedPicture, int)[Math.Max(list.Pictures.Count, 4)];
        for (int i = 0; i < list.Pictures.Count; i++) pictures[i] = (list.Pictures[i], list.Pictures[i].Version);
        pictureCount = list.Pictures.Count;
    }

    static bool SameCamera(in CameraView a, in CameraView b, int width, int height) =>
        a.Center == b.Center && a.PixelsPerUnit == b.PixelsPerUnit && a.Background == b.Background &&
        a.ViewportWidth == width && a.ViewportHeight == height;

    bool SameVertices(DrawList list)
    {
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Vertices);
        if (v.Length != vertexCount) return false;
        for (int i = 0; i < v.Length; i++)
            if (v[i].Position != vertices[i].Position || v[i].UV != vertices[i].UV || v[i].Color != vertices[i].Color) return false;
        return true;
    }

    bool SamePictures(DrawList list)
    {
        if (list.Pictures.Count != pictureCount) return false;
        for (int i = 0; i < pictureCount; i++)
            if (!ReferenceEquals(list.Pictures[i], pictures[i].Picture) || list.Pictures[i].Version != pictures[i].Version) return false;
        return true;
    }

    // the recording order may differ by its sequence number alone
    static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && a.Space == b.Space && a.Layer == b.Layer && a.Order == b.Order && a.Texture == b.Texture &&
        a.Source == b.Source && a.Position == b.Position && a.Size == b.Size && a.Pivot == b.Pivot && a.Rotation == b.Rotation &&
        a.Width == b.Width && a.Color == b.Color && a.FlipX == b.FlipX && a.FlipY == b.FlipY && a.Clip == b.Clip &&
        a.VertexStart == b.VertexStart && a.VertexCount == b.VertexCount;

    /// <summary>A rectangle the item surely lies within, in picture pixels, with a pixel more for rounding.</summary>
    public static Rectangle Bounds(in DrawItem item, in CameraView view)
    {
        bool world = item.Space == DrawSpace.World;
        float k = world ? view.PixelsPerUnit : 1f;
        NVector2 min, max;
        if (item.Kind == DrawKind.Line)
        {
            NVector2 a = world ? view.WorldToScreen(item.Position) : item.Position, b = world ? view.WorldToScreen(item.Size) : item.Size;
            float w = MathF.Max(1f, item.Width * k);
            min = NVector2.Min(a, b) - new NVector2(w);
            max = NVector2.Max(a, b) + new NVector2(w);
        }
        else
        {
            var at = world ? view.WorldToScreen(item.Position) : item.Position;
            var size = new NVector2(MathF.Abs(item.Size.X), MathF.Abs(item.Size.Y)) * k;
            if (item.Rotation != 0 || item.Size.X < 0 || item.Size.Y < 0)
            {
                // turned about its pivot: within its diagonal of it either way
                float reach = size.Length();
                min = at - new NVector2(reach);
                max = at + new NVector2(reach);
            }
            else
            {
                // drawn as the renderer does: the pivot (mirrored by a flip) lands on the anchor
                var pivot = new NVector2(item.FlipX ? 1f - item.Pivot.X : item.Pivot.X, item.FlipY ? 1f - item.Pivot.Y : item.Pivot.Y);
                min = at - pivot * size;
                max = min + size;
            }
        }
        if (item.Space == DrawSpace.Screen && item.Clip is { } c)
        {
            min = NVector2.Max(min, new NVector2(c.X, c.Y));
            max = NVector2.Min(max, new NVector2(c.Right, c.Bottom));
        }
        int x0 = (int)MathF.Floor(min.X) - 1, y0 = (int)MathF.Floor(min.Y) - 1;
        int x1 = (int)MathF.Ceiling(max.X) + 1, y1 = (int)MathF.Ceiling(max.Y) + 1;
        return x1 <= x0 || y1 <= y0 ? Rectangle.Empty : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
