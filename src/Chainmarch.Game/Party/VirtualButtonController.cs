/*
 * Turns a press on one of four on-screen buttons into a SWIPE_INPUT event with its direction.
 * Setup reads the stored input method, first in Awake and again on VPAD_TOGGLE, and HandleToggle
 * passes the result to the flag that ReadInput checks and to the panel.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Party;

/// <summary>The on-screen four-button pad, shown when the player chose it over swiping.</summary>
public sealed class VirtualButtonController : Component, IInputReader
{
    public Entity? vbPanel;
    public bool virtualButtonsActive;
    public UiRect? upButton;
    public UiRect? downButton;
    public UiRect? leftButton;
    public UiRect? rightButton;
    public Vector2 moveInput;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.VPAD_TOGGLE, Setup, this);
        Setup("");
    }

    /// <summary>
    /// The payload is ignored and the stored preference decides, so a new choice must be saved
    /// before VPAD_TOGGLE is raised.
    /// </summary>
    public void Setup(object payload) => HandleToggle(SteeringInput.PadChosen ? SteeringInput.PadMethod : SteeringInput.SwipeMethod);

    public void HandleToggle(int val)
    {
        virtualButtonsActive = val == SteeringInput.PadMethod;
        ShowPanel(virtualButtonsActive);
    }

    /// <summary>Hides the pad without forgetting that it is the chosen control.</summary>
    public void TurnOff(string message) => ShowPanel(false);

    void ShowPanel(bool visible)
    {
        var group = vbPanel?.GetComponent<UiGroup>();
        // Without a panel or group nothing changes on screen, but the flag set by HandleToggle
        // still stands.
        if (group == null) return;
        group.Alpha = visible ? 1f : 0f;
        group.Interactable = visible;
        group.BlocksInput = visible;
    }

    public void ReadInput()
    {
        if (!virtualButtonsActive) return;
        // Cleared first, so a direction from an earlier press does not linger.
        moveInput = Vector2.Zero;
        var input = Loop.Input;
        // only a press says something; a press beside the buttons asks for nothing, and says so
        if (!input.PrimaryTouchPressedThisFrame) return;
        var p = input.PrimaryTouch.Position;
        // The first match wins, so where buttons overlap, up goes before down, left and right.
        if (Contains(upButton, p)) moveInput = new Vector2(0, 1);
        else if (Contains(downButton, p)) moveInput = new Vector2(0, -1);
        else if (Contains(leftButton, p)) moveInput = new Vector2(-1, 0);
        else if (Contains(rightButton, p)) moveInput = new Vector2(1, 0);
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, moveInput);
    }

    /// <summary>
    /// A missing or destroyed button counts as not pressed.
    /// </summary>
    static bool Contains(UiRect? button, Vector2 p) => button != null && button.IsAlive() && button.ScreenRect.Contains(p);
}
