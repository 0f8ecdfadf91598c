/*
 * Sorts what the lead's trigger meets by tag: loot is picked up, an enemy is rammed, the party's
 * own heroes cost a bump, and a hero holder is merged into the party. Hero and boon pickups are
 * announced through EventManager, while ramming damage goes straight to each side's IHealth. The
 * code leans on the lead's health, hero and heading, and on Bump, which also serves wall hits.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Party;

// What happens when the lead's trigger touches something.
public sealed partial class CharacterMovement
{
    public const string LootTag = "Loot", EnemyTag = "Enemy", HeroTag = "Hero", HeroHolderTag = "HeroHolder";

    public void OnTriggerEnter(Collider self, Collider other)
    {
        // a lead that has just fallen lingers until the end of the frame; it touches nothing more
        if (health != null && !health.IsAlive()) return;
        var o = other.Entity;
        switch (o.Tag)
        {
            case LootTag: TouchLoot(o); break;
            case EnemyTag: RamEnemy(o); break;
            case HeroTag:
                // the lead ran into its own party
                if (o != Entity && movementDirection.LengthSquared() >= Epsilon)
                    Bump(RunMetrics.GetEffectValue(StatType.FriendlyDamageDef));
                break;
            case HeroHolderTag:
                var party = Entity.Parent?.GetComponentInParent<IHeroHolderMerger>();
                if (party != null) party.MergeHeroToGroup(o);
                else Log.Warning($"CharacterMovement: touched a hero holder but '{Name}' has no party above it");
                break;
        }
    }

    void TouchLoot(Entity loot)
    {
        var effects = FindInChildren<ILootEffectSpawner>();
        effects?.PlayPickupEffect(loot.Position);
        if (loot.GetComponent<IHeroLoot>() is { } heroLoot)
        {
            // a full party leaves the hero lying where it is
            if (RunMetrics.GetEffectValue(StatType.PartySize) > PartySize)
            {
                // Needs room for one more: with a PartySize stat of 4, a party of 3 picks the hero
                // up and a party of 4 does not.
                EventManager.TriggerEvent(EventManager.HERO_PICKUP, heroLoot.LootHeroID);
                heroLoot.Consume();
            }
        }
        else if (loot.GetComponent<IBoonLoot>() is { } boon)
        {
            EventManager.TriggerEvent(EventManager.BOON_PICKUP, boon);
            boon.ApplyBoon(Entity.Parent);
        }
        else if (loot.GetComponent<ICoinLoot>() is { } coin) coin.LootCoin();
    }

    void RamEnemy(Entity enemy)
    {
        var enemyHealth = enemy.GetComponent<IHealth>();
        if (enemyHealth == null || !enemyHealth.IsAlive()) return;
        // Each side is dealt the other's health, both read before either is hurt. A lead at 40
        // ramming an enemy at 20 is dealt 20 and deals 40; with heroID 0 it is dealt 15, with
        // heroID 6 it deals 60.
        float toLead = enemyHealth.GetHealth();
        if (hero is { heroID: 0 }) toLead *= 0.75f;
        float toEnemy = health?.GetHealth() ?? 0f;
        if (hero is { heroID: 6 }) toEnemy *= 1.5f;
        health?.TakeDamage(toLead);
        enemyHealth.TakeDamage(toEnemy);
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundCues.Boxed(SoundEvent.Collision));
        // Added after the damage, so it covers the contacts that follow rather than this one.
        AddBumpShield();
    }

    T? FindInChildren<T>() where T : class
    {
        foreach (var child in Entity.Children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }
}
