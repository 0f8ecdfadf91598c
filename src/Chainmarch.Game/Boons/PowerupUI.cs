/*
 * Shows the party's timed boons as a row of portraits, driven by events. A pickup adds a
 * BoonPortrait, which counts itself down in LateUpdate and finally calls RemoveBoon so the row
 * closes the gap; a level start empties the row. The portraits keep their own timers and do not
 * change any hero's stats; only a group shield's portrait also looks at the lead's stats, to leave
 * early when the shield is used up.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Boons;

/// <summary>The row of portraits of the party's timed boons, each draining as its time runs out.</summary>
public sealed class PowerupUI : Component
{
    public const float PortraitSize = 20f, Gap = 3f;

    [JsonIgnore] public readonly List<BoonPortrait> boonImages = new();

    public static PowerupUI Build(Entity hud)
    {
        var row = Ui.Element(hud, "Powerups");
        // Six portraits fit: 6 * (20 + 3) = 138 wide. Layout sets no limit, so a seventh would
        // start at 138, beyond the row.
        row.Place(UiAnchor.TopLeft, new Vector2(8, 46), new Vector2(6 * (PortraitSize + Gap), PortraitSize));
        return row.Entity.AddComponent<PowerupUI>();
    }

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.LEVEL_STARTED, OnLevelStarted, this);
        EventManager.Subscribe(EventManager.BOON_PICKUP, OnBoonPickup, this);
    }

    public void OnLevelStarted(object payload)
    {
        // The entities are destroyed directly, because RemoveBoon would change the list while this
        // loop walks it.
        foreach (var p in boonImages) p.Entity.Destroy();
        boonImages.Clear();
    }

    public void OnBoonPickup(object payload)
    {
        if (payload is not BoonLoot loot || loot.effects.Count == 0) return;
        var first = loot.effects[0];
        if (first.IsPermanent) return;
        // a new shield only refreshes the one already showing
        if (first.statType == StatType.GroupShield)
            foreach (var p in boonImages)
                if (p.boonType == StatType.GroupShield) { p.timer = p.maxTime; return; }
        boonImages.Add(BoonPortrait.Build(this, loot.sprite, first.modifierDuration, first.statType));
        Layout();
    }

    /// <summary>
    /// A portrait no longer in the list is ignored, and the others stay where they are.
    /// </summary>
    public void RemoveBoon(BoonPortrait portrait)
    {
        if (boonImages.Remove(portrait)) Layout();
    }

    void Layout()
    {
        for (int i = 0; i < boonImages.Count; i++)
            boonImages[i].Entity.GetComponent<UiRect>()!.Place(UiAnchor.Left, new Vector2(i * (PortraitSize + Gap), 0), new Vector2(PortraitSize, PortraitSize));
    }
}

/// <summary>One timed boon: its picture, drawn full and then drained from the top as the time runs out.</summary>
public sealed class BoonPortrait : Component
{
    /// <summary>A fresh portrait ignores the shield check this long, so the shield has time to land.</summary>
    public const float Grace = 0.1f;

    [JsonIgnore] public UiImage? boonStatic;
    [JsonIgnore] public UiImage? boonDynamic;
    public float timer, maxTime;
    [JsonIgnore] public PowerupUI? master;
    public StatType boonType;

    public static BoonPortrait Build(PowerupUI master, string sprite, float seconds, StatType type)
    {
        var frame = Ui.Image(master.Entity, "Portrait_" + type, null, Color.Ink with { A = 200 });
        frame.RaycastTarget = false;
        // A sprite missing from the atlas leaves the portrait without a picture; the gold fill
        // then still shows the time draining.
        string? key = Engine.Art.Art.Atlas.Contains(sprite) ? sprite : null;
        var dim = Ui.Image(frame.Entity, "Static", key, new Color(90, 84, 104, 200));
        dim.RaycastTarget = false;
        dim.Rect.Stretch(2, 2, 2, 2);
        var fill = Ui.Image(frame.Entity, "Dynamic", key, key == null ? ScreenKit.Gold : Color.White);
        fill.RaycastTarget = false;
        fill.Fill = FillMethod.Vertical;
        fill.Rect.Stretch(2, 2, 2, 2);
        return frame.Entity.AddComponent<BoonPortrait>(p =>
        {
            p.master = master;
            p.boonStatic = dim;
            p.boonDynamic = fill;
            p.timer = p.maxTime = seconds;
            p.boonType = type;
        });
    }

    protected override void LateUpdate()
    {
        if (timer > 0f)
        {
            // The fill is set before time is taken off, so a new portrait is first drawn full.
            if (boonDynamic != null) boonDynamic.FillAmount = maxTime > 0f ? timer / maxTime : 0f;
            timer -= Loop.Time.DeltaTime;
            // With a maxTime of 5 the shield check starts once the timer is below 4.9. Refreshing
            // a shield sets the timer back to maxTime, so the grace starts again too.
            if (timer >= maxTime - Grace) return;
            if (boonType == StatType.GroupShield && ShieldSpent()) Remove();
            return;
        }
        Remove();
    }

    /// <summary>
    /// The hero at position 0 speaks for the whole party. Without a lead to ask, the shield counts
    /// as unspent and the portrait runs out its time.
    /// </summary>
    static bool ShieldSpent()
    {
        var lead = HeroService.GetObjectForHero(PartyService.GetHeroAtPosition(0))?.GetComponent<CharacterBase>();
        return lead != null && lead.stats.GetActiveStatValue(StatType.GroupShield) <= 0f;
    }

    void Remove()
    {
        // Leaves the row first, so the remaining portraits move up before this entity is
        // destroyed.
        if (IsDestroyed) return;
        master?.RemoveBoon(this);
        Entity.Destroy();
    }
}
