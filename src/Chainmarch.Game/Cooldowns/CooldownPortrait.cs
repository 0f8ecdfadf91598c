using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Cooldowns;

/// <summary>
/// The recharge layer of one party portrait: the same picture filling up bright from the bottom as the hero's
/// skill comes back, the part still to come darkened above it. A hero with no report yet shows ready.
/// </summary>
public sealed class CooldownPortrait : Component
{
    static readonly Color ShadeColor = Color.Ink with { A = 190 };

    public int heroID = 999;
    public HeroPortrait? portrait;
    public UiImage? shade;
    public UiImage? characterDynamic;

    public float Fill => characterDynamic?.FillAmount ?? 1f;

    /// <summary>Lays the layer over the portrait's picture, once.</summary>
    public static CooldownPortrait Attach(HeroPortrait portrait)
    {
        if (portrait.GetComponent<CooldownPortrait>() is { } existing) return existing;
        var picture = portrait.characterStatic;
        var holder = picture?.Entity.Parent ?? portrait.Entity;
        var shade = Ui.Image(holder, "CooldownShade", null, ShadeColor);
        shade.RaycastTarget = false;
        shade.Fill = FillMethod.Vertical;
        shade.FillReverse = true;
        shade.Rect.Stretch();
        var dynamic = Ui.Image(holder, "CooldownFill", null);
        dynamic.RaycastTarget = false;
        dynamic.Fill = FillMethod.Vertical;
        dynamic.Rect.Stretch();
        return portrait.Entity.AddComponent<CooldownPortrait>(c =>
        {
            c.portrait = portrait;
            c.shade = shade;
            c.characterDynamic = dynamic;
        });
    }

    public void Setup(int hero)
    {
        heroID = hero;
        if (characterDynamic == null) return;
        var picture = portrait?.characterStatic;
        characterDynamic.Sprite = picture?.Sprite;
        characterDynamic.Color = picture?.Color ?? Color.White;
        UpdateFill(1f);
    }

    public void UpdateFill(float percentage)
    {
        float p = float.IsFinite(percentage) ? Math.Clamp(percentage, 0f, 1f) : 1f;
        if (characterDynamic != null) characterDynamic.FillAmount = p;
        if (shade == null) return;
        shade.FillAmount = 1f - p;
        // a ready hero shows its picture plain
        if (shade.Entity.ActiveSelf != p < 1f) shade.Entity.SetActive(p < 1f);
    }

    /// <summary>Follows the portrait's hero and the table's fill for it.</summary>
    public void Refresh()
    {
        if (portrait != null && portrait.heroID != heroID) Setup(portrait.heroID);
        if (CooldownData.TryGet(heroID, out var fill)) UpdateFill(fill);
    }
}
