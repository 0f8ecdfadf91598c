using System.Collections;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Drops;

/// <summary>
/// Anything lying on the ground for the lead to take. Solid for a quarter of its life, then blinks slowly, then
/// fast from half its life, and is gone when its life is over.
/// </summary>
public class Loot : Component
{
    public const float SlowBlink = 0.3f, FastBlink = 0.1f;

    public float lifespan = 8f;
    /// <summary>Authored loot that stays until taken: it never blinks or expires.</summary>
    public bool suppressTimer;
    [JsonIgnore] public float blinkPhaseOneDuration;
    [JsonIgnore] public float blinkPhaseTwoDuration;
    [JsonIgnore] public bool isBlinking;
    [JsonIgnore] public SpriteRenderer? lootRenderer;

    Routine? blinking;
    bool consumed;

    [JsonIgnore] public bool Consumed => consumed;

    protected override void Start()
    {
        lootRenderer ??= GetComponentInChildren<SpriteRenderer>();
        if (lootRenderer == null)
        {
            // without a visual there is nothing to blink; it waits to be taken
            Log.Error($"Loot '{Name}': its sprite is missing; it never expires");
            return;
        }
        if (suppressTimer) return;
        blinkPhaseOneDuration = 0.25f * lifespan;
        blinkPhaseTwoDuration = 0.5f * lifespan;
        StartRoutine(Lifetime());
    }

    // level seconds: loot lying in a paused fight neither blinks nor runs out
    IEnumerator Lifetime()
    {
        yield return LevelClock.Wait(Loop, blinkPhaseOneDuration);
        isBlinking = true;
        blinking = StartRoutine(Blink(SlowBlink));
        yield return LevelClock.Wait(Loop, blinkPhaseTwoDuration - blinkPhaseOneDuration);
        StopRoutine(blinking);
        blinking = StartRoutine(Blink(FastBlink));
        yield return LevelClock.Wait(Loop, lifespan - blinkPhaseTwoDuration);
        OnConsume();
    }

    IEnumerator Blink(float every)
    {
        while (true)
        {
            if (lootRenderer != null) lootRenderer.Enabled = !lootRenderer.Enabled;
            yield return LevelClock.Wait(Loop, every);
        }
    }

    /// <summary>Removes the loot (taken or expired); a second call does nothing.</summary>
    public virtual void OnConsume()
    {
        if (consumed) return;
        consumed = true;
        StopAllRoutines();
        Entity.Destroy();
    }
}

/// <summary>A gold coin: the lead's touch banks its value.</summary>
public sealed class CoinLoot : Loot, ICoinLoot
{
    public int coinValue = 1;

    public void LootCoin()
    {
        // two contacts in one frame must not pay twice
        if (Consumed) return;
        // the coin's own game is paid, whichever game is current where the pickup is called from
        using var entered = this.Game.Enter();
        BankService.AddSoftFunds(coinValue);
        EventManager.TriggerEvent(EventManager.COIN_PICKUP, "");
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundCues.Boxed(SoundEvent.Coin));
        OnConsume();
    }
}

/// <summary>A stray hero of the run's pool who joins the party when the lead reaches them.</summary>
public sealed class HeroLoot : Loot, IHeroLoot
{
    public int heroID;
    /// <summary>Authored: keep the given hero instead of drawing one.</summary>
    public bool suppressStartup;

    public int LootHeroID => heroID;

    protected override void OnEnable()
    {
        if (suppressStartup) { ShowHero(); return; }
        var party = PartyService.GetParty();
        var candidates = new List<int>();
        foreach (var id in RunMetrics.availableHeroes)
            if (!party.Contains(id)) candidates.Add(id);
        if (candidates.Count == 0)
        {
            Log.Info("HeroLoot: every hero of the run is in the party already; nobody to bring");
            OnConsume();
            return;
        }
        heroID = candidates[Loop.Random.Next(candidates.Count)];
        ShowHero();
    }

    public void HeroIDOverride(int id)
    {
        heroID = id;
        ShowHero();
    }

    void ShowHero()
    {
        var animator = Entity.FindChild("Hero")?.GetComponent<SpriteAnimator>();
        animator?.SetAnimationSet($"hero_{heroID}");
    }

    public void Consume() => OnConsume();
}
