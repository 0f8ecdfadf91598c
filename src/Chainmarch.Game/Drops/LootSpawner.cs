using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Drops;

public enum LootDrop { None, Hero, Boon, Coin }

/// <summary>
/// Decides what each killed enemy leaves behind, and scatters a shower of coins where the level's last enemy fell.
/// Loot it spawns is its child, so it goes with the level.
/// </summary>
public sealed class LootSpawner : Component
{
    public const float MinHeroChance = 0.05f, BoonChance = 0.1f, DropPush = 5f, ShowerPush = 10f;
    public const int HeroDropSpacing = 5;
    /// <summary>Loot sits this much nearer the viewer than the ground it fell on.</summary>
    public const float LiftTowardsViewer = 0.4f;

    public string coinPrefab = "Coin";
    public string heroLootPrefab = "HeroLoot";
    public List<string> boonPrefabs = new();
    /// <summary>Enemy deaths to wait before a hero can drop again.</summary>
    public int heroSpawnCooldown = 3;
    public int lootShowerMinAmount = 3;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath, this);
        EventManager.Subscribe(EventManager.LAST_ENEMY_DEAD, OnLastEnemyDead, this);
    }

    /// <summary>Where the level's latest enemy fell; the shower falls there when the last kill names no one.</summary>
    public Vector2? lastCorpseAt;

    public void OnEnemyDeath(object payload)
    {
        if (payload is not Entity enemy) return;
        lastCorpseAt = enemy.Position2;
        Drop(enemy.Position, Loop.Random.NextSingle());
    }

    /// <summary>The hero chance: rarer as the party fills, never below 5 percent.</summary>
    public static float HeroChance(float heroDropChance, int partySize, float maxPartySize)
    {
        float h = maxPartySize > 0f ? heroDropChance * (1f - partySize / maxPartySize) : heroDropChance;
        return Math.Clamp(h, MinHeroChance, 1f);
    }

    /// <summary>What one death at pos leaves for the draw r in [0, 1].</summary>
    public LootDrop Drop(Vector3 pos, float r)
    {
        int partySize = PartyService.GetPartySize();
        float maxParty = RunMetrics.GetEffectValue(StatType.PartySize);
        float h = HeroChance(RunMetrics.GetEffectValue(StatType.HeroDropChance), partySize, maxParty);
        bool room = maxParty > partySize;
        if (heroSpawnCooldown > 0) heroSpawnCooldown--;
        else if (room && r > 1f - h)
        {
            var hero = SpawnHero(pos);
            if (hero != null) PushLoot(hero);
            heroSpawnCooldown = HeroDropSpacing;
            return LootDrop.Hero;
        }
        else if (!room) heroSpawnCooldown--;

        if (r < BoonChance)
        {
            var boon = SpawnBoon(pos);
            if (boon == null) return LootDrop.None;
            PushLoot(boon);
            return LootDrop.Boon;
        }
        if (r > 1f - RunMetrics.GetEffectValue(StatType.GoldDropChance))
        {
            var coin = SpawnCoin(pos);
            if (coin != null) PushLoot(coin);
            return LootDrop.Coin;
        }
        return LootDrop.None;
    }

    public void OnLastEnemyDead(object payload)
    {
        if (ShowerSpot(payload) is not { } spot)
        {
            Log.Warning("LootSpawner: the level ended with no corpse and no lead to shower coins at");
            return;
        }
        int n = GetLootShowerAmount();
        var at = new Vector3(spot, 0f);
        for (int i = 0; i < n; i++)
        {
            var coin = SpawnCoin(at);
            var p = InsideUnitSphere(Loop.Random);
            coin?.GetComponent<PushSimulator>()?.Push(new Vector3(p.X, p.Y, 0f), ShowerPush);
        }
    }

    // the spawner's end carries no entity: the shower then falls at the last corpse, or at the lead
    Vector2? ShowerSpot(object payload)
    {
        if (payload is Entity last) return last.Position2;
        if (lastCorpseAt is { } corpse) return corpse;
        return HeroService.GetObjectForHero(PartyService.GetHeroAtPosition(0))?.Position2;
    }

    public int GetLootShowerAmount() => lootShowerMinAmount + RunMetrics.stepsCompleted / 2;

    public Entity? SpawnCoin(Vector3 pos)
    {
        var coin = Spawn(coinPrefab, pos);
        // the new coin flips up as it lands, then spins like the rest
        var animator = coin?.GetComponentInChildren<SpriteAnimator>();
        if (animator != null && animator.HasState(SpriteAnimator.Spawn))
        {
            string settle = animator.State ?? animator.InitialState;
            animator.Play(SpriteAnimator.Spawn, restart: true);
            animator.Finished += state => { if (state == SpriteAnimator.Spawn) animator.Play(settle); };
        }
        return coin;
    }

    public Entity? SpawnHero(Vector3 pos) => Spawn(heroLootPrefab, pos);

    public Entity? SpawnBoon(Vector3 pos)
    {
        if (boonPrefabs.Count == 0) return null;
        return Spawn(boonPrefabs[Loop.Random.Next(boonPrefabs.Count)], pos);
    }

    Entity? Spawn(string blueprint, Vector3 pos)
    {
        var e = Loop.Instantiate(blueprint, new Vector3(pos.X, pos.Y, pos.Z - LiftTowardsViewer), Entity);
        if (e == null) Log.Error($"LootSpawner: no loot blueprint '{blueprint}'");
        return e;
    }

    /// <summary>Slides loot away from the lead; loot dropped right on the lead does not move.</summary>
    public void PushLoot(Entity loot)
    {
        var sim = loot.GetComponent<PushSimulator>();
        var lead = HeroService.GetObjectForHero(PartyService.GetHeroAtPosition(0));
        if (sim == null || lead == null) return;
        var away = loot.Position2 - lead.Position2;
        var dir = away.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(away);
        sim.Push(new Vector3(dir, 0f), DropPush);
    }

    static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
