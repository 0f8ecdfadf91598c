using Chainmarch.Engine.Input;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Chainmarch.Desktop.Input;

/// <summary>Reads MonoGame's devices into the engine's raw snapshot once per frame.</summary>
public static class DesktopInput
{
    public static void Poll(Microsoft.Xna.Framework.Game game, InputSnapshot into)
    {
        into.KeysDown.Clear();
        if (game.IsActive)
        {
            foreach (var k in Keyboard.GetState().GetPressedKeys())
                if (Map(k) is { } key) into.KeysDown.Add(key);
        }
        var m = Mouse.GetState(game.Window);
        into.MousePosition = new System.Numerics.Vector2(m.X, m.Y);
        into.MouseLeftDown = game.IsActive && m.LeftButton == ButtonState.Pressed;
        into.MouseRightDown = game.IsActive && m.RightButton == ButtonState.Pressed;
        var bounds = game.Window.ClientBounds;
        into.WindowWidth = bounds.Width;
        into.WindowHeight = bounds.Height;
        into.Touches.Clear();
    }

    static Key? Map(XnaKeys k) => k switch
    {
        XnaKeys.Back => Key.Back,
        >= XnaKeys.D0 and <= XnaKeys.D9 => Key.D0 + (k - XnaKeys.D0),
        _ => Enum.TryParse<Key>(k.ToString(), out var key) ? key : null,
    };
}
