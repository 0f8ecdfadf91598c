using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// Scrolls the dungeon chart up and down: drag, the mouse wheel, the up and down keys (W and S too) or the stick. On
/// reaching the dungeon it climbs to the floor the party stands on.
/// </summary>
public sealed class CameraWalker : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The chart's content element; the walker slides it.</summary>
    public UiRect? content;
    /// <summary>A slim bar down the view's right edge that shows which stretch of the chart is in sight.</summary>
    public UiRect? thumb;
    /// <summary>How far the chart has been scrolled up from floor 0, in chart units.</summary>
    public float position;
    /// <summary>Lowest and highest scroll; the highest follows the chart and the window.</summary>
    public Vector2 yAxisBounds;
    /// <summary>How quickly a move to a floor settles (per second), and keyboard scroll speed in units per second.</summary>
    public float speed = 1.6f, keySpeed = 220f, wheelStep = 30f;
    /// <summary>Where the floor being walked to settles, as a share of the view's height from its bottom.</summary>
    public float floorAnchor = 0.3f;
    /// <summary>Only the dungeon view scrolls; while it does, the arrows scroll rather than move the focus.</summary>
    public bool canMove
    {
        get => moving;
        set
        {
            moving = value;
            if (controls == null) return;
            if (value && IsActiveAndEnabled) controls.Enable();
            else controls.Disable();
        }
    }
    public bool isSwiping;

    bool moving = true;
    // the keys and the stick scroll through a map of their own, as the lead's do in a fight
    InputActionMap? controls;
    float target, progress = 1f;
    // the floor being walked to; its scroll is worked out again each frame, as the view's size may change
    int? targetFloor;

    public float Target => target;
    public bool IsMoving => progress < 1f;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.CAM_TRANSITION_END, OnTransitionEnd, this);
        controls = Loop.Input.CreatePlayerActions();
    }

    protected override void OnEnable()
    {
        if (moving) controls?.Enable();
    }

    protected override void OnDisable() => controls?.Disable();

    protected override void OnDestroy() => controls?.Disable();

    /// <summary>The floor to show on entering the dungeon: 0 at a map's start, else the floor just completed.</summary>
    public static int TargetFloor(Vector2Int previousNode) => previousNode.Y <= 98 ? previousNode.Y + 1 : 0;

    public void OnTransitionEnd(object payload)
    {
        if (payload is not CameraSetting setting) return;
        if (setting != CameraSetting.Dungeon)
        {
            Log.Info("Walker starting");
            return;
        }
        int floor = TargetFloor(RunMetrics.previousNode);
        Log.Info("Walker moving to floor " + floor);
        UpdateBounds();
        // start a floor below and climb, so the eye follows up to where the party stands
        position = Clamp(ScrollFor(floor - 1));
        MoveTo(ScrollFor(floor));
        targetFloor = floor;
    }

    /// <summary>The scroll that brings a floor to its place in the view.</summary>
    public float ScrollFor(int floor)
    {
        float viewHeight = ViewHeight();
        float fromBottom = MapUI.EndMargin + floor * MapUI.FloorStep;
        return Clamp(fromBottom - viewHeight * floorAnchor);
    }

    public void MoveTo(float scroll)
    {
        target = Clamp(scroll);
        progress = 0f;
        targetFloor = null;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        isSwiping = true;
        progress = 1f;
        targetFloor = null;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!canMove) return;
        float scale = e.CanvasScale > 0 ? e.CanvasScale : 1f;
        ScrollBy(e.Delta.Y / scale);
    }

    public void OnEndDrag(PointerEventData e) => isSwiping = false;

    public void OnScroll(PointerEventData e)
    {
        if (!canMove) return;
        progress = 1f;
        ScrollBy(e.ScrollDelta.Y * wheelStep);
    }

    /// <summary>Moves the chart; past either end nothing moves.</summary>
    public void ScrollBy(float delta)
    {
        if (delta > 0 && position >= yAxisBounds.Y) return;
        if (delta < 0 && position <= yAxisBounds.X) return;
        position = Clamp(position + delta);
    }

    protected override void Update()
    {
        UpdateBounds();
        if (canMove && !isSwiping && controls != null)
        {
            float dir = Math.Sign(MathF.Round(controls[InputSystem.MoveAction].ReadVector().Y, 1));
            if (dir != 0)
            {
                progress = 1f;
                ScrollBy(dir * keySpeed * Loop.Time.UnscaledDeltaTime);
            }
        }
        FollowFocus();
        if (progress < 1f)
        {
            if (targetFloor is { } floor) target = ScrollFor(floor);
            progress += Loop.Time.UnscaledDeltaTime * speed;
            position += Math.Min(progress, 1f) * (target - position);
            if (progress >= 1f) position = target;
        }
        position = Clamp(position);
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, position);
        PlaceThumb();
    }

    void PlaceThumb()
    {
        if (thumb == null || content == null) return;
        float chart = content.SizeDelta.Y, view = ViewHeight();
        bool scrolls = chart > view + 0.5f;
        thumb.Entity.SetActive(scrolls);
        if (!scrolls) return;
        float height = MathF.Round(view * view / chart), top = MathF.Round((chart - view - position) / chart * view);
        thumb.Place(UiAnchor.TopRight, new Vector2(-2, top), new Vector2(4, height));
    }

    // a node reached with the keys is brought into view
    void FollowFocus()
    {
        var ui = Loop.UI;
        if (!canMove || !ui.FocusVisible || ui.Selected is not { } selected || content == null) return;
        if (selected == lastFocus) return;
        lastFocus = selected;
        // the chart opens where the party stands; only a node the player moves to pulls it along
        if (ui.FocusFromOpening) return;
        if (selected.Entity.Parent != content.Entity) return;
        var rect = selected.Rect;
        float fromBottom = content.SizeDelta.Y - (rect.AnchoredPosition.Y + rect.SizeDelta.Y / 2);
        float inView = fromBottom - position, view = ViewHeight();
        if (inView < MapUI.FloorStep / 2 || inView > view - MapUI.FloorStep / 2) MoveTo(fromBottom - view * 0.4f);
    }

    UiSelectable? lastFocus;

    void UpdateBounds()
    {
        float chart = content?.SizeDelta.Y ?? 0f;
        yAxisBounds = new Vector2(0f, Math.Max(0f, chart - ViewHeight()));
    }

    float ViewHeight()
    {
        var own = GetComponent<UiRect>();
        float h = own?.Size.Y ?? 0f;
        return h > 0 ? h : UiCanvas.ReferenceHeight;
    }

    float Clamp(float scroll) => Math.Clamp(scroll, yAxisBounds.X, Math.Max(yAxisBounds.X, yAxisBounds.Y));
}
