using Chainmarch.Engine.Input;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vector2 = System.Numerics.Vector2;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Chainmarch.Desktop.Input;

/// <summary>Reads MonoGame's devices into the engine's raw snapshot once per frame; one per window.</summary>
public sealed class DesktopInput
{
    const float StickDeadZone = 0.5f;
    int lastWheel;
    bool wheelKnown;
    XnaKeys[] pressed = new XnaKeys[16];

    public void Poll(Microsoft.Xna.Framework.Game game, InputSnapshot into)
    {
        into.KeysDown.Clear();
        if (game.IsActive)
        {
            // into a kept array: the plain overload makes a new one every frame
            var keyboard = Keyboard.GetState();
            int count = keyboard.GetPressedKeyCount();
            if (pressed.Length < count) pressed = new XnaKeys[count * 2];
            keyboard.GetPressedKeys(pressed);
            for (int i = 0; i < count; i++)
                if (Map(pressed[i]) is { } key) into.KeysDown.Add(key);
        }

        var bounds = game.Window.ClientBounds;
        into.WindowWidth = bounds.Width;
        into.WindowHeight = bounds.Height;

        var m = Mouse.GetState(game.Window);
        into.MousePosition = new Vector2(m.X, m.Y);
        into.MouseLeftDown = game.IsActive && m.LeftButton == ButtonState.Pressed;
        into.MouseRightDown = game.IsActive && m.RightButton == ButtonState.Pressed;
        into.MouseInWindow = m.X >= 0 && m.Y >= 0 && m.X < bounds.Width && m.Y < bounds.Height;
        // The wheel reports a running total; the engine wants notches per frame.
        into.MouseWheelDelta = wheelKnown && game.IsActive ? (m.ScrollWheelValue - lastWheel) / 120f : 0f;
        lastWheel = m.ScrollWheelValue;
        wheelKnown = true;

        PollTouches(game, into);
        PollGamepad(game, into);
    }

    static void PollTouches(Microsoft.Xna.Framework.Game game, InputSnapshot into)
    {
        into.Touches.Clear();
        TouchCollection touches;
        // one read per frame: reading ages the touches
        try { touches = TouchPanel.GetState(game.Window).GetState(); }
        catch (Exception) { return; } // no touch support on this platform build
        foreach (var t in touches)
        {
            if (t.State == TouchLocationState.Invalid) continue;
            // A released touch is still passed on, with its down flag false, so the engine can see
            // it end.
            into.Touches.Add(new RawTouch(t.Id, new Vector2(t.Position.X, t.Position.Y), t.State != TouchLocationState.Released));
        }
    }

    static void PollGamepad(Microsoft.Xna.Framework.Game game, InputSnapshot into)
    {
        into.GamepadMove = Vector2.Zero;
        into.GamepadConfirm = false;
        into.GamepadBack = false;
        into.GamepadStart = false;
        if (!game.IsActive) return;
        var pad = GamePad.GetState(0);
        if (!pad.IsConnected) return;

        var dpad = new Vector2(
            (pad.DPad.Right == ButtonState.Pressed ? 1 : 0) - (pad.DPad.Left == ButtonState.Pressed ? 1 : 0),
            (pad.DPad.Up == ButtonState.Pressed ? 1 : 0) - (pad.DPad.Down == ButtonState.Pressed ? 1 : 0));
        into.GamepadMove = dpad != Vector2.Zero ? FourWay(dpad) : FourWay(new Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y));
        into.GamepadConfirm = pad.Buttons.A == ButtonState.Pressed;
        // Start opens and closes the pause menu, so it must not also press what has the focus
        into.GamepadStart = pad.Buttons.Start == ButtonState.Pressed;
        into.GamepadBack = pad.Buttons.B == ButtonState.Pressed || pad.Buttons.Back == ButtonState.Pressed;
    }

    /// <summary>The party turns in quarter turns, so the pad and stick give one axis at a time (the stronger one).</summary>
    internal static Vector2 FourWay(Vector2 v)
    {
        // The dead zone is a circle, tested on the length before an axis is picked. (0.7, -0.3)
        // becomes (1, 0); an exact tie such as (0.6, 0.6) goes to the vertical axis, (0, 1).
        if (v.Length() < StickDeadZone) return Vector2.Zero;
        return MathF.Abs(v.X) > MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));
    }

    static Key? Map(XnaKeys k) => k switch
    {
        XnaKeys.Back => Key.Back,
        >= XnaKeys.D0 and <= XnaKeys.D9 => Key.D0 + (k - XnaKeys.D0),
        _ => ByName.TryGetValue(k, out var key) ? key : null,
    };

    // names looked up once: naming a held key each frame is garbage
    static readonly Dictionary<XnaKeys, Key> ByName = Enum.GetValues<XnaKeys>().Distinct()
        .Select(k => (k, ok: Enum.TryParse<Key>(k.ToString(), out var key), key)).Where(x => x.ok).ToDictionary(x => x.k, x => x.key);
}
