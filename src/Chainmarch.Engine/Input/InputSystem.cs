using System.Numerics;

namespace Chainmarch.Engine.Input;

/// <summary>
/// The frame's input, derived from the host's raw snapshot: keys, the mouse, touches with phases, one primary touch
/// (a real finger when there is one, else the left mouse button), and named actions.
/// </summary>
public sealed class InputSystem
{
    public const string PlayerMap = "Player";
    public const string MoveAction = "Move";
    public const string TouchPositionAction = "TouchPosition";
    public const string TouchPhaseAction = "TouchPhase";

    readonly InputSnapshot current = new();
    readonly InputSnapshot previous = new();
    readonly TouchTracker tracker = new();
    readonly List<InputActionMap> enabledMaps = new();
    // a copy to walk, since a map's handlers may enable or disable maps
    readonly List<InputActionMap> dispatching = new();
    readonly HashSet<string> reportedUnknown = new(StringComparer.OrdinalIgnoreCase);
    Func<Vector2, bool>? uiHitTest;

    // The primary touch follows one source from press to lift so a stray second finger cannot hijack it.
    enum PrimarySource { None, Finger, Mouse }
    PrimarySource source;
    int primaryFingerId;
    Vector2 mouseStart;
    Touch primary, primaryPrevious;

    /// <summary>The keys that steer; the game fills them from the player's settings.</summary>
    public SteeringKeys SteeringKeys { get; } = new();

    public InputSystem()
    {
        Player = CreatePlayerActions();
        Player.Enable();
    }

    public InputSnapshot Current => current;
    public InputSnapshot Previous => previous;
    /// <summary>The shared "Player" map, always enabled.</summary>
    public InputActionMap Player { get; }
    public Vector2Int WindowSize => new(current.WindowWidth, current.WindowHeight);

    /// <summary>A fresh "Player" map (disabled) for a component that enables and disables its own copy.</summary>
    public InputActionMap CreatePlayerActions()
    {
        var map = new InputActionMap(this, PlayerMap);
        map.AddAction(MoveAction, InputActionType.Value,
            InputBinding.Steering(SteeringKeys, 0), InputBinding.Steering(SteeringKeys, 1), InputBinding.GamepadMove);
        map.AddAction(TouchPositionAction, InputActionType.Value, InputBinding.PrimaryTouchPosition);
        map.AddAction(TouchPhaseAction, InputActionType.Button, InputBinding.PrimaryTouchPress);
        return map;
    }

    internal void BeginFrame(InputSnapshot raw)
    {
        previous.CopyFrom(current);
        current.CopyFrom(raw);
        tracker.Update(current.Touches);
        primaryPrevious = primary;
        primary = ResolvePrimary();
        dispatching.Clear();
        dispatching.AddRange(enabledMaps);
        foreach (var map in dispatching) map.Dispatch();
        dispatching.Clear();
    }

    // ---- keys ----

    public bool GetKey(Key k) => current.KeysDown.Contains(k);
    public bool GetKeyDown(Key k) => current.KeysDown.Contains(k) && !previous.KeysDown.Contains(k);
    public bool GetKeyUp(Key k) => !current.KeysDown.Contains(k) && previous.KeysDown.Contains(k);
    public bool IsKeyHeld(Key k) => GetKey(k);
    public bool WasKeyPressedThisFrame(Key k) => GetKeyDown(k);
    public bool WasKeyReleasedThisFrame(Key k) => GetKeyUp(k);

    internal bool IsDown(Key k, bool atPrevious) => (atPrevious ? previous : current).KeysDown.Contains(k);
    internal Vector2 RawGamepadMove(bool atPrevious) => (atPrevious ? previous : current).GamepadMove;

    // ---- mouse and gamepad ----

    public Vector2 MousePosition => current.MousePosition;
    public Vector2 MouseDelta => current.MousePosition - previous.MousePosition;
    public bool MouseLeftHeld => current.MouseLeftDown;
    public bool MouseLeftPressedThisFrame => current.MouseLeftDown && !previous.MouseLeftDown;
    public bool MouseLeftReleasedThisFrame => !current.MouseLeftDown && previous.MouseLeftDown;
    public bool MouseRightPressedThisFrame => current.MouseRightDown && !previous.MouseRightDown;
    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float MouseWheel => current.MouseWheelDelta;
    public bool GamepadConfirmPressedThisFrame => current.GamepadConfirm && !previous.GamepadConfirm;
    public bool GamepadBackPressedThisFrame => current.GamepadBack && !previous.GamepadBack;
    public bool GamepadStartPressedThisFrame => current.GamepadStart && !previous.GamepadStart;
    /// <summary>The d-pad or stick's direction when it was just pushed (or turned to another way), else zero.</summary>
    public Vector2 GamepadMovePressedThisFrame => current.GamepadMove != Vector2.Zero && current.GamepadMove != previous.GamepadMove ? current.GamepadMove : Vector2.Zero;

    // ---- window focus ----

    public bool HasFocus => current.HasFocus;
    public bool FocusLostThisFrame => !current.HasFocus && previous.HasFocus;
    public bool FocusGainedThisFrame => current.HasFocus && !previous.HasFocus;

    // ---- touches ----

    /// <summary>Real fingers this frame in the order they went down; lifted ones appear once with Ended.</summary>
    public IReadOnlyList<Touch> Touches => tracker.Touches;
    public int TouchCount => tracker.Touches.Count;

    /// <summary>The one touch games steer with; Phase None when nothing is down (Position keeps the last point).</summary>
    public Touch PrimaryTouch => primary;
    public bool PrimaryTouchPressedThisFrame => primary.Phase == TouchPhase.Began;
    public bool PrimaryTouchReleasedThisFrame => primary.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    internal Touch PrimaryTouchAt(bool atPrevious) => atPrevious ? primaryPrevious : primary;

    Touch ResolvePrimary()
    {
        var last = primary;
        if (source == PrimarySource.None)
        {
            // index loops: foreach over the read-only list would allocate an enumerator every frame
            var touches = tracker.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].Phase == TouchPhase.Began) { source = PrimarySource.Finger; primaryFingerId = touches[i].Id; break; }
            if (source == PrimarySource.None && tracker.Touches.Count == 0 && current.MouseLeftDown && !previous.MouseLeftDown
                && current.MouseInWindow)
            {
                source = PrimarySource.Mouse;
                mouseStart = current.MousePosition;
                return new Touch(-1, current.MousePosition, mouseStart, Vector2.Zero, TouchPhase.Began, FromMouse: true);
            }
        }

        switch (source)
        {
            case PrimarySource.Finger:
                var fingers = tracker.Touches;
                for (int i = 0; i < fingers.Count; i++)
                {
                    var t = fingers[i];
                    if (t.Id != primaryFingerId) continue;
                    if (t.Lifted) source = PrimarySource.None;
                    return t;
                }
                source = PrimarySource.None; // tracker always reports an end first; this is only a guard
                return last with { Phase = TouchPhase.Ended, Delta = Vector2.Zero };
            case PrimarySource.Mouse:
            {
                var pos = current.MousePosition;
                var delta = pos - previous.MousePosition;
                if (!current.MouseLeftDown)
                {
                    source = PrimarySource.None;
                    return new Touch(-1, pos, mouseStart, delta, TouchPhase.Ended, FromMouse: true);
                }
                return new Touch(-1, pos, mouseStart, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, FromMouse: true);
            }
            default:
                return last.Phase == TouchPhase.None ? last : last with { Phase = TouchPhase.None, Delta = Vector2.Zero };
        }
    }

    // ---- actions ----

    /// <summary>Finds an action as "Map/Action" or by name in the shared "Player" map.</summary>
    public InputAction? FindAction(string name)
    {
        int slash = name.IndexOf('/');
        if (slash < 0) return Player.FindAction(name);
        return string.Equals(name[..slash], PlayerMap, StringComparison.OrdinalIgnoreCase) ? Player.FindAction(name[(slash + 1)..]) : null;
    }

    public Vector2 ReadVector(string action) => Lookup(action)?.ReadVector() ?? Vector2.Zero;
    public bool IsPressed(string action) => Lookup(action)?.IsPressed() ?? false;
    public bool WasPressedThisFrame(string action) => Lookup(action)?.WasPressedThisFrame() ?? false;
    public bool WasReleasedThisFrame(string action) => Lookup(action)?.WasReleasedThisFrame() ?? false;

    InputAction? Lookup(string action)
    {
        var a = FindAction(action);
        if (a == null && reportedUnknown.Add(action)) Log.Error($"Input: no action '{action}'; reading it as idle");
        return a;
    }

    internal void Track(InputActionMap map)
    {
        if (!enabledMaps.Contains(map)) enabledMaps.Add(map);
    }

    internal void Untrack(InputActionMap map) => enabledMaps.Remove(map);

    /// <summary>
    /// True while a component has its own movement map enabled (the lead in a level): then the arrow keys and the
    /// d-pad steer, and the interface leaves them alone unless a window is in front.
    /// </summary>
    public bool HasSteeringControls
    {
        get
        {
            foreach (var map in enabledMaps)
                if (map != Player && map.FindAction(MoveAction) != null) return true;
            return false;
        }
    }

    // ---- interface ----

    internal void AttachUi(Func<Vector2, bool> hitTest) => uiHitTest = hitTest;

    /// <summary>True when an input-blocking interface element lies under the window point (pixels, y down).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => uiHitTest?.Invoke(screenPoint) ?? false;

    /// <summary>The same test at the primary touch's position.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(primary.Phase == TouchPhase.None && !primary.FromMouse ? current.MousePosition : primary.Position);
}
