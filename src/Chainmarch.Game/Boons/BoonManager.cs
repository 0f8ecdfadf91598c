using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;

namespace Chainmarch.Game.Boons;

/// <summary>On the hero party: hands the run's chosen boons to every hero that joins.</summary>
public sealed class BoonManager : Component
{
    /// <summary>The lead gets every run boon; a follower only those meant for the whole party.</summary>
    public void ApplyBoons(Hero hero, bool isLead)
    {
        foreach (var id in RunMetrics.activeUpgrades)
        {
            var boon = GetBoonPrefab(id);
            if (boon == null || !(isLead || boon.applyToParty)) continue;
            InstantiateBoon(boon, hero.Entity).ActivateBoon(hero);
        }
    }

    public Boon? GetBoonPrefab(string id) => BoonService.GetBoon(id);

    public Boon InstantiateBoon(Boon boon, Entity parent) =>
        (Boon)Entity.Create("Boon_" + boon.boonID, parent).AddComponent(boon.Copy());
}
