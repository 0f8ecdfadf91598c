/*
 * Holds a list of points and, when the frame is recorded, adds one line item to the draw list for
 * each segment that may touch the view. Nothing derived from the points is kept, so changes to
 * them show at the next recording.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Rendering;

/// <summary>A polyline of world points (or points local to the entity), drawn as flat segments.</summary>
public sealed class LineRenderer : Renderer
{
    [JsonIgnore] public List<Vector2> Points { get; } = new();
    /// <summary>World units.</summary>
    public float Width { get; set; } = 1f / 16f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Points are relative to the entity's transform instead of the world.</summary>
    public bool UseLocalSpace { get; set; }
    public bool Closed { get; set; }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    Vector2 World(int i) => UseLocalSpace ? Entity.TransformPoint(Points[i]) : Points[i];

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Visible || Points.Count < 2 || Color.A == 0) return;
        var white = Art.Art.Atlas.White;
        int n = Points.Count;
        // Four points give three segments, or four when closed, the last running from point 3 back
        // to point 0 through the modulo below.
        int segments = Closed ? n : n - 1;
        var a = World(0);
        for (int i = 0; i < segments; i++)
        {
            var b = World((i + 1) % n);
            float pad = Width;
            // Tests the segment's bounding box, widened by the full line width, so a diagonal
            // passing just outside a corner may still be recorded.
            bool outside = MathF.Max(a.X, b.X) + pad < view.X || MathF.Min(a.X, b.X) - pad > view.Right ||
                           MathF.Max(a.Y, b.Y) + pad < view.Y || MathF.Min(a.Y, b.Y) - pad > view.Bottom;
            if (!outside) list.AddLine(DrawSpace.World, Layer, Order, a, b, Width, Color, white.Texture, white.Source);
            a = b;
        }
    }
}
