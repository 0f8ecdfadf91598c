/*
 * Sells catalogue entries for gold and tracks which ids the current game owns. The catalogue is
 * one static table shared by all games, while the owned list sits in the game's own state.
 * MakeGoldPurchase checks catalogue, ownership and funds, withdraws the price, then has
 * AddPurchase store and save the id. LoadFromSave has to run before AddPurchase or Clear, because
 * both overwrite the saved ids with the in-memory list.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>The gold catalogue and the purchases the player owns; owned purchases outlive runs.</summary>
public sealed class PurchaseService : Component
{
    // hero entries match a hero's heroPurchaseID; the shop offers them
    static readonly Purchase[] catalogue =
    {
        new("hero_archer", 25),
        new("hero_witch", 50),
        new("hero_beastmaster", 300),
        new("hero_wizard", 2400),
        new("hero_ninja", 800),
        new("hero_barbarian", 200),
        new("hero_dwarf", 1500),
        new("hero_priest", 1900),
        new("hero_viking", 550),
        new("hero_druid", 2800),
        new("dungeon_castle", 2000),
        new("bundle_castle", 2300),
    };

    /// <summary>
    /// Must stay below catalogue: static initializers run in textual order, and BuildCatalogue
    /// would otherwise loop over null.
    /// </summary>
    static readonly OrderedDictionary<string, Purchase> availablePurchases = BuildCatalogue();
    static List<string> ownedPurchases { get => S.ownedPurchases; set => S.ownedPurchases = value; }
    static PurchaseService? live { get => ServiceInstance.Cached<PurchaseService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Purchases;

    /// <summary>The owned purchases of one game.</summary>
    internal sealed class State
    {
        public List<string> ownedPurchases = new();
    }


    public static PurchaseService? instance => ServiceInstance.Find<PurchaseService>();

    static OrderedDictionary<string, Purchase> BuildCatalogue()
    {
        var dict = new OrderedDictionary<string, Purchase>(StringComparer.Ordinal);
        // A repeated id would keep its first place in the order but take the later entry's price.
        foreach (var p in catalogue) dict[p.purchaseID] = p;
        return dict;
    }

    // a hero's id may come in the older "heroName" spelling; the catalogue and saves use "hero_name"
    public static Purchase? GetPurchase(string? id) => id != null && availablePurchases.TryGetValue(HeroPurchases.CanonicalID(id), out var p) ? p : null;

    /// <summary>The catalogue in its authored order.</summary>
    public static List<Purchase> GetCatalogue() => new(availablePurchases.Values);

    public static bool IsOwned(string? id) => id != null && ownedPurchases.Contains(HeroPurchases.CanonicalID(id));

    public static List<string> GetOwnedPurchases() => new(ownedPurchases);

    /// <summary>
    /// Grants an id without charging for it or looking it up in the catalogue; a null, empty or
    /// already owned id gives false and saves nothing.
    /// </summary>
    public static bool AddPurchase(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        id = HeroPurchases.CanonicalID(id);
        if (ownedPurchases.Contains(id)) return false;
        ownedPurchases.Add(id);
        SaveState();
        Log.Info("Purchase added " + id);
        return true;
    }

    public static bool MakeGoldPurchase(string? id)
    {
        var purchase = GetPurchase(id);
        if (purchase == null)
        {
            Log.Info("Purchase doesnt exist.");
            return false;
        }
        if (IsOwned(id))
        {
            Log.Info("Purchase already owned.");
            return false;
        }
        // An exact balance is enough: for hero_archer at 25, funds of 24 stop here and 25 go on.
        if (BankService.GetSoftFunds() < purchase.costGold)
        {
            Log.Info("Insufficient funds.");
            return false;
        }
        // The withdrawal can still refuse, so ownership is granted only after it succeeds.
        if (!BankService.WithdrawSoftFunds(purchase.costGold))
        {
            Log.Info("Insufficient funds.");
            return false;
        }
        AddPurchase(purchase.purchaseID);
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Purchase);
        Log.Info($"Purchase of {id} successful");
        return true;
    }

    public static void Clear()
    {
        ownedPurchases = new List<string>();
        SaveState();
    }

    public static void LoadFromSave()
    {
        // Ids are made canonical before Distinct, so one saved in both spellings is kept once. The
        // cleaned list reaches the save only with the next SaveState.
        ownedPurchases = ProgressManager.GetPurchaseSave().purchaseIDs.Select(HeroPurchases.CanonicalID).Where(static id => id.Length > 0).Distinct().ToList();
        Log.Info($"Purchases LOADED {ownedPurchases.Count}");
    }

    public static void SaveState()
    {
        // The save gets its own copy, so later purchases change it only through another SaveState.
        ProgressManager.GetPurchaseSave().purchaseIDs = new List<string>(ownedPurchases);
        ProgressManager.UpdatePurchaseSave();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

}
