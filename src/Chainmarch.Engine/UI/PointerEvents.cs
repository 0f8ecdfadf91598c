using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>What a pointer event knows. One object follows a press from down to up, so handlers may keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The widget under the pointer right now (the topmost hit), or null.</summary>
    public Entity? Target { get; internal set; }
    /// <summary>The widget that was hit when the press began.</summary>
    public Entity? PressTarget { get; internal set; }
    /// <summary>The entity whose drag handler is receiving this drag.</summary>
    public Entity? Dragged { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>Wheel notches for scroll events (y positive away from the player).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool FromMouse { get; internal set; }
    public int TouchId { get; internal set; }
    /// <summary>Window pixels per interface unit on the canvas under the pointer.</summary>
    public float CanvasScale { get; internal set; } = 1f;
    /// <summary>Handlers may clear this in OnInitializePotentialDrag to start dragging on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Fires when a press is released over the same handler it began on, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Receives a drag that ends over it; called before the dragged object's end-drag.</summary>
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Runs during each layout pass after this entity's rectangle is known and before its children are placed.</summary>
public interface IUiLayoutHook { void OnUiLayout(UiRect rect); }
