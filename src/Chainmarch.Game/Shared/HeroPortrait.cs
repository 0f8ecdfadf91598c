using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Shared;

/// <summary>
/// One hero of the party: the hero's picture, a health bar under it and the figures under that. Below a quarter
/// of its health the frame burns red and pulses. The picture is a layer of its own, so a skill's recharge can
/// later be drawn over it as a fill without moving anything.
/// </summary>
public sealed class HeroPortrait : Component
{
    public const float Width = 34f, Height = 42f, PictureSize = 24f;
    /// <summary>Below this fraction of its health a hero is shown in danger.</summary>
    public const float LowFraction = 0.25f;

    static readonly Color Back = Color.Ink with { A = 210 };
    static readonly Color Empty = new(92, 29, 36);         // blood
    static readonly Color High = new(90, 162, 74);         // moss
    static readonly Color Mid = new(240, 181, 65);         // gold
    static readonly Color Low = new(168, 50, 58);          // crimson
    static readonly Color LowText = new(224, 96, 106);     // rose

    public int heroID = 999;
    [JsonIgnore] public UiImage? frame;
    [JsonIgnore] public UiImage? alarm;
    /// <summary>The hero's picture, always shown.</summary>
    [JsonIgnore] public UiImage? characterStatic;
    [JsonIgnore] public UiImage? bar;
    [JsonIgnore] public UiText? figures;

    /// <summary>Health shown now, as a fraction of the most.</summary>
    public float Fraction { get; private set; }
    public bool IsLow => Fraction < LowFraction;
    public string Figures => figures?.Text ?? "";

    (int current, int max) shown = (-1, -1);

    public static HeroPortrait Build(Entity parent, string name)
    {
        var frame = Ui.Image(parent, name, null, Back);
        frame.RaycastTarget = false;
        frame.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(Width, Height));
        // the red ring behind the picture, lit only while the hero is in danger
        var alarm = Ui.Image(frame.Entity, "Alarm", null, Low);
        alarm.RaycastTarget = false;
        alarm.Rect.Place(UiAnchor.Top, new Vector2(0, 1), new Vector2(PictureSize + 4, PictureSize + 4));
        alarm.Entity.AddComponent<UiPulse>(p => { p.Period = 0.8f; p.MinAlpha = 0.35f; });
        alarm.Entity.SetActive(false);
        var inset = Ui.Image(frame.Entity, "Inset", null, new Color(42, 36, 56));
        inset.RaycastTarget = false;
        inset.Rect.Place(UiAnchor.Top, new Vector2(0, 3), new Vector2(PictureSize, PictureSize));
        var picture = Ui.Image(inset.Entity, "Static", null);
        picture.RaycastTarget = false;
        picture.Rect.Stretch();
        var back = Ui.Image(frame.Entity, "BarBack", null, Empty);
        back.RaycastTarget = false;
        back.Rect.Place(UiAnchor.Top, new Vector2(0, 29), new Vector2(PictureSize + 2, 4));
        var fill = Ui.Image(back.Entity, "BarFill", null, High);
        fill.RaycastTarget = false;
        fill.Fill = FillMethod.Horizontal;
        fill.Rect.Stretch();
        var figures = Ui.Text(frame.Entity, "Figures", "", 1, TextAlign.Center, ScreenKit.Bone);
        figures.RaycastTarget = false;
        figures.Rect.Place(UiAnchor.Top, new Vector2(0, 33), new Vector2(Width, 8));
        return frame.Entity.AddComponent<HeroPortrait>(p =>
        {
            p.frame = frame;
            p.alarm = alarm;
            p.characterStatic = picture;
            p.bar = fill;
            p.figures = figures;
        });
    }

    /// <summary>Shows this hero's picture; the figures wait for the next <see cref="UpdateHealth"/>.</summary>
    public void Setup(int hero)
    {
        heroID = hero;
        shown = (-1, -1);
        if (characterStatic == null) return;
        var registered = Hero.Registered(hero);
        string? key = null;
        foreach (var candidate in new[] { registered?.staticSprite, $"hero_{hero}/portrait", registered?.iconSprite })
            if (!string.IsNullOrEmpty(candidate) && Engine.Art.Art.Atlas.Contains(candidate)) { key = candidate; break; }
        characterStatic.Sprite = key;
        // without a picture the frame still says who it is
        characterStatic.Color = key != null ? Color.White : ScreenKit.Mist;
    }

    public void UpdateHealth(float current, float max)
    {
        float fraction = max > 0f && float.IsFinite(current) ? Math.Clamp(current / max, 0f, 1f) : 0f;
        Fraction = fraction;
        if (bar != null)
        {
            bar.FillAmount = fraction;
            bar.Color = fraction > 0.5f ? High : fraction >= LowFraction ? Mid : Low;
        }
        bool low = IsLow;
        if (alarm != null && alarm.Entity.ActiveSelf != low) alarm.Entity.SetActive(low);
        // whole points, and a sliver of health left still reads as 1
        var now = ((int)MathF.Ceiling(MathF.Max(0f, float.IsFinite(current) ? current : 0f)), (int)MathF.Ceiling(MathF.Max(0f, max)));
        if (figures == null || now == shown) return;
        shown = now;
        figures.Text = now.Item1.ToString(CultureInfo.InvariantCulture) + "/" + now.Item2.ToString(CultureInfo.InvariantCulture);
        figures.Color = low ? LowText : ScreenKit.Bone;
    }
}
