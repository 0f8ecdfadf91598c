using System.Numerics;
using Chainmarch.Engine.Input;

namespace Chainmarch.Engine.UI;

/// <summary>
/// A horizontal value between MinValue and MaxValue, set by pressing or dragging anywhere on it (or Left and Right,
/// or the pad's sideways push, when focused). Stretches FillRect from the left to the value and moves HandleRect to it.
/// </summary>
public sealed class UiSlider : UiSelectable, IDragHandler, IInitializePotentialDragHandler
{
    float value;

    public float MinValue = 0f;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    /// <summary>Value change per Left or Right key press, as a fraction of the range.</summary>
    public float KeyStep = 0.1f;
    public UiRect? FillRect;
    public UiRect? HandleRect;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        // Here value is the incoming fraction, not the field of the same name. With a range of 10
        // to 20, 0.25 sets 12.5.
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        // NaN would pass through Math.Clamp and never compare equal below, so non-finite input
        // becomes MinValue first.
        if (!float.IsFinite(v)) v = MinValue;
        // Ordering the bounds keeps Math.Clamp from throwing when MinValue is above MaxValue.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = Math.Clamp((screen.X - r.X) / r.Width, 0f, 1f);
    }

    protected override void Update()
    {
        if (Loop.UI.Selected != this || !IsInteractable) return;
        var input = Loop.Input;
        float step = WholeNumbers ? Math.Max(1f, MathF.Round((MaxValue - MinValue) * KeyStep)) : (MaxValue - MinValue) * KeyStep;
        // the pad's sideways push moves it too, so a slider is usable without a keyboard
        var pad = input.GamepadMovePressedThisFrame;
        bool sideways = MathF.Abs(pad.X) > MathF.Abs(pad.Y);
        if (input.WasKeyPressedThisFrame(Key.Left) || (sideways && pad.X < 0)) Value -= step;
        if (input.WasKeyPressedThisFrame(Key.Right) || (sideways && pad.X > 0)) Value += step;
    }

    public override void OnUiLayout(UiRect self)
    {
        float t = NormalizedValue;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            // Zero offsets reduce SizeDelta to zero, so the fill spans exactly its anchor region:
            // the left quarter of the parent at t = 0.25.
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.OffsetMin = Vector2.Zero;
            FillRect.OffsetMax = Vector2.Zero;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMax = new Vector2(t, 0.5f);
            HandleRect.Pivot = new Vector2(0.5f, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
        ApplyLook();
    }
}
