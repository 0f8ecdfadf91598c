using System.Numerics;

namespace Chainmarch.Engine.UI;

public enum StackAlign { Start, Center, End }

/// <summary>Lines up the active children one after another (top to bottom, or left to right), with spacing and padding.</summary>
public sealed class UiStack : Component, IUiLayoutHook
{
    public bool Vertical = true;
    public float Spacing = 2f;
    public float PadLeft, PadTop, PadRight, PadBottom;
    /// <summary>Children take the full width of a vertical stack (height of a horizontal one).</summary>
    public bool StretchChildren = true;
    public StackAlign Align = StackAlign.Start;
    /// <summary>Grows or shrinks this element along the stacking direction to fit its children.</summary>
    public bool FitContent;

    public void OnUiLayout(UiRect self)
    {
        var r = self.Rect;
        float cross = Vertical ? r.Width - PadLeft - PadRight : r.Height - PadTop - PadBottom;
        float cursor = Vertical ? PadTop : PadLeft;
        bool any = false;
        foreach (var child in Entity.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { Enabled: true } c) continue;
            if (any) cursor += Spacing;
            any = true;
            c.AnchorMin = c.AnchorMax = Vector2.Zero;
            c.Pivot = Vector2.Zero;
            var size = c.SizeDelta;
            if (StretchChildren) size = Vertical ? new Vector2(cross, size.Y) : new Vector2(size.X, cross);
            float childCross = Vertical ? size.X : size.Y;
            float shift = Align switch
            {
                StackAlign.Center => (cross - childCross) / 2f,
                StackAlign.End => cross - childCross,
                _ => 0f,
            };
            c.SizeDelta = size;
            c.AnchoredPosition = Vertical ? new Vector2(PadLeft + shift, cursor) : new Vector2(cursor, PadTop + shift);
            cursor += Vertical ? size.Y : size.X;
        }
        if (!FitContent) return;
        float total = cursor + (Vertical ? PadBottom : PadRight);
        var sd = self.SizeDelta;
        // Only the fixed-size axis can be fitted; a stretched axis takes its size from the parent.
        if (Vertical && self.AnchorMin.Y == self.AnchorMax.Y) self.SizeDelta = new Vector2(sd.X, total);
        if (!Vertical && self.AnchorMin.X == self.AnchorMax.X) self.SizeDelta = new Vector2(total, sd.Y);
    }
}
