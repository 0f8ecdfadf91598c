using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>
/// A panel that opens with a quick fade and pop and closes the same way. A closed window's entity is inactive,
/// so it neither draws nor takes input; while closing it still fades but no longer reacts.
/// A window whose entity is active when it wakes counts as open.
/// </summary>
public sealed class UiWindow : Component, IUiVisualEffect
{
    float shown = 1f; // 0 closed .. 1 open
    float target = 1f;
    UiGroup? group;
    UiRect? rect;

    public float OpenSeconds = 0.12f;
    public float CloseSeconds = 0.1f;
    /// <summary>The scale a window pops from, and shrinks to when closing.</summary>
    public float PopFrom = 0.9f;
    /// <summary>Dims and blocks everything behind the window on its canvas.</summary>
    public bool Modal;
    public Color BackdropColor = new(0, 0, 0, 140);
    public bool CloseOnEscape;
    /// <summary>Left and Right (and the pad's sideways push) belong to the window's own content, not to the focus.</summary>
    public bool KeepsSideArrows;
    public UiEvent OnOpened { get; } = new();
    public UiEvent OnClosed { get; } = new();

    public bool IsOpen { get; private set; } = true;
    public bool IsAnimating => shown != target;
    internal bool IsVisible => IsActiveAndEnabled && (IsOpen || shown > 0f);

    public UiGroup Group => group ??= GetComponent<UiGroup>() ?? Entity.AddComponent<UiGroup>();
    public UiRect Rect => rect ??= Attach();

    Vector2 IUiVisualEffect.ScaleFactor => new(PopFrom + (1f - PopFrom) * Ease(shown));
    float IUiVisualEffect.AlphaFactor => Ease(shown);

    static float Ease(float t) => 1f - (1f - t) * (1f - t);

    UiRect Attach()
    {
        var r = GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
        if (!r.effects.Contains(this)) r.effects.Add(this);
        return r;
    }

    protected override void Awake()
    {
        _ = Rect;
        _ = Group;
        if (IsOpen) Loop.UI.NoteOpened(this);
    }

    protected override void OnDestroy()
    {
        rect?.effects.Remove(this);
        Loop.UI.NoteClosed(this);
    }

    public void Open()
    {
        bool was = IsOpen;
        IsOpen = true;
        target = 1f;
        if (!Entity.ActiveSelf)
        {
            shown = 0f;
            Entity.SetActive(true);
        }
        Group.Interactable = true;
        Group.BlocksInput = true;
        if (!(OpenSeconds > 0f)) shown = 1f;
        Loop.UI.NoteOpened(this);
        if (!was) OnOpened.Invoke();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        target = 0f;
        Group.Interactable = false;
        Loop.UI.NoteClosed(this);
        if (!(CloseSeconds > 0f) || !Entity.ActiveInHierarchy) Finish();
        OnClosed.Invoke();
    }

    public void OpenImmediate()
    {
        Open();
        shown = 1f;
    }

    /// <summary>Closes without the animation or the closed event (initial state of a screen).</summary>
    public void CloseImmediate()
    {
        IsOpen = false;
        target = 0f;
        Group.Interactable = false;
        Loop.UI.NoteClosed(this);
        Finish();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    void Finish()
    {
        shown = 0f;
        Entity.SetActive(false);
    }

    protected override void Update()
    {
        if (shown == target) return;
        float dt = Loop.Time.UnscaledDeltaTime;
        if (target > shown)
            shown = OpenSeconds > 0f ? Math.Min(1f, shown + dt / OpenSeconds) : 1f;
        else
        {
            shown = CloseSeconds > 0f ? Math.Max(0f, shown - dt / CloseSeconds) : 0f;
            if (shown <= 0f) Finish();
        }
    }
}
