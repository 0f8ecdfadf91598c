using System.Numerics;

namespace Chainmarch.Engine.Art;

/// <summary>
/// One packed image. Source is in atlas pixels of page Texture; Pivot is in pixels from the frame's top-left;
/// Slice holds 9-slice borders (X = left, Y = top, Width = right, Height = bottom) or null.
/// </summary>
public readonly record struct SpriteFrame(string Key, int Texture, RectInt Source, Vector2Int Pivot, RectInt? Slice)
{
    public int Width => Source.Width;
    public int Height => Source.Height;

    /// <summary>The pivot pixel's top-left corner as a fraction of the size, as DrawItem.Pivot wants it.</summary>
    public Vector2 PivotFraction =>
        Width == 0 || Height == 0 ? Vector2.Zero : new Vector2(Pivot.X / (float)Width, Pivot.Y / (float)Height);
}

/// <summary>A named run of frames; "once" animations hold their last frame.</summary>
public sealed class SpriteAnimation
{
    public SpriteAnimation(string key, string state, IReadOnlyList<SpriteFrame> frames, float fps, bool loop)
    {
        if (frames.Count == 0) throw new ArgumentException("An animation needs at least one frame", nameof(frames));
        Key = key;
        State = state;
        Frames = frames;
        Fps = fps > 0f && float.IsFinite(fps) ? fps : 1f;
        Loop = loop;
        foreach (var f in frames) LargestFrame = Vector2.Max(LargestFrame, new Vector2(f.Width, f.Height));
    }

    public string Key { get; }
    public string State { get; }
    public IReadOnlyList<SpriteFrame> Frames { get; }
    public float Fps { get; }
    public bool Loop { get; }
    public float Duration => Frames.Count / Fps;
    /// <summary>The widest and the tallest frame's size in pixels, so a sprite can be culled before its frame is known.</summary>
    public Vector2 LargestFrame { get; }

    public int FrameIndexAt(float seconds)
    {
        if (!(seconds > 0f)) return 0; // also catches NaN
        long i = (long)MathF.Floor(seconds * Fps);
        if (Loop) return (int)(i % Frames.Count);
        return (int)Math.Min(i, Frames.Count - 1);
    }

    public SpriteFrame FrameAt(float seconds) => Frames[FrameIndexAt(seconds)];
}
