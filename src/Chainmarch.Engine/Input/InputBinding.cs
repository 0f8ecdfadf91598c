using System.Numerics;

namespace Chainmarch.Engine.Input;

/// <summary>One source an action reads. Read(previous: true) answers for the frame before, so presses can be edge-detected.</summary>
public abstract class InputBinding
{
    public abstract Vector2 Read(InputSystem input, bool previous);

    /// <summary>Four keys as a vector of length 1 (x right, y up); opposite keys cancel, two axes make a diagonal.</summary>
    public static InputBinding Composite(Key up, Key down, Key left, Key right) => new KeyComposite(up, down, left, right);
    public static InputBinding Button(Key key) => new KeyButton(key);
    /// <summary>One set of the steering keys (the first or second key of each direction) as bound now (x right, y up).</summary>
    public static InputBinding Steering(SteeringKeys keys, int slot) => new SteeringComposite(keys, slot);
    public static InputBinding GamepadMove { get; } = new Gamepad();
    public static InputBinding PrimaryTouchPosition { get; } = new TouchPosition();
    public static InputBinding PrimaryTouchPress { get; } = new TouchPress();

    sealed class KeyComposite(Key up, Key down, Key left, Key right) : InputBinding
    {
        public override Vector2 Read(InputSystem input, bool previous)
        {
            float x = (input.IsDown(right, previous) ? 1 : 0) - (input.IsDown(left, previous) ? 1 : 0);
            float y = (input.IsDown(up, previous) ? 1 : 0) - (input.IsDown(down, previous) ? 1 : 0);
            // W with D gives (1, 1), scaled to about (0.71, 0.71); W with S gives zero, which
            // Normalized returns as zero instead of dividing by it.
            return MathUtil.Normalized(new Vector2(x, y));
        }
    }

    sealed class SteeringComposite(SteeringKeys keys, int slot) : InputBinding
    {
        public override Vector2 Read(InputSystem input, bool previous)
        {
            float x = (Down(input, SteerDirection.Right, previous) ? 1 : 0) - (Down(input, SteerDirection.Left, previous) ? 1 : 0);
            float y = (Down(input, SteerDirection.Up, previous) ? 1 : 0) - (Down(input, SteerDirection.Down, previous) ? 1 : 0);
            return MathUtil.Normalized(new Vector2(x, y));
        }

        bool Down(InputSystem input, SteerDirection d, bool previous) => keys.Get(d, slot) is var k && k != Key.None && input.IsDown(k, previous);
    }

    sealed class KeyButton(Key key) : InputBinding
    {
        public override Vector2 Read(InputSystem input, bool previous) => input.IsDown(key, previous) ? Vector2.UnitX : Vector2.Zero;
    }

    sealed class Gamepad : InputBinding
    {
        public override Vector2 Read(InputSystem input, bool previous)
        {
            var v = input.RawGamepadMove(previous);
            var len = v.Length();
            // Only shortens: (1, 1) becomes about (0.71, 0.71), while a partial tilt such as (0.3,
            // 0) keeps its strength.
            return len > 1f ? v / len : v;
        }
    }

    sealed class TouchPosition : InputBinding
    {
        /// <summary>
        /// The position outlives the touch, so a non-zero value does not mean a finger is down.
        /// </summary>
        public override Vector2 Read(InputSystem input, bool previous) => input.PrimaryTouchAt(previous).Position;
    }

    sealed class TouchPress : InputBinding
    {
        public override Vector2 Read(InputSystem input, bool previous) => input.PrimaryTouchAt(previous).IsDown ? Vector2.UnitX : Vector2.Zero;
    }
}
