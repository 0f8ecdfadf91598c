using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

/// <summary>A small bar over a character that shows for a few seconds after its health changes.</summary>
public sealed class HealthBar : Component
{
    // art pixels; the fill sits inside a one-pixel dark rim
    public const int WidthPx = 14, HeightPx = 4;
    const float PixelsPerUnit = 16f;
    const float WhitePx = 4f; // the atlas's white swatch is 4 x 4

    static readonly Color Rim = Color.Ink;
    static readonly Color Empty = new(92, 29, 36);     // blood
    static readonly Color High = new(90, 162, 74);     // moss
    static readonly Color Mid = new(240, 181, 65);     // gold
    static readonly Color Low = new(168, 50, 58);      // crimson

    /// <summary>Seconds the bar stays visible after a change.</summary>
    public float decayTime = 5f;
    public float decayTimer;

    float fill = 1f;
    SpriteRenderer? rim, back, bar;
    // whether the parts were last shown, so a hidden bar's frame touches nothing else
    bool shown = true;

    public float Fill => fill;
    public bool IsShowing => rim is { Visible: true };

    protected override void Awake()
    {
        rim = Part("Rim", 0, 0, WidthPx, HeightPx, Rim, 0);
        back = Part("Back", 1, 1, WidthPx - 2, HeightPx - 2, Empty, 1);
        bar = Part("Fill", 1, 1, WidthPx - 2, HeightPx - 2, High, 2);
        Apply();
        SetVisible(false);
    }

    SpriteRenderer Part(string name, int x, int y, int w, int h, Color color, int order)
    {
        var e = Entity.FindChild(name) ?? Loop.CreateEntity(name, Entity);
        // the white swatch hangs down from its top-left corner; the bar is centred on this entity
        e.LocalPosition = new Vector3((x - WidthPx / 2f) / PixelsPerUnit, (HeightPx / 2f - y) / PixelsPerUnit, 0f);
        e.LocalScale = new Vector2(w / WhitePx, h / WhitePx);
        var s = e.GetComponent<SpriteRenderer>() ?? e.AddComponent<SpriteRenderer>();
        s.Sprite = TextureAtlas.WhiteKey;
        s.Tint = color;
        s.Layer = SortingLayers.Overhead;
        s.Order = order;
        return s;
    }

    public void UpdateHealth(float percentage)
    {
        float previous = fill;
        fill = float.IsFinite(percentage) ? Math.Clamp(percentage, 0f, 1f) : 0f;
        Apply();
        if (previous != percentage)
        {
            SetVisible(true);
            decayTimer = decayTime;
        }
    }

    public void Disable()
    {
        decayTimer = 0f;
        SetVisible(false);
    }

    protected override void Update()
    {
        if (decayTimer > 0f) decayTimer -= Core.LevelClock.Delta(Loop.Time);
        else if (shown) SetVisible(false);
    }

    void Apply()
    {
        if (bar == null) return;
        int inner = WidthPx - 2;
        // whole art pixels, and a sliver stays visible while any health is left
        int px = fill <= 0f ? 0 : Math.Max(1, (int)MathF.Round(inner * fill));
        bar.Entity.LocalScale = new Vector2(px / WhitePx, (HeightPx - 2) / WhitePx);
        bar.Visible = px > 0 && IsShowing;
        bar.Tint = fill > 0.5f ? High : fill > 0.25f ? Mid : Low;
    }

    void SetVisible(bool visible)
    {
        if (rim == null || back == null || bar == null) return;
        shown = visible;
        // a hidden bar has nothing to count down, so it sleeps until the next change shows it
        Sleeping = !visible;
        rim.Visible = visible;
        back.Visible = visible;
        bar.Visible = visible && fill > 0f;
    }
}
