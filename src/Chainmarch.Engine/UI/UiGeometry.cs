using System.Numerics;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Shapes for images: 9-slice pieces and partly filled quads as triangles.</summary>
public static class UiGeometry
{
    /// <summary>
    /// The nine (destination, source) pieces of a sliced image. Borders are in art pixels and drawn at scale;
    /// when the target is smaller than the borders they shrink together so the corners never overlap.
    /// </summary>
    public static int Slice(RectF dest, RectInt src, RectInt border, Vector2 scale, Span<(RectF dest, RectInt src)> pieces)
    {
        float l = border.X * scale.X, t = border.Y * scale.Y, r = border.Width * scale.X, b = border.Height * scale.Y;
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + b > dest.Height && t + b > 0) { float k = dest.Height / (t + b); t *= k; b *= k; }
        Span<float> dx = stackalloc float[] { dest.X, dest.X + l, dest.Right - r, dest.Right };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + t, dest.Bottom - b, dest.Bottom };
        Span<int> sx = stackalloc int[] { src.X, src.X + border.X, src.Right - border.Width, src.Right };
        Span<int> sy = stackalloc int[] { src.Y, src.Y + border.Y, src.Bottom - border.Height, src.Bottom };
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                int sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                pieces[n++] = (new RectF(dx[col], dy[row], w, h), new RectInt(sx[col], sy[row], sw, sh));
            }
        return n;
    }

    /// <summary>
    /// Triangles (three vertices each) covering the filled part of dest, with UVs in atlas pixels from src.
    /// Horizontal fills from the left (or right when reversed), vertical from the bottom (or top),
    /// radial clockwise from twelve o'clock (or anticlockwise).
    /// </summary>
    public static void Fill(List<DrawVertex> into, RectF dest, RectInt src, FillMethod method, float amount, bool reverse, Color color)
    {
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                Quad(into, dest, src, reverse ? new Vector2(1 - amount, 0) : Vector2.Zero, reverse ? Vector2.One : new Vector2(amount, 1), color);
                break;
            case FillMethod.Vertical:
                Quad(into, dest, src, reverse ? Vector2.Zero : new Vector2(0, 1 - amount), reverse ? new Vector2(1, amount) : Vector2.One, color);
                break;
            case FillMethod.Radial360:
                Radial(into, dest, src, amount, !reverse, color);
                break;
            default:
                Quad(into, dest, src, Vector2.Zero, Vector2.One, color);
                break;
        }
    }

    static DrawVertex At(RectF dest, RectInt src, Vector2 n, Color color) => new(
        new Vector2(dest.X + dest.Width * n.X, dest.Y + dest.Height * n.Y),
        new Vector2(src.X + src.Width * n.X, src.Y + src.Height * n.Y), color);

    // min and max are fractions of the rectangle, (0, 0) its top-left.
    static void Quad(List<DrawVertex> into, RectF dest, RectInt src, Vector2 min, Vector2 max, Color color)
    {
        var a = At(dest, src, min, color);
        var b = At(dest, src, new Vector2(max.X, min.Y), color);
        var c = At(dest, src, max, color);
        var d = At(dest, src, new Vector2(min.X, max.Y), color);
        into.Add(a); into.Add(b); into.Add(c);
        into.Add(a); into.Add(c); into.Add(d);
    }

    static void Radial(List<DrawVertex> into, RectF dest, RectInt src, float amount, bool clockwise, Color color)
    {
        // Walk the square's edge from the top middle, through each corner passed, to the point at the sweep angle.
        var centre = new Vector2(0.5f, 0.5f);
        float sweep = amount * 360f;
        Span<Vector2> rim = stackalloc Vector2[6];
        int n = 0;
        rim[n++] = EdgePoint(0f, clockwise);
        for (float corner = 45f; corner < 360f; corner += 90f)
            if (corner < sweep) rim[n++] = EdgePoint(corner, clockwise);
        rim[n++] = EdgePoint(sweep, clockwise);
        var c = At(dest, src, centre, color);
        for (int i = 0; i + 1 < n; i++)
        {
            if (rim[i] == rim[i + 1]) continue;
            into.Add(c);
            into.Add(At(dest, src, rim[i], color));
            into.Add(At(dest, src, rim[i + 1], color));
        }
    }

    // Point on the unit square's edge at an angle from twelve o'clock, screen y down.
    static Vector2 EdgePoint(float degrees, bool clockwise)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Sin(rad) * (clockwise ? 1 : -1), -MathF.Cos(rad));
        float t = 0.5f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var p = new Vector2(0.5f, 0.5f) + dir * t;
        // Snap the float noise at corners and mid-edges so full fills meet exactly.
        return new Vector2(MathF.Round(p.X * 1e5f) / 1e5f, MathF.Round(p.Y * 1e5f) / 1e5f);
    }
}
