/*
 * Each pass walks the root canvases in sorted order, parents before children, and for each active
 * entity runs its layout hooks, fixes its rectangle, records its drawing and notes what the
 * pointer can hit. Layout, IsPointerOverUI and Draw all go through Pass; only Draw hands it a draw
 * list, and a null list turns drawing off. Hits are appended in visiting order, so Raycast
 * searches from the end to find the topmost. The hit list and the pass fields are shared and reset
 * by each pass, so a layout hook or a graphic must not start another one.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.UI;

/// <summary>
/// Lays out every canvas, routes the pointer and keyboard to widgets, and records their drawing.
/// Layout runs whenever it is needed (input, hit tests, drawing), so changes made in Update show the same frame.
/// </summary>
public sealed partial class UiSystem
{
    public const int DrawLayer = SortingLayers.UI;

    readonly GameLoop loop;
    readonly List<UiCanvas> canvases = new();
    readonly List<UiCanvas> roots = new();
    readonly List<Hit> hits = new();
    readonly HashSet<Component> reportedFailures = new();

    internal readonly struct Hit(UiGraphic? graphic, Entity target, RectF area, UiCanvas canvas)
    {
        public readonly UiGraphic? Graphic = graphic;
        public readonly Entity Target = target;
        public readonly RectF Area = area;
        public readonly UiCanvas Canvas = canvas;
    }

    /// <summary>
    /// Passed by value down the tree, so what one element changes reaches its descendants but not
    /// its siblings.
    /// </summary>
    struct Node
    {
        public Vector2 Offset, Scale; // window = Offset + Scale * canvas units
        public RectF Rect;
        public float Alpha;
        public bool Blocks;
        /// <summary>
        /// In window pixels, unlike Rect, which is in canvas units; null means unclipped.
        /// </summary>
        public RectF? Clip;
    }

    // state of the pass in progress
    DrawList? drawing;
    UiCanvas? passCanvas;
    RectF passCanvasScreen;

    internal UiSystem(GameLoop loop)
    {
        this.loop = loop;
        loop.Input.AttachUi(IsPointerOverUI);
    }

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    internal void Register(UiCanvas c)
    {
        // A canvas listed twice would be visited twice in each pass, doubling its drawing and
        // hits.
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(UiCanvas c) => canvases.Remove(c);

    /// <summary>True when an input-blocking element lies under the window point (pixels, y down).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        // Lays out first because the hits of the last pass may be stale after elements moved;
        // WidgetAt skips this step.
        var size = loop.Input.WindowSize;
        Layout(size.X, size.Y);
        return Raycast(screenPoint) != null;
    }

    /// <summary>The topmost widget under a window point, or null (layout as of the last pass).</summary>
    public Entity? WidgetAt(Vector2 screenPoint) => Raycast(screenPoint)?.Target;

    /// <summary>Places every element for a window of the given size without drawing.</summary>
    public void Layout(int width, int height) => Pass(width, height, null);

    internal void Draw(DrawList list)
    {
        int w = list.Camera.ViewportWidth, h = list.Camera.ViewportHeight;
        if (w <= 0 || h <= 0) { w = loop.Input.WindowSize.X; h = loop.Input.WindowSize.Y; }
        Pass(w, h, list);
    }

    internal Hit? Raycast(Vector2 p)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var a = hits[i].Area;
            // Right and bottom edges are excluded, so widgets that touch share no point: with
            // areas 0 to 10 and 10 to 20, x = 10 belongs to the second.
            if (p.X >= a.X && p.X < a.Right && p.Y >= a.Y && p.Y < a.Bottom) return hits[i];
        }
        return null;
    }

    void Pass(int width, int height, DrawList? list)
    {
        hits.Clear();
        focusables.Clear();
        openingFocusables = 0;
        drawing = list;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        roots.Clear();
        // A canvas nested under another is left out here, since Visit reaches it through its
        // ancestor and draws it with the root's sorting order.
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.Entity.Parent?.GetComponentInParent<UiCanvas>() == null) roots.Add(c);
        // Equal orders keep creation order so overlapping canvases never flicker.
        roots.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationIndex.CompareTo(b.CreationIndex));

        int scale = UiCanvas.ScaleFor(width, height);
        foreach (var canvas in roots)
        {
            canvas.ScaleFactor = scale;
            // Size drops the remainder while the root rectangle below keeps it: a width of 1000 at
            // scale 3 gives 333 here and 333.33 there, so the layout still spans the window.
            canvas.Size = new Vector2Int(width / scale, height / scale);
            passCanvas = canvas;
            passCanvasScreen = new RectF(0, 0, width, height);
            var node = new Node
            {
                Offset = Vector2.Zero, Scale = new Vector2(scale), Rect = new RectF(0, 0, width / (float)scale, height / (float)scale),
                Alpha = 1f, Blocks = true, Clip = null,
            };
            Visit(canvas.Entity, node, isRoot: true);
        }
        if (list != null && roots.Count > 0) DrawFocus(list, roots[^1].SortingOrder);
        drawing = null;
        passCanvas = null;
    }

    void Visit(Entity e, Node parent, bool isRoot)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var node = parent;
        var rect = e.GetComponent<UiRect>();
        if (rect != null)
        {
            var r = isRoot ? parent.Rect : rect.ComputeRect(parent.Rect);
            rect.SetLayoutRect(r); // hooks read their own rectangle
            // Hooks run before the children are visited, so anchors and sizes they set on children
            // count in this same pass. The rectangle is recomputed after each hook so the next one
            // sees the new size; a root always keeps the canvas rectangle.
            for (int i = 0; i < e.Components.Count; i++)
                if (e.Components[i] is IUiLayoutHook hook && e.Components[i].IsActiveAndEnabled)
                {
                    try { hook.OnUiLayout(rect); }
                    catch (Exception ex) { Report(e.Components[i], ex); }
                    if (!isRoot) r = rect.ComputeRect(parent.Rect); // a hook may resize its own element
                    rect.SetLayoutRect(r);
                }
            var vs = isRoot ? Vector2.One : rect.EffectScale();
            var pivot = r.Min + new Vector2(r.Width, r.Height) * rect.Pivot;
            // Shifts the origin so the pivot stays put while scaling. With parent offset 0, parent
            // scale 2, pivot 50 and factor 1.5, the offset is -50 and the scale 3, so the pivot
            // lands on 100 as before.
            node.Offset = parent.Offset + parent.Scale * pivot * (Vector2.One - vs);
            node.Scale = parent.Scale * vs;
            node.Rect = r;
            node.Alpha *= rect.EffectAlpha();
        }
        var group = e.GetComponent<UiGroup>();
        if (group is { Enabled: true })
        {
            node.Alpha *= group.Alpha;
            // Once a group stops blocking, no group deeper down can turn it back on.
            node.Blocks &= group.BlocksInput;
        }
        // An entity without a UiRect still holds its parent's rectangle here, so its graphics
        // cover the parent's area.
        var screen = new RectF(node.Offset.X + node.Scale.X * node.Rect.X, node.Offset.Y + node.Scale.Y * node.Rect.Y,
            node.Scale.X * node.Rect.Width, node.Scale.Y * node.Rect.Height);
        rect?.StoreLayout(node.Rect, screen, node.Scale, node.Alpha);

        var ctx = new UiDrawContext(drawing!, DrawLayer, passCanvas!.SortingOrder, screen, node.Scale, node.Alpha, node.Clip);
        for (int i = 0; i < e.Components.Count; i++)
        {
            var c = e.Components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiSelectable selectable) NoteFocusable(selectable, node.Alpha);
            // This hit precedes those of the window's children, so they stay reachable while
            // everything recorded earlier is covered.
            if (c is UiWindow { Modal: true } window && window.IsVisible)
            {
                // The backdrop covers the whole canvas behind the window and swallows the pointer there.
                if (node.Blocks) hits.Add(new Hit(null, e, passCanvasScreen, passCanvas));
                if (drawing != null && node.Alpha > 0f) DrawBackdrop(window.BackdropColor, node.Alpha, ctx);
            }
            else if (c is UiGraphic g)
            {
                if (drawing != null && node.Alpha > 0f)
                {
                    try { g.RunDraw(ctx); }
                    catch (Exception ex) { Report(g, ex); }
                }
                // Alpha plays no part here: a fully faded graphic still takes the pointer unless a
                // group stops it.
                if (g.RaycastTarget && node.Blocks)
                {
                    var area = node.Clip is { } clip ? Intersect(screen, clip) : screen;
                    if (area.Width > 0 && area.Height > 0) hits.Add(new Hit(g, e, area, passCanvas));
                }
            }
        }

        // Set after the entity's own graphics are handled, so the clip cuts only its descendants;
        // nested clips narrow each other.
        if (e.GetComponent<UiClip>() is { Enabled: true })
            node.Clip = node.Clip is { } outer ? Intersect(outer, screen) : screen;

        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], node, isRoot: false);
    }

    void DrawBackdrop(Color color, float alpha, in UiDrawContext ctx)
    {
        var white = Art.Art.Atlas.White;
        var c = color.WithAlpha(color.Alpha * alpha);
        if (c.A == 0) return;
        var src = new RectInt(white.Source.X + white.Source.Width / 2, white.Source.Y + white.Source.Height / 2, 1, 1);
        ctx.List.AddQuad(DrawSpace.Screen, ctx.Layer, ctx.Order, white.Texture, src, passCanvasScreen.Min,
            new Vector2(passCanvasScreen.Width, passCanvasScreen.Height), Vector2.Zero, c);
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        // Rectangles that don't overlap give a zero size instead of a negative one, which keeps
        // fully clipped graphics out of the hits.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // once per component: a broken widget must not flood the log every frame
    void Report(Component c, Exception ex)
    {
        if (reportedFailures.Add(c)) Log.Error($"Interface: {c} failed: {ex}");
    }
}
