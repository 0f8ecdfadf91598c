using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>
/// Shows a window onto Content, which may be larger than the Viewport; dragging or the mouse wheel moves it,
/// clamped so the content never leaves a gap. The viewport clips what lies outside it.
/// </summary>
public sealed class UiScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiLayoutHook
{
    Vector2 offset;
    Vector2 velocity;
    bool dragging;

    public UiRect? Viewport;
    public UiRect? Content;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Interface units per wheel notch.</summary>
    public float WheelStep = 24f;
    /// <summary>Keeps gliding after a flick, slowing to this fraction of its speed each second.</summary>
    public bool Inertia = true;
    public float Deceleration = 0.135f;
    /// <summary>Optional position indicators; each is sized and placed inside its parent track.</summary>
    public UiRect? VerticalThumb;
    public UiRect? HorizontalThumb;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public UiRect Rect => rect ??= GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
    UiRect? rect;

    /// <summary>How far the content has moved, in interface units: x to the right, y down.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    /// <summary>The largest offset the content allows (as of the last layout).</summary>
    public Vector2 MaxOffset { get; private set; }

    /// <summary>0 at the top-left end, 1 at the bottom-right end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(MaxOffset.X > 0 ? offset.X / MaxOffset.X : 0, MaxOffset.Y > 0 ? offset.Y / MaxOffset.Y : 0);
        set => SetOffset(value * MaxOffset);
    }

    public bool IsDragging => dragging;

    protected override void Awake() => _ = Rect;

    void SetOffset(Vector2 v)
    {
        var clamped = Vector2.Clamp(new Vector2(Horizontal ? v.X : 0, Vertical ? v.Y : 0), Vector2.Zero, MaxOffset);
        if (clamped.X != v.X) velocity.X = 0;
        if (clamped.Y != v.Y) velocity.Y = 0;
        if (clamped == offset) return;
        offset = clamped;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var s = Rect.ScreenScale;
        var delta = new Vector2(s.X != 0 ? e.Delta.X / s.X : 0, s.Y != 0 ? e.Delta.Y / s.Y : 0);
        SetOffset(offset - delta);
        float dt = Loop.Time.UnscaledDeltaTime;
        if (dt > 0) velocity = -delta / dt;
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var step = e.ScrollDelta.Y * WheelStep;
        SetOffset(Vertical ? offset - new Vector2(0, step) : offset - new Vector2(step, 0));
        velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        if (dragging || !Inertia || velocity == Vector2.Zero) return;
        float dt = Loop.Time.UnscaledDeltaTime;
        SetOffset(offset + velocity * dt);
        velocity *= MathF.Pow(Math.Clamp(Deceleration, 0f, 1f), dt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
    }

    public void OnUiLayout(UiRect self)
    {
        var viewport = Viewport ?? self;
        if (Content == null || Content.IsDestroyed) return;
        var viewRect = viewport == self ? self.Rect : viewport.ComputeRect(self.Rect);
        var saved = Content.AnchoredPosition;
        Content.Pivot = Vector2.Zero;
        Content.AnchoredPosition = Vector2.Zero;
        var contentRect = Content.ComputeRect(viewRect);
        MaxOffset = new Vector2(
            Horizontal ? MathF.Max(0, contentRect.Width - viewRect.Width) : 0,
            Vertical ? MathF.Max(0, contentRect.Height - viewRect.Height) : 0);
        Content.AnchoredPosition = saved;
        SetOffset(offset); // the content may have shrunk
        Content.AnchoredPosition = -offset;

        PlaceThumb(VerticalThumb, viewRect.Height, contentRect.Height, offset.Y, vertical: true);
        PlaceThumb(HorizontalThumb, viewRect.Width, contentRect.Width, offset.X, vertical: false);
    }

    static void PlaceThumb(UiRect? thumb, float view, float content, float at, bool vertical)
    {
        if (thumb == null || thumb.IsDestroyed) return;
        bool needed = content > view + 0.01f;
        if (thumb.GetComponent<UiImage>() is { } image) image.Enabled = needed;
        if (!needed) return;
        float start = at / content, end = Math.Min(1f, (at + view) / content);
        thumb.AnchorMin = vertical ? new Vector2(0, start) : new Vector2(start, 0);
        thumb.AnchorMax = vertical ? new Vector2(1, end) : new Vector2(end, 1);
        thumb.OffsetMin = Vector2.Zero;
        thumb.OffsetMax = Vector2.Zero;
    }
}
