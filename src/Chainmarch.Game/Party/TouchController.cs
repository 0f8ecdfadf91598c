/*
 * Steers from a drag while the finger is still down. ReadInput keeps the start of the current
 * stretch and the latest finger position, and sends SWIPE_INPUT once they are far enough apart.
 * The start then moves up to the end, so the next turn is measured from there.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Party;

/// <summary>Continuous swipe: one long drag can steer several times without lifting the finger.</summary>
public sealed class TouchController : Component, IInputReader
{
    public Vector3 touchStartPos;
    public Vector3 touchEndPos;
    public bool active = true;
    /// <summary>The shortest swipe is the screen width divided by this.</summary>
    public float distanceThreshold = 60f;
    public float uiTimer;

    public void ReadInput()
    {
        if (uiTimer > 0f)
        {
            uiTimer -= Loop.Time.DeltaTime;
            return;
        }
        if (SteeringInput.PadChosen || !active) return;

        var input = Loop.Input;
        var touches = SteeringInput.Fingers(input);
        if (touches.Count > 0)
        {
            foreach (var t in touches)
            {
                if (input.IsPointerOverUI(t.Position))
                {
                    // One finger over the UI is enough to pause steering; until the half second
                    // has run down, touches are not read.
                    uiTimer = 0.5f;
                    return;
                }
            }
            var first = touches[0];
            var p = new Vector3(first.Position, 0f);
            if (first.Phase == TouchPhase.Began) touchStartPos = touchEndPos = p;
            else if (first.Phase is TouchPhase.Moved or TouchPhase.Ended or TouchPhase.Canceled) touchEndPos = p;
        }

        float length = Vector3.Distance(touchStartPos, touchEndPos);
        float width = input.WindowSize.X;
        // The zero test guards the division. At width 1200 and threshold 60, a drag of exactly 20
        // pixels is refused; it must be longer.
        if (length <= 0f || width / length >= distanceThreshold) return;
        var raw = touchEndPos - touchStartPos;
        var direction = SteeringInput.ConvertDirectionTo90(
            MathUtil.Normalized(SteeringInput.ScreenDeltaToWorld(new Vector2(raw.X, raw.Y))));
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, direction);
        // Without this the same stretch would fire again on the next call.
        touchStartPos = touchEndPos;
    }
}
