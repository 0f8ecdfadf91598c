using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Party;

/// <summary>Taps on the left or right half of the screen ask the lead for a quarter turn.</summary>
public sealed class TapDetection : Component, IInputReader
{
    public bool active;

    public void ReadInput()
    {
        var input = Loop.Input;
        var fingers = SteeringInput.Fingers(input);
        if (!active || fingers.Count == 0) return;
        var first = fingers[0];
        if (!first.Lifted) return;
        float middle = input.WindowSize.X * 0.5f;
        var side = first.Position.X < middle ? new Vector2(-1, 0) : new Vector2(1, 0);
        EventManager.TriggerEvent(EventManager.TAP_INPUT, side);
    }
}
