using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// The trails between the chart's nodes, drawn as dotted lines under the node buttons; the stretch already walked
/// is inked in gold.
/// </summary>
public sealed class NodeVisualiser : UiGraphic
{
    /// <summary>Chart units between two dots, and the size of one.</summary>
    public float dotStep = 5f, dotSize = 2f;
    /// <summary>How far from a node's centre a trail stops, so it meets the rim of the button.</summary>
    public float nodeGap = 12f;
    public Color lineColor = new(180, 174, 191);
    public Color walkedColor = new(240, 181, 65);
    public Color shadowColor = Color.Ink;

    public readonly List<GridPath> paths = new();
    /// <summary>Segments walked in this map, lower cell first.</summary>
    public readonly HashSet<(Vector2Int from, Vector2Int to)> walked = new();
    /// <summary>Where a cell's node sits inside the chart, in chart units from its top-left.</summary>
    public Func<Vector2Int, Vector2>? place;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    public void DrawPaths(List<GridPath> newPaths)
    {
        Log.Info("_path draw");
        paths.Clear();
        paths.AddRange(newPaths);
    }

    protected override void Draw(in UiDrawContext ctx)
    {
        if (place == null) return;
        var white = Art.Atlas.White;
        var src = new RectInt(white.Source.X + white.Source.Width / 2, white.Source.Y + white.Source.Height / 2, 1, 1);
        float k = MathF.Round(ctx.Scale.X);
        var origin = new Vector2(ctx.Screen.X, ctx.Screen.Y);
        var size = Core.RunMetrics.mapGridSize;
        // walked stretches last so their gold lies on top where two paths share a segment
        for (int pass = 0; pass < 2; pass++)
            foreach (var path in paths)
                for (int i = 1; i < path.pathNodes.Count; i++)
                {
                    var a = Cell(path.pathNodes[i - 1]);
                    var b = Cell(path.pathNodes[i]);
                    // the dots of a trail grow with its length: one that leaves the map would never end
                    if (!Step(a, b, size)) continue;
                    bool isWalked = walked.Contains((a, b));
                    if (isWalked != (pass == 1)) continue;
                    Segment(ctx, white.Texture, src, origin, k, place(a), place(b), isWalked ? walkedColor : lineColor);
                }
    }

    void Segment(in UiDrawContext ctx, int texture, RectInt src, Vector2 origin, float k, Vector2 from, Vector2 to, Color color)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= 2 * nodeGap) return;
        var dir = d / length;
        var fill = ctx.Fade(color);
        var shade = ctx.Fade(shadowColor);
        float size = dotSize * k;
        for (float s = nodeGap; s <= length - nodeGap; s += dotStep)
        {
            var p = from + dir * s;
            var at = new Vector2(MathF.Round(origin.X + p.X * k - size / 2), MathF.Round(origin.Y + p.Y * k - size / 2));
            // a dark drop under each dot keeps the trail readable over bright ground
            ctx.List.AddQuad(DrawSpace.Screen, ctx.Layer, ctx.Order, texture, src, at + new Vector2(k, k), new Vector2(size, size), Vector2.Zero, shade, clip: ctx.Clip);
            ctx.List.AddQuad(DrawSpace.Screen, ctx.Layer, ctx.Order, texture, src, at, new Vector2(size, size), Vector2.Zero, fill, clip: ctx.Clip);
        }
    }

    static Vector2Int Cell(Vector2 p) => new((int)p.X, (int)p.Y);

    /// <summary>A trail runs from a cell of the map to one of the next floor, at most one column aside.</summary>
    public static bool Step(Vector2Int from, Vector2Int to, Vector2Int size) =>
        from.X >= 0 && from.X < size.X && from.Y >= 0 && to.X >= 0 && to.X < size.X && to.Y < size.Y
        && to.Y == from.Y + 1 && Math.Abs(to.X - from.X) <= 1;
}
