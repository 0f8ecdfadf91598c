using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Desktop.Diagnostics;

/// <summary>
/// The F3 panel: frame rate and times, sprites, entities and collections, in the game's small font, in the first
/// corner (top left, bottom left, top right, bottom right) clear of the HUD's pieces.
/// </summary>
public sealed class FrameStatsOverlay
{
    // refreshing four times a second keeps the figures readable and the entity walk cheap
    const double RefreshSeconds = 0.25;
    const int Padding = 3;

    static readonly Color Panel = new(24, 20, 37, 215);
    static readonly Color Text = new(232, 232, 232);

    string[] lines = Array.Empty<string>();
    double refreshedAt = double.NegativeInfinity;

    public bool Visible { get; set; }
    /// <summary>Fills a list with the window rectangles of the HUD's pieces; looked at with each refresh.</summary>
    public Action<List<RectF>>? FindHud { get; set; }
    readonly List<RectF> hud = new();

    /// <summary>The panel's lines for these figures.</summary>
    public static string[] Format(FrameStats.Window w, int sprites, int entities, int gcCount) =>
    [
        $"{w.Fps} fps",
        $"frame {FrameStats.Ms(w.FrameMsMedian)} ms, worst {FrameStats.Ms(w.FrameMsWorst)}",
        $"update {FrameStats.Ms(w.UpdateMsMedian)} ms, draw {FrameStats.Ms(w.DrawMsMedian)}",
        $"sprites {sprites}, entities {entities}",
        $"GC {gcCount}",
    ];

    /// <summary>Takes fresh figures when the last ones are old enough; entities are counted only then.</summary>
    public void Refresh(double now, FrameStats stats, int sprites, Func<int> countEntities, int gcCount)
    {
        if (!Visible || now - refreshedAt < RefreshSeconds) return;
        refreshedAt = now;
        lines = Format(stats.LastSecond(), sprites, countEntities(), gcCount);
        hud.Clear();
        FindHud?.Invoke(hud);
    }

    /// <summary>Where a panel of this size goes: the first corner that covers none of the HUD, else the one covering least.</summary>
    public static Vector2 Place(Vector2 panel, int viewportWidth, int viewportHeight, float margin, IReadOnlyList<RectF> hud)
    {
        Span<Vector2> corners =
        [
            new(margin, margin),
            new(margin, viewportHeight - margin - panel.Y),
            new(viewportWidth - margin - panel.X, margin),
            new(viewportWidth - margin - panel.X, viewportHeight - margin - panel.Y),
        ];
        var best = corners[0];
        float least = float.MaxValue;
        foreach (var c in corners)
        {
            float covered = 0f;
            foreach (var r in hud)
            {
                float w = MathF.Min(c.X + panel.X, r.Right) - MathF.Max(c.X, r.X);
                float h = MathF.Min(c.Y + panel.Y, r.Bottom) - MathF.Max(c.Y, r.Y);
                if (w > 0f && h > 0f) covered += w * h;
            }
            if (covered == 0f) return c;
            if (covered < least) { least = covered; best = c; }
        }
        return best;
    }

    /// <summary>Appends the panel to an already sorted frame, so it lands on top of everything.</summary>
    public void AppendTo(DrawList list, TextureAtlas atlas, BitmapFont font, int viewportWidth, int viewportHeight)
    {
        if (!Visible || lines.Length == 0) return;
        int scale = UiCanvas.ScaleFor(viewportWidth, viewportHeight);
        int width = 0;
        foreach (var l in lines) width = Math.Max(width, font.Measure(l));
        int height = (lines.Length - 1) * font.LineHeight + font.CellHeight;
        var panel = new Vector2((width + 2 * Padding) * scale, (height + 2 * Padding) * scale);
        var origin = Place(panel, viewportWidth, viewportHeight, 4 * scale, hud);
        var white = atlas.White;
        list.AddQuad(DrawSpace.Screen, int.MaxValue, 0, white.Texture, white.Source, origin, panel, Vector2.Zero, Panel);
        var text = origin + new Vector2(Padding * scale);
        for (int i = 0; i < lines.Length; i++)
            font.Draw(list, DrawSpace.Screen, int.MaxValue, 1, lines[i], text + new Vector2(0, i * font.LineHeight * scale), scale, Text);
    }

    /// <summary>Entities alive in the loaded scenes, children included.</summary>
    public static int CountEntities(GameLoop loop)
    {
        int n = 0;
        var stack = new Stack<Entity>();
        foreach (var scene in new[] { loop.Scenes.PersistentScene, loop.Scenes.ActiveScene }.Distinct())
            foreach (var root in scene.RootEntities) stack.Push(root);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (e.IsDestroyed) continue;
            n++;
            foreach (var c in e.Children) stack.Push(c);
        }
        return n;
    }
}
