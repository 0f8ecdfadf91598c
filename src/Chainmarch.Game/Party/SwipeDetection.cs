/*
 * Turns one press and release into at most one SWIPE_INPUT event that carries a unit vector along
 * an axis. Awake hooks two actions of the player map: the start of a press stores initialPos, and
 * its cancel runs DetectSwipe, which measures from there to the current position. The map is
 * switched on and off with the component.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Party;

/// <summary>Swipe by press and release: one steering request per finished drag.</summary>
public sealed class SwipeDetection : Component
{
    public bool active = true;
    /// <summary>The shortest swipe, in screen pixels.</summary>
    public float touchResistance = 50f;
    public Vector2 initialPos;

    InputActionMap? map;
    InputAction? touchPosition;
    InputAction? touchPhase;

    protected override void Awake()
    {
        map = Loop.Input.CreatePlayerActions();
        touchPosition = map.FindAction(InputSystem.TouchPositionAction);
        touchPhase = map.FindAction(InputSystem.TouchPhaseAction);
        if (touchPhase == null || touchPosition == null)
        {
            Log.Error("SwipeDetection: the Player map has no TouchPhase or TouchPosition action");
            return;
        }
        touchPhase.Started += _ => initialPos = touchPosition.ReadVector();
        touchPhase.Canceled += a =>
        {
            // turning the detector off under a held finger also ends the press, but that is no swipe
            if (a.Enabled) DetectSwipe();
        };
    }

    protected override void OnEnable() => map?.Enable();
    protected override void OnDisable() => map?.Disable();

    void DetectSwipe()
    {
        if (SteeringInput.PadChosen || !active || touchPosition == null) return;
        var current = touchPosition.ReadVector();
        if (Loop.Input.IsPointerOverUI(current)) return;
        var delta = SteeringInput.ScreenDeltaToWorld(current - initialPos);
        // The comparison is strict, so an exact diagonal goes to the vertical axis: (60, 60) gives
        // (0, 1).
        Vector2 direction = MathF.Abs(delta.X) > MathF.Abs(delta.Y)
            ? new Vector2(delta.X > 0 ? 1 : -1, 0)
            : new Vector2(0, delta.Y > 0 ? 1 : -1);
        // The whole drag is measured, not just its longer axis: (40, 40) is about 56.6 long and
        // passes a limit of 50.
        if (delta.Length() < touchResistance) return;
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, direction);
    }
}
