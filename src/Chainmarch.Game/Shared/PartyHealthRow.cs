using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Shared;

/// <summary>
/// The party's health, one portrait per hero in party order. It reads the party every frame, so joins, deaths
/// and a new lead show at once: in a fight from each hero's health, elsewhere from the health the hero carries.
/// </summary>
public sealed class PartyHealthRow : Component
{
    public const float Gap = 2f;

    /// <summary>Portraits side by side before the next row starts.</summary>
    public int columns = 10;
    [JsonIgnore] public readonly List<HeroPortrait> heroPortraits = new();

    public static PartyHealthRow Build(Entity parent, Vector2 anchor, Vector2 offset, int columns)
    {
        var rect = Ui.Element(parent, "PartyHealth");
        rect.Place(anchor, offset, Vector2.Zero);
        return rect.Entity.AddComponent<PartyHealthRow>(r => r.columns = Math.Max(1, columns));
    }

    /// <summary>The size the row takes for this many heroes.</summary>
    public Vector2 SizeFor(int heroes)
    {
        if (heroes <= 0) return Vector2.Zero;
        int across = Math.Min(heroes, columns), down = (heroes + columns - 1) / columns;
        return new Vector2(across * (HeroPortrait.Width + Gap) - Gap, down * (HeroPortrait.Height + Gap) - Gap);
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        int count = PartyService.GetPartySize(), shown = 0;
        bool moved = false;
        for (int i = 0; i < count; i++)
        {
            int id = PartyService.GetHeroAtPosition(i);
            var (current, max) = HealthOf(id);
            if (max <= 0f)
            {
                // a party entry no hero answers to has no health to show; the rest of the row still does
                Loop.WarnOnce("partyhealth:" + id, $"Party health: hero {id} of the party is not known; it has no portrait");
                continue;
            }
            if (shown == heroPortraits.Count)
            {
                heroPortraits.Add(HeroPortrait.Build(Entity, "Hero" + shown));
                moved = true;
            }
            var portrait = heroPortraits[shown++];
            if (portrait.heroID != id) portrait.Setup(id);
            portrait.UpdateHealth(current, max);
        }
        while (heroPortraits.Count > shown)
        {
            var last = heroPortraits[^1];
            heroPortraits.RemoveAt(heroPortraits.Count - 1);
            Loop.DestroyImmediate(last.Entity);
            moved = true;
        }
        if (moved) Layout();
    }

    void Layout()
    {
        for (int i = 0; i < heroPortraits.Count; i++)
        {
            var at = new Vector2(i % columns * (HeroPortrait.Width + Gap), i / columns * (HeroPortrait.Height + Gap));
            heroPortraits[i].Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, at, new Vector2(HeroPortrait.Width, HeroPortrait.Height));
        }
        var rect = Entity.GetComponent<UiRect>();
        if (rect != null) rect.SizeDelta = SizeFor(heroPortraits.Count);
    }

    /// <summary>A hero's health now: the fighting hero's own in a level, else what it carries to the next one.</summary>
    public static (float current, float max) HealthOf(int heroID)
    {
        var e = HeroService.GetObjectForHero(heroID);
        if (e.IsAlive() && e!.GetComponent<HeroHealth>() is { maxHealth: > 0f } h) return (h.currentHealth, h.maxHealth);
        if (Hero.Registered(heroID) is not { } hero) return (0f, 0f);
        return (hero.currentLife, hero.stats.GetActiveStatValue(StatType.Health));
    }
}
