using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>
/// A disabled widget that says why shows its reason in a small tip beside it, while the pointer is over it or
/// while it has the visible focus.
/// </summary>
public sealed partial class UiSystem
{
    public const int ReasonTipOrder = 2000;
    public const float ReasonTipWidth = 260f;

    Entity? tip;
    UiImage? tipPanel;
    UiText? tipText;

    /// <summary>The disabled widget whose reason shows now, or null.</summary>
    public UiSelectable? Explained { get; private set; }

    /// <summary>The reason the tip shows now, or null.</summary>
    public string? ShownReason => Explained?.DisabledReason;

    void UpdateReason()
    {
        UiSelectable? shown = null;
        // the pointer speaks louder than the focus: it is where the player looks
        foreach (var s in focusables)
            if (s.IsPointerInside && s.IsAlive() && s.ExplainsWhyDisabled) { shown = s; break; }
        if (shown == null && FocusVisible && Selected is { } f && f.IsAlive() && f.ExplainsWhyDisabled && focusables.Contains(f)) shown = f;
        Explained = shown;

        if (shown == null)
        {
            if (tip.IsAlive() && tip!.ActiveSelf) tip.SetActive(false);
            return;
        }
        if (!tip.IsAlive()) BuildTip();
        if (!tip!.ActiveSelf) tip.SetActive(true);
        PlaceTip(shown);
    }

    void BuildTip()
    {
        tip = loop.CreateEntity("ReasonTip");
        tip.AddComponent<UiRect>().Stretch();
        tip.AddComponent<UiCanvas>(c => c.SortingOrder = ReasonTipOrder);
        loop.Scenes.DontDestroyOnLoad(tip);
        tipPanel = Ui.Panel(tip, "Panel");
        tipPanel.RaycastTarget = false;
        tipText = Ui.Text(tipPanel.Entity, "Reason", "", 1, TextAlign.Center, new Color(250, 228, 138));
        tipText.Wrap = true;
        tipText.Rect.Stretch(5, 3, 5, 4);
    }

    void PlaceTip(UiSelectable s)
    {
        if (tipPanel == null || tipText == null) return;
        tipText.Text = s.DisabledReason ?? "";
        var window = loop.Input.WindowSize;
        int scale = UiCanvas.ScaleFor(Math.Max(1, window.X), Math.Max(1, window.Y));
        float canvasW = Math.Max(1, window.X) / (float)scale, canvasH = Math.Max(1, window.Y) / (float)scale;
        var need = tipText.PreferredSize(ReasonTipWidth - 10);
        var size = new Vector2(MathF.Ceiling(need.X) + 10, MathF.Ceiling(need.Y) + 7);
        var r = s.Rect.ScreenRect;
        float left = r.X / scale, top = r.Y / scale, right = r.Right / scale, bottom = r.Bottom / scale;
        float x = Math.Clamp((left + right) / 2f - size.X / 2f, 2f, Math.Max(2f, canvasW - size.X - 2f));
        // under the widget, or over it when there is no room below
        float y = bottom + 3f + size.Y <= canvasH ? bottom + 3f : Math.Max(0f, top - 3f - size.Y);
        tipPanel.Rect.Place(UiAnchor.TopLeft, new Vector2(MathF.Round(x), MathF.Round(y)), size);
    }
}
