using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Rendering;

/// <summary>Draws one atlas frame at the entity's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    public const float DefaultPixelsPerUnit = 16f;

    string? sprite;
    SpriteFrame frame;
    bool hasFrame;
    int resolvedVersion = -1;
    Color tint = Color.White;
    bool flipX, flipY;
    float pixelsPerUnit = DefaultPixelsPerUnit;
    Vector2 offset;
    // the animator whose clock the picture follows, and the largest frame of its state for culling unseen
    SpriteAnimator? animator;
    Vector2 animatedReach;

    /// <summary>Atlas key; resolved on first draw and again whenever the atlas is rebuilt.</summary>
    public string? Sprite
    {
        get
        {
            animator?.Refresh();
            return sprite;
        }
        set
        {
            if (sprite == value && hasFrame) return;
            sprite = value;
            hasFrame = false;
            resolvedVersion = -1;
            Changed();
        }
    }

    /// <summary>The frame drawn; setting it directly bypasses the key lookup (animators do this).</summary>
    [JsonIgnore]
    public SpriteFrame? Frame
    {
        get
        {
            animator?.Refresh();
            Resolve();
            return hasFrame ? frame : null;
        }
        set
        {
            if (value is { } f)
            {
                // animators set the frame every tick: the same one again leaves the render system's copy alone
                if (hasFrame && resolvedVersion == int.MaxValue && f == frame) return;
                frame = f;
                hasFrame = true;
                sprite = f.Key;
                resolvedVersion = int.MaxValue;
            }
            else
            {
                hasFrame = false;
                sprite = null;
            }
            Changed();
        }
    }

    public Color Tint { get => tint; set { if (tint != value) { tint = value; Changed(); } } }
    public bool FlipX { get => flipX; set { if (flipX != value) { flipX = value; Changed(); } } }
    public bool FlipY { get => flipY; set { if (flipY != value) { flipY = value; Changed(); } } }
    public float PixelsPerUnit { get => pixelsPerUnit; set { pixelsPerUnit = value; Changed(); } }
    /// <summary>World offset from the entity position (a shadow under a figure, a bob).</summary>
    public Vector2 Offset { get => offset; set { if (offset != value) { offset = value; Changed(); } } }

    internal void FollowAnimator(SpriteAnimator? by, Vector2 largestFrame)
    {
        if (animator == by && animatedReach == largestFrame) return;
        animator = by;
        animatedReach = largestFrame;
        Changed();
    }

    /// <summary>Brings an animated picture up to the clock before the render system draws it.</summary>
    internal void Animate() => animator?.Refresh();

    /// <summary>Looks the key up again for the render system's fast path, which saw a stale atlas version.</summary>
    internal void ResolveForDraw()
    {
        Resolve();
        Changed();
    }

    internal override void Fill(ref RenderSlot slot)
    {
        base.Fill(ref slot);
        slot.Kind = SlotKind.Sprite;
        slot.Tint = tint;
        slot.FlipX = flipX;
        slot.FlipY = flipY;
        slot.PixelsPerUnit = pixelsPerUnit;
        slot.Offset = offset;
        // a key not yet looked up still draws: the system resolves it first
        bool keyed = sprite != null && resolvedVersion != int.MaxValue;
        slot.Version = keyed ? resolvedVersion : int.MaxValue;
        slot.Draw = Visible && tint.A != 0 && (hasFrame || keyed);
        if (hasFrame)
        {
            slot.Texture = frame.Texture;
            slot.Source = frame.Source;
            slot.Pivot = frame.PivotFraction;
            slot.FrameSize = new Vector2(frame.Width, frame.Height);
        }
        slot.Animated = animator != null;
        slot.CullSize = Vector2.Max(slot.FrameSize, animatedReach);
    }

    void Resolve()
    {
        if (resolvedVersion == int.MaxValue || sprite == null) return;
        var atlas = Art.Art.Atlas;
        if (resolvedVersion == atlas.Version) return;
        frame = atlas.Get(sprite);
        hasFrame = true;
        resolvedVersion = atlas.Version;
    }

    /// <summary>World-space bounds of the drawn image, ignoring rotation.</summary>
    public RectF Bounds
    {
        get
        {
            animator?.Refresh();
            Resolve();
            if (!hasFrame) return default;
            var e = Entity;
            var scale = e.Scale;
            var size = new Vector2(frame.Width * MathF.Abs(scale.X), frame.Height * MathF.Abs(scale.Y)) / PixelsPerUnit;
            var pivot = frame.PivotFraction;
            if (FlipX ^ scale.X < 0) pivot.X = 1f - pivot.X;
            var p = e.Position2 + Offset;
            // y up: the top edge is pivot.Y of the height above the pivot point
            return new RectF(p.X - pivot.X * size.X, p.Y - (1f - pivot.Y) * size.Y, size.X, size.Y);
        }
    }

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Visible || Tint.A == 0) return;
        animator?.Refresh();
        Resolve();
        if (!hasFrame) return;
        var e = Entity;
        var scale = e.Scale;
        var size = new Vector2(frame.Width * MathF.Abs(scale.X), frame.Height * MathF.Abs(scale.Y)) / PixelsPerUnit;
        var pos = e.Position2 + Offset;
        float rotation = e.Rotation;
        // a cheap circle test is enough to cull rotated sprites too
        float reach = MathF.Max(size.X, size.Y);
        if (pos.X + reach < view.X || pos.X - reach > view.Right || pos.Y + reach < view.Y || pos.Y - reach > view.Bottom) return;
        list.AddQuad(DrawSpace.World, Layer, Order, frame.Texture, frame.Source, pos, size, frame.PivotFraction, Tint,
            rotation, FlipX ^ scale.X < 0, FlipY ^ scale.Y < 0);
    }
}
