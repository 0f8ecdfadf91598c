using System.Numerics;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.Art;

/// <summary>Draws a sliced frame over a rectangle: corners keep their size, edges and centre stretch.</summary>
public static class NineSlice
{
    /// <summary>
    /// Screen: dest in window pixels (y down), scale = window pixels per art pixel.
    /// World: dest.X/Y is the top-left in world units (y up, the frame runs downward), scale = world units per art pixel.
    /// A frame without a slice stretches whole. Borders shrink when dest is smaller than they are.
    /// </summary>
    public static void Draw(DrawList list, DrawSpace space, int layer, int order, SpriteFrame frame, RectF dest, float scale,
        Color color, RectF? clip = null, bool drawCentre = true)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (frame.Slice is not { } s)
        {
            Quad(list, space, layer, order, frame, frame.Source, dest.X, dest.Y, dest.Width, dest.Height, color, clip);
            return;
        }
        float l = s.X * scale, t = s.Y * scale, r = s.Width * scale, b = s.Height * scale;
        if (l + r > dest.Width) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + b > dest.Height) { float k = dest.Height / (t + b); t *= k; b *= k; }
        var src = frame.Source;
        int[] sx = [src.X, src.X + s.X, src.Right - s.Width, src.Right];
        int[] sy = [src.Y, src.Y + s.Y, src.Bottom - s.Height, src.Bottom];
        float[] dx = [dest.X, dest.X + l, dest.Right - r, dest.Right];
        float[] dy = [0, t, dest.Height - b, dest.Height];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (!drawCentre && row == 1 && col == 1) continue;
                int sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (sw <= 0 || sh <= 0 || w <= 0 || h <= 0) continue;
                Quad(list, space, layer, order, frame, new RectInt(sx[col], sy[row], sw, sh),
                    dx[col], dest.Y + dy[row] * (space == DrawSpace.Screen ? 1f : -1f), w, h, color, clip);
            }
    }

    static void Quad(DrawList list, DrawSpace space, int layer, int order, SpriteFrame frame, RectInt source,
        float x, float y, float w, float h, Color color, RectF? clip) =>
        list.AddQuad(space, layer, order, frame.Texture, source, new Vector2(x, y), new Vector2(w, h), Vector2.Zero, color, clip: clip);
}
