namespace Chainmarch.Engine.UI;

public enum SelectableState { Normal, Hover, Pressed, Disabled }

/// <summary>How a selectable's target image looks in each state: a sprite (null keeps the image's own) and a tint.</summary>
public sealed class SelectableLooks
{
    public string? Normal, Hover, Pressed, Disabled;
    public Color NormalTint = Color.White;
    public Color HoverTint = Color.White;
    public Color PressedTint = Color.White;
    public Color DisabledTint = Color.White;

    public (string? sprite, Color tint) For(SelectableState s) => s switch
    {
        SelectableState.Hover => (Hover ?? Normal, HoverTint),
        SelectableState.Pressed => (Pressed ?? Hover ?? Normal, PressedTint),
        SelectableState.Disabled => (Disabled ?? Normal, DisabledTint),
        _ => (Normal, NormalTint),
    };

    /// <summary>Tints only, for images without state pictures.</summary>
    public static SelectableLooks Tinted() => new()
    {
        HoverTint = new Color(255, 255, 255), NormalTint = new Color(225, 225, 225),
        PressedTint = new Color(170, 170, 170), DisabledTint = new Color(110, 110, 110, 200),
    };
}

/// <summary>A widget with normal, hover, pressed and disabled looks that the pointer and keyboard can operate.</summary>
public abstract class UiSelectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IUiLayoutHook
{
    public bool Interactable = true;
    /// <summary>The image that shows the state; defaults to the image on this entity.</summary>
    public UiImage? Target;
    public SelectableLooks Looks = SelectableLooks.Tinted();
    /// <summary>Why the widget cannot be used now; shown on hover and focus while it is disabled, and keeps it reachable by keys.</summary>
    public string? DisabledReason;
    /// <summary>Takes the focus when its screen comes to the front and nothing there has it yet.</summary>
    public bool FocusOnOpen;
    /// <summary>While disabled, keys pass it by even when it says why (the pointer still reads the reason): one of
    /// many markers, such as a chart's nodes out of reach, would drown the few choices.</summary>
    public bool KeysPassWhenDisabled;
    /// <summary>Tab and the arrows never stop here: a control with a key of its own (a menu button Escape opens)
    /// would only lengthen every screen's way through its own controls.</summary>
    public bool KeysPass;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable itself and not under an inert group, inactive entity or closed window.</summary>
    public bool IsInteractable => Interactable && UiSystem.CanReceive(this);

    /// <summary>Disabled, but with a reason to show; a closed or inert screen explains nothing.</summary>
    public bool ExplainsWhyDisabled => !Interactable && !string.IsNullOrEmpty(DisabledReason) && UiSystem.CanReceive(this);

    /// <summary>Disables the widget with the reason it says, or enables it and drops the reason.</summary>
    public void SetUsable(bool usable, string? reasonWhenNot)
    {
        Interactable = usable;
        DisabledReason = usable ? null : reasonWhenNot;
    }

    public SelectableState State =>
        !IsInteractable ? SelectableState.Disabled
        : IsPointerDown && IsPointerInside ? SelectableState.Pressed
        : IsPointerInside || Loop.UI.ShowsFocus(this) ? SelectableState.Hover
        : SelectableState.Normal;

    public UiRect Rect => rect ??= GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
    UiRect? rect;

    protected override void Awake()
    {
        _ = Rect;
        Target ??= GetComponent<UiImage>();
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (Loop.UI.Selected == this) Loop.UI.Selected = null;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) => IsPointerDown = Interactable;
    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    public virtual void OnUiLayout(UiRect self) => ApplyLook();

    protected void ApplyLook()
    {
        if (Target == null || Target.IsDestroyed) return;
        var (sprite, tint) = Looks.For(State);
        Target.HasLook = true;
        Target.LookSprite = sprite;
        Target.LookTint = tint;
    }
}
