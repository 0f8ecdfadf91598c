namespace Chainmarch.Engine.UI;

/// <summary>Clicks when a press is released over the same button (or on Enter, Space, the gamepad's confirm when focused).</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler, ISubmitHandler
{
    public const string BackName = "Back";

    public UiEvent OnClick { get; } = new();
    /// <summary>Escape (or the pad's back) presses this button when nothing else takes it. Null: when it is named "Back".</summary>
    public bool? IsBack;

    public bool IsBackButton => IsBack ?? Name == BackName;

    public void OnPointerClick(PointerEventData e) => Press();

    public void OnSubmit() => Press();

    void Press()
    {
        if (!IsInteractable) return;
        Loop.UI.NoteClicked(this);
        OnClick.Invoke();
    }
}
