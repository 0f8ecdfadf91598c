using System.Numerics;

namespace Chainmarch.Engine.Input;

/// <summary>Keys the game can read; the host maps its own key codes onto these by name.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Back, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { None, Began, Moved, Stationary, Ended, Canceled }

/// <summary>One raw touch as the host saw it this frame, in window pixels (y down).</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Down);

/// <summary>Raw device state for one frame, filled by the host (or by a test) before the loop steps.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> KeysDown = new();
    public Vector2 MousePosition;
    public bool MouseLeftDown;
    public bool MouseRightDown;
    public float MouseWheelDelta;
    public bool MouseInWindow = true;
    public readonly List<RawTouch> Touches = new();
    /// <summary>Gamepad d-pad or left stick, x right and y up, each in -1..1.</summary>
    public Vector2 GamepadMove;
    public bool GamepadConfirm;
    public bool GamepadBack;
    /// <summary>The pad's Start (menu) button.</summary>
    public bool GamepadStart;
    /// <summary>False while the window is in the background (another window has the keyboard).</summary>
    public bool HasFocus = true;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;

    public void CopyFrom(InputSnapshot o)
    {
        KeysDown.Clear();
        // UnionWith takes the set as a plain sequence and boxes its enumerator every frame
        foreach (var k in o.KeysDown) KeysDown.Add(k);
        MousePosition = o.MousePosition;
        MouseLeftDown = o.MouseLeftDown;
        MouseRightDown = o.MouseRightDown;
        MouseWheelDelta = o.MouseWheelDelta;
        MouseInWindow = o.MouseInWindow;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        GamepadMove = o.GamepadMove;
        GamepadConfirm = o.GamepadConfirm;
        GamepadBack = o.GamepadBack;
        GamepadStart = o.GamepadStart;
        HasFocus = o.HasFocus;
        WindowWidth = o.WindowWidth;
        WindowHeight = o.WindowHeight;
    }
}
