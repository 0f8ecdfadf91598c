/*
 * Places a grid's active children in wrapping rows and adapts the grid to the window's shape.
 * RepositionItems works from each child's own size and writes the height it used back to the
 * grid's rect. ShopScaler checks the window every frame and calls SetWidth when the orientation
 * flips. Nothing here watches the children, so code that adds or hides one must call
 * RepositionItems.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Shop;

/// <summary>Lays its children out left to right in rows from the top-left, wrapping at the grid's width.</summary>
public sealed class CustomGridLayout : Component
{
    public float spacing = 10f;
    public float gridWidth = 500f;
    /// <summary>How far each item's cell is stretched (the orientation switch sets it).</summary>
    public float itemScale = 1f;
    /// <summary>The height the last layout took.</summary>
    public float height;

    protected override void Start() => RepositionItems();

    public void SetWidth(float width, float scale)
    {
        gridWidth = width;
        itemScale = scale;
        RepositionItems();
    }

    public void RepositionItems()
    {
        // With width 300, spacing 4 and 52 by 50 items at scale 1, cells start at x 4, 60, 116,
        // 172 and 228. A sixth would end at 336, so it wraps to y 58 and the height becomes 108.
        float x = spacing, y = spacing, h = 0f, w = gridWidth;
        foreach (var child in Entity.Children)
        {
            if (child.IsDestroyed || !child.ActiveSelf || child.GetComponent<UiRect>() is not { } rect) continue;
            float width = rect.SizeDelta.X * itemScale, itemHeight = rect.SizeDelta.Y * itemScale;
            if (x > 0 && w < x + width)
            {
                x = spacing;
                y += h + spacing;
                h = 0;
            }
            if (x == 0 && w < 2 * width + spacing) w = 2 * width + spacing;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = UiAnchor.TopLeft;
            // The scale stretches the cell, not the item, which sits in its middle: at 1.1 a 52
            // wide item moves in by 2.6.
            rect.AnchoredPosition = new Vector2(x + (width - rect.SizeDelta.X) / 2f, y + (itemHeight - rect.SizeDelta.Y) / 2f);
            x += width + spacing;
            h = Math.Max(h, itemHeight);
            if (w < x + spacing)
            {
                y += h + spacing;
                x = 0;
                h = 0;
            }
        }
        height = h + y;
        if (GetComponent<UiRect>() is { } own) own.SizeDelta = new Vector2(own.SizeDelta.X, height);
    }
}

/// <summary>Widens the shop's grid in a landscape window and narrows it in a portrait one.</summary>
public sealed class ShopScaler : Component
{
    public CustomGridLayout? gridLayout;
    public float portraitWidth = 220f, landscapeWidth = 400f;
    public float portraitScale = 1f, landscapeScale = 1.1f;
    public bool isPortrait = true;

    /// <summary>
    /// Forced, because isPortrait starts true and a portrait window would otherwise count as no
    /// change.
    /// </summary>
    protected override void Start() => Apply(Portrait(Loop.Input.WindowSize), force: true);

    protected override void Update() => Apply(Portrait(Loop.Input.WindowSize), force: false);

    public static bool Portrait(Vector2Int size) => size.Y >= size.X;

    public void Apply(bool portrait, bool force)
    {
        if (!force && portrait == isPortrait) return;
        isPortrait = portrait;
        if (portrait) gridLayout?.SetWidth(portraitWidth, portraitScale);
        else gridLayout?.SetWidth(landscapeWidth, landscapeScale);
    }
}
