/*
 * Turns each frame's touch, mouse, wheel, key and gamepad input into calls on interface
 * components. ProcessInput lays out the screen, finds what is under the pointer, updates hovering,
 * advances the press, scrolls, then handles keys and the tip for disabled widgets. One press at a
 * time lives in shared fields: BeginPress fills them, MovePress may turn the press into a drag,
 * and EndPress clears them. Press handlers are found by walking up from the hit entity and called
 * through Send, which checks that they may receive events. NoteOpened and NoteClosed keep the
 * window order that Escape and TopWindow follow.
 */
using System.Numerics;
using Chainmarch.Engine.Input;

namespace Chainmarch.Engine.UI;

public interface ISubmitHandler { void OnSubmit(); }

/// <summary>Lets a handler skip the drag threshold, so a slider follows the finger from the first pixel.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

public sealed partial class UiSystem
{
    /// <summary>How far, in interface units, a press must travel before it becomes a drag.</summary>
    public float DragThreshold = 4f;

    /// <summary>
    /// The entities under the pointer as of the last update, from the hit entity up to its root;
    /// nextChain is scratch space for building the new chain.
    /// </summary>
    readonly List<Entity> hoverChain = new();
    readonly List<Entity> nextChain = new();
    /// <summary>
    /// Ordered by opening, newest last, so searches for the front window run from the end.
    /// </summary>
    readonly List<UiWindow> openWindows = new();
    readonly PointerEventData hoverData = new();

    /// <summary>
    /// Non-null from BeginPress to EndPress. The same event object is updated throughout, so
    /// handlers see one PressPosition and PressTarget for the whole press.
    /// </summary>
    PointerEventData? press;
    Component? pressHandler;
    Component? clickHandler;
    Component? dragHandler;
    bool clickEligible;
    bool useDragThreshold;
    bool lastPointerWasFinger;

    /// <summary>The widget that takes Enter, Space and the gamepad's confirm button.</summary>
    public UiSelectable? Selected { get; set; }
    /// <summary>Set when Escape closed a window this frame, so menus that also listen to Escape can stand down.</summary>
    public bool EscapeConsumedThisFrame { get; private set; }
    public bool IsPressing => press != null;
    public bool IsDragging => press is { IsDragging: true };

    /// <summary>Runs after input is read and before components update.</summary>
    internal void ProcessInput()
    {
        var input = loop.Input;
        // Hit testing and key focus both work on widget rectangles, so layout has to come before
        // them.
        Layout(input.WindowSize.X, input.WindowSize.Y);
        EscapeConsumedThisFrame = false;

        var touch = input.PrimaryTouch;
        Vector2? pointer = null;
        if (touch.Phase != TouchPhase.None)
        {
            pointer = touch.Position;
            // Once a finger has been used, the mouse position is ignored until the mouse moves, so
            // a resting cursor does not start hovering widgets after the finger lifts.
            lastPointerWasFinger = !touch.FromMouse;
        }
        else if (input.TouchCount == 0 && input.Current.MouseInWindow && (!lastPointerWasFinger || input.MouseDelta != Vector2.Zero))
        {
            pointer = input.MousePosition;
            lastPointerWasFinger = false;
        }
        // A lifted finger leaves nothing hovering.
        bool hovering = pointer != null && !(touch.Lifted && !touch.FromMouse);
        // The raycast still runs for a finger that has just lifted, because EndPress needs the
        // entity under it to decide on a click or a drop; only hovering is withheld.
        var hit = pointer is { } p ? Raycast(p) : null;
        UpdateHover(hovering ? hit?.Target : null, pointer ?? Vector2.Zero);

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A new touch can begin while an earlier press is still held. Cancelling the old
                // one first lets its handlers get their up and end-drag calls, without a click.
                if (press != null) EndPress(touch, null, canceled: true);
                BeginPress(touch, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (press != null) MovePress(touch, hit);
                break;
            case TouchPhase.Ended:
                if (press != null) EndPress(touch, hit, canceled: false);
                break;
            case TouchPhase.Canceled:
                if (press != null) EndPress(touch, hit, canceled: true);
                break;
        }

        if (input.MouseWheel != 0f && input.TouchCount == 0 && input.Current.MouseInWindow)
            Scroll(input.MousePosition, input.MouseWheel);

        // Keys come after the pointer, so they act on the selection a press made this frame, and
        // the reason tip comes last because it reads both the hover and the focus.
        Keyboard(input);
        UpdateReason();
    }

    void BeginPress(Touch touch, Hit? hit)
    {
        var target = hit?.Target;
        var e = new PointerEventData
        {
            Position = touch.Position, PressPosition = touch.Position, Delta = Vector2.Zero, Target = target, PressTarget = target,
            FromMouse = touch.FromMouse, TouchId = touch.Id, CanvasScale = hit?.Canvas.ScaleFactor ?? 1,
        };
        press = e;
        // The fallback to a click handler may yield a component without OnPointerDown, hence the
        // type tests before the down and up calls.
        pressHandler = FindHandler<IPointerDownHandler>(target) ?? FindHandler<IPointerClickHandler>(target);
        clickHandler = FindHandler<IPointerClickHandler>(target);
        dragHandler = FindHandler<IDragHandler>(target);
        clickEligible = true;
        useDragThreshold = true;

        var selectable = FindHandler<UiSelectable>(target) as UiSelectable;
        FocusVisible = false;
        FocusFromOpening = false;
        // a press on the backdrop leaves the screen's main action waiting for Enter
        if (selectable != null && CanReceive(selectable)) Selected = selectable;

        if (pressHandler is IPointerDownHandler down) Send(pressHandler, () => down.OnPointerDown(e));
        if (dragHandler is IInitializePotentialDragHandler init)
        {
            Send(dragHandler, () => init.OnInitializePotentialDrag(e));
            // Read back after the call, since the handler can change it on the event.
            useDragThreshold = e.UseDragThreshold;
        }
    }

    void MovePress(Touch touch, Hit? hit)
    {
        var e = press!;
        e.Position = touch.Position;
        e.Delta = touch.Delta;
        e.Target = hit?.Target;
        if (dragHandler != null && !e.IsDragging)
        {
            // The threshold is in interface units and positions are in screen pixels: 4 units at
            // canvas scale 3 means 12 pixels of travel. With no threshold, the distance test
            // passes at once, so a non-zero delta is required to keep a still press from becoming
            // a drag.
            float threshold = useDragThreshold ? DragThreshold * e.CanvasScale : 0f;
            if (Vector2.Distance(e.PressPosition, e.Position) >= threshold && (threshold > 0f || e.Delta != Vector2.Zero))
            {
                e.IsDragging = true;
                e.Dragged = dragHandler.Entity;
                if (dragHandler is IBeginDragHandler begin) Send(dragHandler, () => begin.OnBeginDrag(e));
                // Dragging something else (a list under a button) releases the button without a click.
                if (pressHandler != null && pressHandler != dragHandler)
                {
                    if (pressHandler is IPointerUpHandler up) Send(pressHandler, () => up.OnPointerUp(e));
                    pressHandler = null;
                }
                if (clickHandler != dragHandler) clickEligible = false;
            }
        }
        if (e.IsDragging && touch.Phase == TouchPhase.Moved && dragHandler is IDragHandler drag) Send(dragHandler, () => drag.OnDrag(e));
    }

    void EndPress(Touch touch, Hit? hit, bool canceled)
    {
        var e = press!;
        e.Position = touch.Position;
        e.Delta = touch.Delta;
        e.Target = hit?.Target;
        // Movement that arrives with the release is delivered as a last drag step, before the up,
        // drop and end-drag calls.
        if (e.IsDragging && touch.Delta != Vector2.Zero && dragHandler is IDragHandler drag) Send(dragHandler, () => drag.OnDrag(e));

        var pressed = pressHandler;
        var clicked = clickHandler;
        var dragged = dragHandler;
        bool eligible = clickEligible && !canceled && !e.IsDragging;
        // The shared state is cleared before any handler below runs, so IsPressing is already
        // false inside them; the locals carry what the calls still need.
        press = null;
        pressHandler = clickHandler = dragHandler = null;

        if (pressed is IPointerUpHandler up) Send(pressed, () => up.OnPointerUp(e));
        // A click needs the release to resolve to the same handler as the press. Pressing a
        // button's label and releasing on its icon counts; releasing outside the button does not.
        if (eligible && clicked != null && FindHandler<IPointerClickHandler>(e.Target) == clicked && clicked is IPointerClickHandler click)
            Send(clicked, () => click.OnPointerClick(e));
        if (e.IsDragging)
        {
            // The drop is sent before the end of the drag, and a cancelled drag skips the drop but
            // still gets OnEndDrag.
            if (!canceled && FindHandler<IDropHandler>(e.Target) is { } dropOn)
                Send(dropOn, () => ((IDropHandler)dropOn).OnDrop(e));
            if (dragged is IEndDragHandler end) Send(dragged, () => end.OnEndDrag(e));
            e.IsDragging = false;
        }
    }

    void Scroll(Vector2 position, float notches)
    {
        var hit = Raycast(position);
        var handler = FindHandler<IScrollHandler>(hit?.Target);
        if (handler == null) return;
        var e = new PointerEventData
        {
            Position = position, PressPosition = position, Target = hit?.Target, ScrollDelta = new Vector2(0, notches),
            FromMouse = true, TouchId = -1, CanvasScale = hit?.Canvas.ScaleFactor ?? 1,
        };
        Send(handler, () => ((IScrollHandler)handler).OnScroll(e));
    }

    void UpdateHover(Entity? target, Vector2 position)
    {
        nextChain.Clear();
        for (var e = target; e != null; e = e.Parent) nextChain.Add(e);
        hoverData.Position = position;
        hoverData.Target = target;
        // Only the difference between the chains is notified. Going from icon, button, panel to
        // label, button, panel exits the icon and enters the label; the button and panel hear
        // nothing. Exits run child first, enters parent first.
        for (int i = 0; i < hoverChain.Count; i++)
        {
            var old = hoverChain[i];
            if (nextChain.Contains(old) || old.IsDestroyed) continue;
            foreach (var c in old.Components.ToArray())
                if (c is IPointerExitHandler exit && !c.IsDestroyed)
                    try { exit.OnPointerExit(hoverData); }
                    catch (Exception ex) { Log.Error($"Interface: pointer exit of {c} failed: {ex}"); }
        }
        for (int i = nextChain.Count - 1; i >= 0; i--)
        {
            var now = nextChain[i];
            if (hoverChain.Contains(now)) continue;
            foreach (var c in now.Components.ToArray())
                if (c is IPointerEnterHandler enter) Send(c, () => enter.OnPointerEnter(hoverData));
        }
        hoverChain.Clear();
        hoverChain.AddRange(nextChain);
    }

    /// <summary>True while the pointer is over the entity or one of its children.</summary>
    public bool IsHovered(Entity e) => hoverChain.Contains(e);

    void Keyboard(InputSystem input)
    {
        // Focus moves before the confirm test, so Tab and Enter in the same frame press the newly
        // selected widget.
        Navigate(input);
        bool submit = input.WasKeyPressedThisFrame(Key.Enter) || input.WasKeyPressedThisFrame(Key.Space) || input.GamepadConfirmPressedThisFrame;
        if (submit && Selected is { } s && s.IsAlive() && CanReceive(s) && s is ISubmitHandler handler)
            Send(s, handler.OnSubmit);

        if (input.WasKeyPressedThisFrame(Key.Escape) || input.GamepadBackPressedThisFrame)
        {
            // Walking backwards keeps the remaining indices valid when a stale entry is removed. A
            // window that refuses Escape is passed over for the one opened before it, and one key
            // press closes at most one window.
            for (int i = openWindows.Count - 1; i >= 0; i--)
            {
                var w = openWindows[i];
                if (!w.IsAlive() || !w.IsOpen) { openWindows.RemoveAt(i); continue; }
                if (!w.CloseOnEscape) continue;
                w.Close();
                EscapeConsumedThisFrame = true;
                break;
            }
            if (!EscapeConsumedThisFrame && PressBack()) EscapeConsumedThisFrame = true;
        }
    }

    internal void NoteOpened(UiWindow w)
    {
        // Removing first moves a reopened window to the front without listing it twice.
        openWindows.Remove(w);
        openWindows.Add(w);
    }

    internal void NoteClosed(UiWindow w) => openWindows.Remove(w);

    /// <summary>The most recently opened window that is still open, or null.</summary>
    public UiWindow? TopWindow
    {
        get
        {
            for (int i = openWindows.Count - 1; i >= 0; i--)
                if (openWindows[i].IsAlive() && openWindows[i].IsOpen) return openWindows[i];
            return null;
        }
    }

    // The first live handler up the hierarchy answers; a blocked one swallows the event rather than passing it on.
    static Component? FindHandler<T>(Entity? from) where T : class
    {
        for (var e = from; e != null; e = e.Parent)
        {
            var list = e.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return list[i];
        }
        return null;
    }

    /// <summary>Whether a widget may get events: alive, active, and no group above it has turned interaction off.</summary>
    public static bool CanReceive(Component c)
    {
        if (!c.IsActiveAndEnabled) return false;
        for (var e = c.Entity; e != null; e = e.Parent)
        {
            var g = e.GetComponent<UiGroup>();
            // The walk starts at the component's own entity, so a group there counts too; a
            // disabled group blocks nothing.
            if (g is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    /// <summary>
    /// The check is repeated for every call, so a component that disables itself in OnPointerUp
    /// gets no click. Exceptions are logged and stop here, letting the rest of the frame's input go
    /// on.
    /// </summary>
    void Send(Component c, Action a)
    {
        if (!CanReceive(c)) return;
        try { a(); }
        catch (Exception ex) { Log.Error($"Interface: event handler of {c} failed: {ex}"); }
    }
}
