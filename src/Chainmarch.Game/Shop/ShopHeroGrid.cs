/*
 * Draws the shop's hero buttons and a row of figures for the marching party. ShopHeroGrid rebuilds
 * its buttons from the hero registry, the price catalogue and the bank on each Refresh, then has
 * CustomGridLayout place them. A click goes through Offer to the button's ShopUnlockButton, which
 * opens the unlock dialog; a purchase there raises HERO_UNLOCK, and that brings control back to
 * Refresh. ShopQueueSlot works apart from the grid: it fills a fixed set of slots from
 * PartyService once progress is loaded.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Shop;

/// <summary>
/// Every hero the smith knows, each with its price: a locked one opens the unlock dialog, an owned one is greyed
/// and says so. Redrawn when a hero is unlocked or the gold changes.
/// </summary>
public sealed class ShopHeroGrid : Component
{
    public const float ItemWidth = 52f, ItemHeight = 50f;

    [JsonIgnore] public CustomGridLayout? layout;
    [JsonIgnore] public readonly List<UiButton> buttons = new();

    public static ShopHeroGrid Build(Entity parent, Vector2 offset, float width)
    {
        var rect = Ui.Element(parent, "HeroGrid");
        rect.Place(UiAnchor.Top, offset, new Vector2(width, 120));
        var layout = rect.Entity.AddComponent<CustomGridLayout>(l => { l.spacing = 4; l.gridWidth = width; });
        var grid = rect.Entity.AddComponent<ShopHeroGrid>(g => g.layout = layout);
        grid.Refresh();
        return grid;
    }

    protected override void Awake()
    {
        // The unlock dialog raises this after it has called UnlockHero, so the redraw reads the
        // new ownership and the gold left.
        EventManager.Subscribe(EventManager.HERO_UNLOCK, _ => Refresh(), this);
        EventManager.Subscribe(EventManager.UPGRADE_PURCHASE_COMPLETE, _ => Refresh(), this);
    }

    /// <summary>What an owned hero's greyed button says.</summary>
    public static string OwnedReason(Hero hero) => $"{hero.displayName} already marches with you";

    public void Refresh()
    {
        // The selection is remembered by entity name, since the button objects are about to be
        // replaced while "Hero" plus the id stays the same.
        string? focused = Loop.UI.Selected is { } sel && buttons.Contains(sel) ? sel.Entity.Name : null;
        foreach (var b in buttons)
        {
            // Switched off before being destroyed because RepositionItems skips inactive children;
            // an old button then takes no cell in the layout at the end of this method.
            b.Entity.SetActive(false);
            b.Entity.Destroy();
        }
        buttons.Clear();
        int gold = BankService.GetSoftFunds();
        foreach (var registered in HeroService.GetAllHeroClasses())
        {
            if (registered is not Hero hero) continue;
            // Declared inside the loop so that each click handler captures its own id.
            int id = hero.heroID;
            var price = PurchaseService.GetPurchase(hero.heroPurchaseID);
            var b = Ui.Button(Entity, "Hero" + id, "", () => Offer(id));
            // The position is provisional, but the size matters: the layout reads it to build the
            // cells.
            b.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(ItemWidth, ItemHeight));
            b.Entity.AddComponent<ShopUnlockButton>(s => s.SetupButton(id));
            var fig = ScreenKit.Picture(b.Entity, "Figure", $"hero_{id}/Idle", UiAnchor.Top, new Vector2(0, 2), scale: 2);
            if (fig != null && !hero.isUnlocked) fig.Color = new Color(0, 0, 0, 255);
            var name = Ui.Text(b.Entity, "Name", hero.isUnlocked ? hero.displayName : "???", 1, TextAlign.Center, ScreenKit.Bone);
            name.Rect.Place(UiAnchor.Bottom, new Vector2(0, -12), new Vector2(ItemWidth, 10));
            string cost = hero.isUnlocked ? "Owned" : price != null ? $"{price.costGold} gold" : "Not for sale";
            // The colour tells whether the price can be met: with 300 gold held, a price of 300
            // shows in gold and 301 in rose. The button stays usable either way, and the dialog
            // explains the shortage.
            var costTxt = Ui.Text(b.Entity, "Cost", cost, 1, TextAlign.Center,
                hero.isUnlocked ? ScreenKit.Mist : price != null && price.costGold <= gold ? ScreenKit.Gold : new Color(224, 96, 106));
            costTxt.Rect.Place(UiAnchor.Bottom, new Vector2(0, -2), new Vector2(ItemWidth, 10));
            if (hero.isUnlocked) b.SetUsable(false, OwnedReason(hero));
            else if (price == null) b.SetUsable(false, UnlockModal.NotForSaleReason);
            else b.KeysPassWhenDisabled = true;
            buttons.Add(b);
        }
        // the first hero that can be bought is what the shop is for
        var first = buttons.Find(b => b.Interactable);
        // Interactable means locked and priced, not affordable, so the first focus can land on a
        // hero that costs more than the party holds.
        if (first != null) first.FocusOnOpen = true;
        layout?.RepositionItems();
        // If the hero that had the focus is now owned, its new button is greyed and the focus
        // moves to the first usable one. With none left, the selection becomes null.
        if (focused != null && buttons.Find(b => b.Entity.Name == focused) is { } again) Loop.UI.Selected = again.Interactable ? again : first;
    }

    void Offer(int heroID)
    {
        if (buttons.Find(b => b.Entity.Name == "Hero" + heroID)?.GetComponent<ShopUnlockButton>() is { } button) button.OnClick();
    }
}

/// <summary>The party in marching order, one figure per slot, in the shop.</summary>
public sealed class ShopQueueSlot : Component
{
    [JsonIgnore] public readonly List<Entity> queueSlots = new();

    public static ShopQueueSlot Build(Entity parent, Vector2 offset, int slots)
    {
        var row = Ui.Element(parent, "Party");
        row.Place(UiAnchor.Top, offset, new Vector2(slots * 30, 34));
        var q = row.Entity.AddComponent<ShopQueueSlot>();
        for (int i = 0; i < slots; i++)
        {
            var slot = Ui.Element(row.Entity, "QueueSlot" + i);
            slot.Place(UiAnchor.TopLeft, new Vector2(i * 30, 0), new Vector2(28, 34));
            q.queueSlots.Add(slot.Entity);
        }
        return q;
    }

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.SHOP_LOADED, OnShopLoaded, this);
        EventManager.Subscribe(EventManager.GAME_STARTED, OnShopLoaded, this);
    }

    /// <summary>
    /// Raises the event this component itself subscribes to in Awake, so the row is drawn at start
    /// if progress is already loaded; otherwise GAME_STARTED can draw it later.
    /// </summary>
    protected override void Start() => EventManager.TriggerEvent(EventManager.SHOP_LOADED, "");

    public void OnShopLoaded(object payload)
    {
        Log.Info("shop load " + ProgressManager.loaded);
        if (!ProgressManager.loaded) return;
        int shownCount = Math.Min(PartyService.GetPartySize(), queueSlots.Count);
        for (int i = 0; i < queueSlots.Count; i++)
        {
            // Three marching heroes get offsets of -30, 0 and 30, two get -15 and 15. A hero
            // without a picture is still counted, so its place stays empty.
            var slot = queueSlots[i];
            // the group stands in the middle of its row, however many march
            slot.GetComponent<UiRect>()?.Place(UiAnchor.Top, new Vector2((i - (shownCount - 1) / 2f) * 30, 0), new Vector2(28, 34));
            // The children are copied to a list first, so destroying them cannot disturb the
            // enumeration.
            foreach (var c in slot.Children.ToList()) c.Destroy();
            int hero = PartyService.GetHeroAtPosition(i);
            bool shown = hero != PartyService.NotFound && Engine.Art.Art.Atlas.Contains($"hero_{hero}/Idle");
            slot.SetActive(shown);
            if (shown) ScreenKit.Picture(slot, "Figure", $"hero_{hero}/Idle", UiAnchor.Top, Vector2.Zero, scale: 2);
        }
    }

    public int ShownSlots => queueSlots.Count(s => s.ActiveSelf);
}
