/*
 * Runs the dialog that sells one locked hero for gold. Setup decides whether the hero can be
 * offered and stores the offer in heroID and heroPurchaseID, Show draws it, and OnOpen then makes
 * the card visible and sets the focus, so Setup must come before OnOpen. OnBuyGold acts on the
 * stored offer alone: it pays, unlocks the hero, clears the offer, announces HERO_UNLOCK and
 * closes. ShopUnlockButton and the shop window reach the dialog through the static instance, while
 * HeroUnlockModal passes its hero to the party builder instead.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Shop;

/// <summary>
/// The gold unlock dialog: one locked hero, its price and a buy button. Each offer starts from nothing, so the
/// button can only ever buy the hero on show, and a hero that cannot be bought leaves it greyed with the reason.
/// </summary>
public sealed class UnlockModal : Component
{
    public const string AlreadyOwnedReason = "This hero already marches with you";
    public const string NotForSaleReason = "The smith has no price for this hero";
    public const string NoHeroReason = "No hero is on offer";

    static UnlockModal? current { get => ServiceInstance.Cached<UnlockModal>(); set => ServiceInstance.Remember(value); }
    /// <summary>The scene's unlock dialog, or none.</summary>
    public static UnlockModal? instance => current;

    /// <summary>The purchase and hero on offer; empty and NoHero when nothing can be bought.</summary>
    public string heroPurchaseID = "";
    public int heroID = HeroService.NoHero;
    public string goldButtonLabel = "";

    [JsonIgnore] public UiGroup? layer;
    [JsonIgnore] public UiWindow? window;
    [JsonIgnore] public UiText? nameTxt, priceTxt;
    [JsonIgnore] public UiImage? picture;
    [JsonIgnore] public UiButton? buyBtn, quitBtn;

    /// <summary>
    /// Both are checked because the window and its layer are opened and hidden by separate calls.
    /// </summary>
    public bool IsOpen => window is { IsOpen: true } && layer is { Alpha: > 0f };

    public static UnlockModal Build(Entity holder)
    {
        var (ui, group) = WorldPanelBuilder.Layer(holder, "UnlockLayer", 60);
        var card = ScreenKit.Card(ui, "UnlockCard", Vector2.Zero, new Vector2(220, 150)).Entity;
        var window = WorldPanelBuilder.KeysStayIn(card, closeOnEscape: true);
        ScreenKit.Title(card, "Unlock a hero", 8);
        var name = ScreenKit.Line(card, "HeroName", "", 28, ScreenKit.Bone);
        var price = ScreenKit.Line(card, "Price", "", 84, ScreenKit.Gold);
        // the dialog listens from the holder, which stays awake while the card sleeps closed
        var modal = holder.AddComponent<UnlockModal>(m =>
        {
            m.layer = group;
            m.window = window;
            m.nameTxt = name;
            m.priceTxt = price;
        });
        // The buttons are made after the component because their handlers call it. OnBuyGold's
        // result is dropped here; the dialog itself shows a failure.
        modal.buyBtn = ScreenKit.Button(card, "Buy", "Buy", 100, () => modal.OnBuyGold(), accent: true);
        modal.quitBtn = ScreenKit.Button(card, "Close", "Not now", 124, modal.OnQuit);
        // Closing the window by another route than OnQuit, such as the escape key, must hide the
        // layer as well.
        window.OnClosed.AddListener(() => WorldPanelBuilder.Hide(group));
        return modal;
    }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so a dialog that registered
        // later is not lost when this one goes.
        if (current == this) current = null;
    }

    /// <summary>Prepares the dialog for a hero; false when that hero cannot be bought now.</summary>
    public bool Setup(int hero)
    {
        // The old offer is wiped before any check, so each refusal below leaves NoHero behind and
        // OnBuyGold has nothing to buy.
        heroPurchaseID = "";
        heroID = HeroService.NoHero;
        goldButtonLabel = "";
        var registered = Hero.Registered(hero);
        string reason;
        if (registered == null)
        {
            Log.Warning($"Unlock offered for hero {hero}, who is not registered");
            reason = NoHeroReason;
        }
        else if (registered.isUnlocked)
        {
            Log.Info($"Unlock offered for {registered.displayName} ({hero}), already unlocked");
            reason = AlreadyOwnedReason;
        }
        else if (PurchaseService.GetPurchase(registered.heroPurchaseID) is not { } purchase)
        {
            Log.Warning($"Unlock offered for {registered.displayName} ({hero}): no catalogue entry '{registered.heroPurchaseID}'");
            reason = NotForSaleReason;
        }
        else
        {
            heroPurchaseID = purchase.purchaseID;
            heroID = hero;
            goldButtonLabel = $"{purchase.costGold} gold.";
            // A shortage of gold does not cancel the offer: the hero stays stored and Setup
            // returns true, while Show greys the buy button and gives it this reason.
            reason = ScreenKit.ShortOfGold("Unlock", purchase.costGold, BankService.GetSoftFunds());
        }
        Show(registered, reason);
        return heroID != HeroService.NoHero;
    }

    void Show(Hero? hero, string reason)
    {
        if (nameTxt != null) nameTxt.Text = hero?.displayName ?? "";
        // For a price of 250 with 300 held this reads "250 gold. You hold 300 gold."; without an
        // offer the label is empty and the reason takes its place.
        if (priceTxt != null) priceTxt.Text = goldButtonLabel.Length > 0 ? $"{goldButtonLabel} You hold {BankService.GetSoftFunds()} gold." : reason;
        // Show also runs after a failed purchase, so the previous figure has to go or the two
        // would lie on top of each other.
        picture?.Entity.Destroy();
        picture = hero != null && window != null
            ? ScreenKit.Picture(window.Entity, "Figure", $"hero_{hero.heroID}/Idle", UiAnchor.Top, new Vector2(0, 42), scale: 2)
            : null;
        if (picture != null && !hero!.isUnlocked) picture.Color = new Color(0, 0, 0, 255);
        // Price and gold are read again here rather than taken from Setup. Holding exactly the
        // price is enough.
        bool affordable = heroID != HeroService.NoHero && PurchaseService.GetPurchase(heroPurchaseID) is { } p && BankService.GetSoftFunds() >= p.costGold;
        buyBtn?.SetUsable(affordable, reason);
        // Inactive children are included because Setup runs before OnOpen, when the card may still
        // be closed. The full stop is trimmed, giving "Buy for 250 gold".
        if (buyBtn?.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Text = goldButtonLabel.Length > 0 ? "Buy for " + goldButtonLabel.TrimEnd('.') : "Buy";
        if (buyBtn != null) buyBtn.FocusOnOpen = affordable;
        if (quitBtn != null) quitBtn.FocusOnOpen = !affordable;
    }

    public void OnOpen()
    {
        WorldPanelBuilder.Show(layer);
        window?.Open();
        // The focus goes to the close button when buying is not possible, so the keys always start
        // on a button that works.
        var focus = buyBtn is { Interactable: true } ? buyBtn : quitBtn;
        if (focus != null) Loop.UI.Selected = focus;
    }

    public void OnQuit()
    {
        window?.Close();
        WorldPanelBuilder.Hide(layer);
    }

    /// <summary>Buys the hero on offer; false (nothing changes, the dialog stays) when the purchase fails.</summary>
    public bool OnBuyGold()
    {
        if (heroID == HeroService.NoHero || heroPurchaseID.Length == 0)
        {
            Log.Info("Purchase Failed: no hero on offer");
            return false;
        }
        if (!PurchaseService.MakeGoldPurchase(heroPurchaseID))
        {
            Log.Info("Purchase Failed");
            // Redraws with the gold held now, so the price line and the buy button match the state
            // after the failure. The offer is kept and can be tried again.
            Show(Hero.Registered(heroID), ScreenKit.ShortOfGold("Unlock", PurchaseService.GetPurchase(heroPurchaseID)?.costGold ?? 0, BankService.GetSoftFunds()));
            return false;
        }
        // Copied because heroID is cleared before the event that still needs it. UnlockHero comes
        // before the event so that listeners such as the shop grid see the hero as owned, and a
        // listener that called OnBuyGold again would be refused.
        int bought = heroID;
        GameAnalytics.HeroUnlock(bought);
        HeroService.UnlockHero(bought);
        heroPurchaseID = "";
        heroID = HeroService.NoHero;
        EventManager.TriggerEvent(EventManager.HERO_UNLOCK, bought);
        OnQuit();
        return true;
    }
}

/// <summary>The unlock button on a locked hero of the party builder's grid.</summary>
public sealed class HeroUnlockModal : Component
{
    [JsonIgnore] public PartyBuilder.SnakeBuilderUI? snakeBuilderUI;
    public int heroID = HeroService.NoHero;

    public void OnOpen()
    {
        // Without a party builder assigned, the click does nothing.
        if (snakeBuilderUI == null) return;
        snakeBuilderUI.UnlockRequested(heroID);
    }
}

/// <summary>A button that offers one hero in the unlock dialog.</summary>
public sealed class ShopUnlockButton : Component
{
    public int hero = HeroService.NoHero;

    public void SetupButton(int id) => hero = id;

    public void OnClick()
    {
        if (hero == HeroService.NoHero)
        {
            Log.Info("No hero selected");
            return;
        }
        if (UnlockModal.instance is not { } modal) return;
        // The result is ignored on purpose of display: a hero that cannot be bought still opens
        // the dialog, which then shows the reason.
        modal.Setup(hero);
        modal.OnOpen();
    }
}
