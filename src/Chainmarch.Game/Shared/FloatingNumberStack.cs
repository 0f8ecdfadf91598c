using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

/// <summary>
/// The scene's live floating numbers. Each new number is moved along its drift just far enough that, over its
/// whole flight, it covers none of the others: hits close in time and space stack instead of printing over
/// each other.
/// </summary>
public sealed class FloatingNumberStack : Component
{
    public const string EntityName = "FloatingNumbers";
    /// <summary>World units kept clear between two numbers.</summary>
    public float gap = 1f / 16f;
    /// <summary>Moments of a flight checked for collisions.</summary>
    public int samples = 12;

    readonly List<FloatingNumber> live = new();
    // scratch for Clearance, which runs on every hit
    readonly List<FloatingNumber> column = new();
    readonly List<float> candidates = new();

    public IReadOnlyList<FloatingNumber> Live => live;

    /// <summary>The active scene's stack, made on first use.</summary>
    public static FloatingNumberStack For(GameLoop loop)
    {
        // the last one found, while it is alive and the scene's; a walk over every root on every hit costs
        var pools = Core.GameContext.For(loop).Effects;
        if (pools.stack is { } known && known.IsAlive() && known.Entity.Scene == loop.Scenes.ActiveScene) return known;
        var roots = loop.Scenes.ActiveScene.RootEntities;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Name == EntityName && !root.IsDestroyed && root.GetComponent<FloatingNumberStack>() is { } s) return pools.stack = s;
        }
        return pools.stack = loop.CreateEntity(EntityName).AddComponent<FloatingNumberStack>();
    }

    /// <summary>The world rectangle the main camera shows, or null without one.</summary>
    public static RectF? View() => Camera.Main is { } cam && cam.ScreenSize.X > 0 && cam.ScreenSize.Y > 0 ? cam.WorldBounds : null;

    internal void Add(FloatingNumber n) { if (!live.Contains(n)) live.Add(n); }
    internal void Remove(FloatingNumber n) => live.Remove(n);

    /// <summary>
    /// The smallest shift along the number's drift that keeps its flight clear of every live number's: none,
    /// or just past one of the others. When nothing clears them all, the farthest candidate is used.
    /// </summary>
    public float Clearance(FloatingNumber incoming)
    {
        var view = View();
        var start = incoming.BoundsAt(0f, 0f, view);
        // numbers only drift up or down, so only those in the same column can ever meet this one
        column.Clear();
        candidates.Clear();
        candidates.Add(0f);
        foreach (var other in live)
        {
            if (other == incoming || !other.IsAlive()) continue;
            var r = other.BoundsAt(0f, 0f, view);
            if (r.X >= start.Right + gap || start.X >= r.Right + gap) continue;
            column.Add(other);
            // past the other's far edge, measured along this number's drift
            float past = incoming.Direction > 0f ? r.Bottom + gap - start.Y : start.Bottom - (r.Y - gap);
            if (past > 0f) candidates.Add(past);
        }
        if (column.Count == 0) return 0f;
        candidates.Sort();
        foreach (var shift in candidates)
            if (ClearAll(incoming, column, shift, view)) return shift;
        return candidates[^1];
    }

    bool ClearAll(FloatingNumber incoming, List<FloatingNumber> column, float shift, RectF? view)
    {
        for (int i = 0; i <= samples; i++)
        {
            float ahead = incoming.lifetime * i / samples;
            var mine = incoming.BoundsAt(ahead, shift, view);
            foreach (var other in column)
            {
                if (other.Age + ahead > other.lifetime) continue;
                if (Closer(mine, other.BoundsAt(ahead, 0f, view), gap)) return false;
            }
        }
        return true;
    }

    /// <summary>True when two rectangles overlap or come nearer than the gap (a hair of slack for rounding).</summary>
    public static bool Closer(RectF a, RectF b, float gap)
    {
        float g = gap - 1e-4f;
        return a.X < b.Right + g && b.X < a.Right + g && a.Y < b.Bottom + g && b.Y < a.Bottom + g;
    }

    protected override void OnDestroy() => live.Clear();
}
