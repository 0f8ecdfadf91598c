/*
 * Keeps an on/off state that clicks and submits flip through IsOn, which raises OnValueChanged
 * when the value differs, while OnUiLayout copies the state to the sprite and check mark.
 */
namespace Chainmarch.Engine.UI;

/// <summary>An on/off switch: a click flips it. Shows OnSprite/OffSprite on its target image and/or a check mark.</summary>
public sealed class UiToggle : UiSelectable, IPointerClickHandler, ISubmitHandler
{
    bool isOn;

    public string? OnSprite, OffSprite;
    /// <summary>Shown only while on.</summary>
    public UiGraphic? Checkmark;
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            // Stored before the event, so a handler reading IsOn sees the new value, and one
            // setting it again stops at the check above.
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    public void OnSubmit()
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    public override void OnUiLayout(UiRect self)
    {
        if (Target != null && (OnSprite != null || OffSprite != null)) Target.Sprite = isOn ? OnSprite : OffSprite;
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = isOn;
        ApplyLook();
    }
}
