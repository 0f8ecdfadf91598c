namespace Chainmarch.Engine.UI;

/// <summary>Clicks when a press is released over the same button (or on Enter, Space, the gamepad's confirm when focused).</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}
