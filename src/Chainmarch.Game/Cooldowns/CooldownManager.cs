using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Cooldowns;

/// <summary>
/// Puts a recharge layer on every portrait of the party's health row. The row already keeps one portrait per hero
/// in party order, so a hero picked up twice or one that re-joins still gets one portrait in its place.
/// </summary>
public sealed class CooldownManager : Component
{
    public PartyHealthRow? row;

    /// <summary>The layers in row order, as last refreshed.</summary>
    public readonly List<CooldownPortrait> heroPortraits = new();
    readonly List<SkillCaller> callers = new();

    public static CooldownManager Build(PartyHealthRow row) => row.Entity.AddComponent<CooldownManager>(m => m.row = row);

    protected override void Awake()
    {
        // fills from a past level or run must not show on this one
        EventManager.Subscribe(EventManager.LEVEL_STARTED, OnLevelStart, this);
        EventManager.Subscribe(EventManager.HERO_PICKUP, OnHeroAdd, this);
        EventManager.Subscribe(EventManager.HERO_DEATH, OnHeroDeath, this);
    }

    public void OnLevelStart(object payload)
    {
        CooldownData.Clear();
        Refresh();
    }

    public void OnHeroAdd(object payload)
    {
        if (payload is int) Refresh();
    }

    public void OnHeroDeath(object payload)
    {
        if (payload is int hero) CooldownData.Forget(hero);
    }

    protected override void LateUpdate()
    {
        ReportCooldowns();
        Refresh();
    }

    /// <summary>Each fighting hero's main skill reports its recharge.</summary>
    public void ReportCooldowns()
    {
        int count = PartyService.GetPartySize();
        for (int i = 0; i < count; i++)
        {
            int id = PartyService.GetHeroAtPosition(i);
            var e = HeroService.GetObjectForHero(id);
            if (!e.IsAlive()) continue;
            callers.Clear();
            e!.GetComponentsInChildren(callers);
            foreach (var caller in callers)
            {
                if (!caller.Enabled || !caller.onCooldown) continue;
                CooldownData.UpdateHeroCooldown(id, caller.cooldown, caller.skillCooldown);
                break;
            }
        }
    }

    public void Refresh()
    {
        if (row == null) return;
        row.Refresh();
        heroPortraits.Clear();
        foreach (var portrait in row.heroPortraits)
        {
            var layer = CooldownPortrait.Attach(portrait);
            layer.Refresh();
            heroPortraits.Add(layer);
        }
    }
}
