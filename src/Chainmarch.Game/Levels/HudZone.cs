using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Levels;

/// <summary>
/// Marks a piece of the HUD (the level's panel, the gold, the party's health) that whatever is drawn over the
/// world from outside the HUD, such as the enemy arrow or the frame figures, keeps clear of.
/// </summary>
public sealed class HudZone : Component
{
    /// <summary>Where the zone sits on the window, in pixels, or null while it is hidden or has no size.</summary>
    public RectF? ScreenRect =>
        IsActiveAndEnabled && GetComponent<UiRect>() is { } r && r.Alpha > 0f && r.ScreenRect.Width > 0f && r.ScreenRect.Height > 0f
            ? r.ScreenRect : null;

    /// <summary>Adds the window rectangles of the shown zones under root.</summary>
    public static void Collect(Entity? root, List<RectF> into, List<HudZone> scratch)
    {
        if (!root.IsAlive()) return;
        scratch.Clear();
        root!.GetComponentsInChildren(scratch);
        foreach (var zone in scratch)
            if (zone.ScreenRect is { } r) into.Add(r);
    }

    /// <summary>Adds the window rectangles of the shown zones of the running scene.</summary>
    public static void Collect(GameLoop loop, List<RectF> into)
    {
        var scratch = new List<HudZone>();
        foreach (var root in loop.Scenes.ActiveScene.RootEntities) Collect(root, into, scratch);
    }

    /// <summary>
    /// The point nearest to p, inside bounds, that lies in none of the zones grown by margin; p itself when it is
    /// clear already. When no such point is found the best one inside bounds is returned.
    /// </summary>
    public static Vector2 KeepClear(Vector2 p, RectF bounds, IReadOnlyList<RectF> zones, float margin)
    {
        Span<Vector2> exits = stackalloc Vector2[4];
        // each step leaves one zone by its nearest side; a few zones in a row can push it on
        for (int step = 0; step <= zones.Count; step++)
        {
            int hit = Inside(p, zones, margin, -1);
            if (hit < 0) return p;
            var z = Grow(zones[hit], margin);
            exits[0] = new(z.X, p.Y);
            exits[1] = new(z.Right, p.Y);
            exits[2] = new(p.X, z.Y);
            exits[3] = new(p.X, z.Bottom);
            Vector2? best = null, fallback = null;
            foreach (var e in exits)
            {
                var c = new Vector2(Math.Clamp(e.X, bounds.X, bounds.Right), Math.Clamp(e.Y, bounds.Y, bounds.Bottom));
                if (c != e) continue; // off the allowed area
                if (fallback == null || Vector2.DistanceSquared(p, c) < Vector2.DistanceSquared(p, fallback.Value)) fallback = c;
                if (Inside(c, zones, margin, hit) >= 0) continue;
                if (best == null || Vector2.DistanceSquared(p, c) < Vector2.DistanceSquared(p, best.Value)) best = c;
            }
            if (best is { } clear) return clear;
            if (fallback is not { } next) return p;
            p = next;
        }
        return p;
    }

    static RectF Grow(RectF r, float m) => new(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);

    // strictly inside, so a point left on a zone's grown edge counts as clear
    static int Inside(Vector2 p, IReadOnlyList<RectF> zones, float margin, int skip)
    {
        for (int i = 0; i < zones.Count; i++)
        {
            if (i == skip) continue;
            var z = Grow(zones[i], margin);
            if (p.X > z.X && p.X < z.Right && p.Y > z.Y && p.Y < z.Bottom) return i;
        }
        return -1;
    }
}
