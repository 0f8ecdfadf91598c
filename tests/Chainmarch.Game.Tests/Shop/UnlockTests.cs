/*
 * Follows a hero purchase through its layers: the purchase service that takes gold and records
 * ownership, the unlock dialog that offers one hero at a time, and the two places that lead to
 * that dialog, the party builder and the shop window. Setup decides whether a hero can be offered
 * and greys the buy button with a reason if not; OnBuyGold then acts on that offer and raises
 * HERO_UNLOCK. The tests gather that event's payloads to show that an unlock is announced once or
 * not at all. The last test stands apart and checks the grid layout's arithmetic.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Shop;
using Chainmarch.Game.Tests.RunMap;

namespace Chainmarch.Game.Tests.Shop;

public sealed class UnlockTests : IDisposable
{
    readonly WorldScreensFixture f = new();
    /// <summary>
    /// Holds the payload of each HERO_UNLOCK in order; the fixture's own event list does not record
    /// that key.
    /// </summary>
    readonly List<object> unlocks = new();

    public UnlockTests()
    {
        var owner = Entity.Create("UnlockRecorder").AddComponent<Party.LevelFixture.MidFrameAction>();
        EventManager.Subscribe(EventManager.HERO_UNLOCK, p => unlocks.Add(p), owner);
    }

    public void Dispose() => f.Dispose();

    static UnlockModal Modal => UnlockModal.instance!;

    /// <summary>
    /// The archer costs 25: exactly 25 is enough and leaves 0, 24 is refused and stays whole, and
    /// 60 leaves 35.
    /// </summary>
    [Theory]
    [InlineData(25, true, 0)]
    [InlineData(24, false, 24)]
    [InlineData(60, true, 35)]
    public void A_purchase_takes_its_price_only_when_the_gold_covers_it(int gold, bool bought, int left)
    {
        f.Run(1, gold, new[] { 0 });
        Assert.Equal(bought, PurchaseService.MakeGoldPurchase("hero_archer"));
        Assert.Equal(left, BankService.GetSoftFunds());
        Assert.Equal(bought, PurchaseService.IsOwned("hero_archer"));
        // owned once: a second purchase is refused and costs nothing
        Assert.False(PurchaseService.MakeGoldPurchase("hero_archer") && bought);
        // The row with 35 left could afford the archer again, so there the refusal comes from
        // ownership and not from the price.
        Assert.Equal(left, BankService.GetSoftFunds());
    }

    /// <summary>
    /// CanonicalID turns heroBeastmaster into hero_beastmaster and passes other ids through
    /// unchanged. Adding and looking up both go through the same form, so the second AddPurchase
    /// returns false although its spelling differs from the first.
    /// </summary>
    [Fact]
    public void The_older_spelling_of_a_hero_purchase_is_the_same_purchase()
    {
        Assert.Equal("hero_beastmaster", HeroPurchases.CanonicalID("heroBeastmaster"));
        Assert.Equal("hero_beastmaster", HeroPurchases.CanonicalID("hero_beastmaster"));
        Assert.Equal("dungeon_castle", HeroPurchases.CanonicalID("dungeon_castle"));
        Assert.True(PurchaseService.AddPurchase("heroBeastmaster"));
        Assert.True(PurchaseService.IsOwned("hero_beastmaster"));
        Assert.False(PurchaseService.AddPurchase("hero_beastmaster"));
        Assert.Equal(300, PurchaseService.GetPurchase("heroBeastmaster")!.costGold);
    }

    [Fact]
    public void Buying_the_offered_hero_unlocks_it_once_and_closes_the_dialog()
    {
        // Exactly the price of hero 3, so the purchase must bring the balance to 0.
        f.Run(3, 300, new[] { 0 });
        Assert.True(Modal.Setup(3));
        Modal.OnOpen();
        Assert.True(Modal.buyBtn!.Interactable);
        Assert.True(Modal.OnBuyGold());
        Assert.Equal(0, BankService.GetSoftFunds());
        Assert.True(Hero.Registered(3)!.isUnlocked);
        Assert.Equal(new object[] { 3 }, unlocks);
        // The offer is used up by the first purchase; buying again returns false and must not
        // announce a second unlock.
        Assert.False(Modal.OnBuyGold());
        Assert.Single(unlocks);
    }

    [Fact]
    public void Offering_an_owned_hero_clears_the_last_offer_so_buy_cannot_take_it()
    {
        // Gold is ample, so the refusal below cannot come from the price.
        f.Run(3, 5000, new[] { 0 });
        Assert.True(Modal.Setup(4));
        // Hero 0 is already owned, so Setup returns false. It must also drop hero 4 from the line
        // before, or the buy button would still sell the wizard.
        Assert.False(Modal.Setup(0));
        Assert.False(Modal.buyBtn!.Interactable);
        Assert.Equal(UnlockModal.AlreadyOwnedReason, Modal.buyBtn.DisabledReason);
        Assert.False(Modal.OnBuyGold());
        Assert.False(PurchaseService.IsOwned("hero_wizard"));
        Assert.Equal(5000, BankService.GetSoftFunds());
        Assert.Empty(unlocks);
    }

    [Fact]
    public void A_hero_with_no_catalogue_entry_is_not_reported_unlocked()
    {
        f.Run(3, 5000, new[] { 0 });
        // Points the registered hero at an id the catalogue lacks. Setup must refuse it with a
        // reason and log the id, and buying must neither spend gold nor unlock.
        Hero.Registered(5)!.heroPurchaseID = "hero_nobody";
        Assert.False(Modal.Setup(5));
        Assert.False(Modal.buyBtn!.Interactable);
        Assert.Equal(UnlockModal.NotForSaleReason, Modal.buyBtn.DisabledReason);
        Assert.False(Modal.OnBuyGold());
        Assert.Empty(unlocks);
        Assert.False(Hero.Registered(5)!.isUnlocked);
        Assert.Contains(f.Level.Logged, l => l.message.Contains("no catalogue entry 'hero_nobody'"));
    }

    [Fact]
    public void Short_of_gold_the_buy_button_says_what_it_costs_and_what_is_held()
    {
        // One gold short of 300, to catch a comparison that is off by one.
        f.Run(3, 299, new[] { 0 });
        Modal.Setup(3);
        Assert.False(Modal.buyBtn!.Interactable);
        Assert.Equal("Unlock: 300 gold (you have 299)", Modal.buyBtn.DisabledReason);
        Assert.False(Modal.OnBuyGold());
        Assert.Equal(299, BankService.GetSoftFunds());
    }

    [Fact]
    public void A_hero_bought_in_the_builder_can_join_at_once()
    {
        f.Run(3, 300, new[] { 0 });
        var grid = new MapNode?[8, 10];
        // The builder is opened on a hero node, so the grid holds one at the cell that currentNode
        // names.
        grid[2, 3] = new MapNode(PathNodeType.Hero, new Vector2(2, 3));
        RunMetrics.currentGrid = grid;
        RunMetrics.currentNode = new Vector2Int(2, 3);
        EventManager.TriggerEvent(EventManager.SNAKEBUILDER_OPEN, "");
        var builder = SnakeBuilderUI.instance!;
        Assert.True(builder.IsLocked(3));
        builder.dragDrop.TapGrid(3);
        Assert.NotNull(builder.shopUnlockBtn);
        // the locked item's own unlock button offers that hero
        builder.items.Single(e => e.Name == "Unlock3" && e.ActiveSelf).GetComponent<UiButton>()!.OnSubmit();
        Assert.True(Modal.IsOpen);
        Assert.Equal(3, Modal.heroID);
        Assert.True(Modal.OnBuyGold());
        // The same open builder must see the unlock, without being closed and opened again.
        Assert.False(builder.IsLocked(3));
        builder.dragDrop.TapGrid(3);
        // Picking hero 3 and then slot 1 places it behind hero 0, which gives the party 0, 3.
        builder.dragDrop.TapSlot(1);
        Assert.Equal(new[] { 0, 3 }, builder.heroesInSnake);
    }

    [Fact]
    public void Open_shop_opens_the_one_shop_window_with_the_locked_hero_on_offer()
    {
        f.Run(3, 10, new[] { 0 });
        Assert.True(GameShopManager.HandlesOpenShop);
        // The payload names the hero to offer, so the dialog must open on hero 6 along with the
        // shop window.
        EventManager.TriggerEvent(EventManager.OPEN_SHOP, 6);
        f.Level.Step(2);
        Assert.True(GameShopManager.instance!.IsOpen);
        Assert.True(Modal.IsOpen);
        Assert.Equal(6, Modal.heroID);
        // the grid greys what is owned and says so
        var knight = GameShopManager.instance.grid!.buttons.Single(b => b.Entity.Name == "Hero0");
        Assert.False(knight.Interactable);
        Assert.Equal(ShopHeroGrid.OwnedReason(Hero.Registered(0)!), knight.DisabledReason);
    }

    [Fact]
    public void The_grid_wraps_rows_at_its_width_and_the_orientation_switch_changes_the_width()
    {
        var root = Engine.UI.Ui.Canvas("GridTest").Entity;
        var rect = Engine.UI.Ui.Element(root, "Grid");
        var layout = rect.Entity.AddComponent<CustomGridLayout>(l => { l.spacing = 10; l.gridWidth = 250; });
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var r = Engine.UI.Ui.Element(rect.Entity, "Item" + i);
            r.SizeDelta = new Vector2(100, 100);
            return r;
        }).ToList();
        layout.RepositionItems();
        // Items are 100 wide with a spacing of 10. The first starts at 10 and the second at 10 +
        // 100 + 10 = 120; a third would end at 330, past the width of 250, so it wraps to y 120.
        // The height is 120 + 100 = 220.
        Assert.Equal(new[] { new Vector2(10, 10), new Vector2(120, 10), new Vector2(10, 120) }, items.Select(r => r.AnchoredPosition));
        Assert.Equal(220, layout.height);

        var scaler = rect.Entity.AddComponent<ShopScaler>(s => s.gridLayout = layout);
        scaler.Apply(portrait: false, force: false);
        // Compared with the scaler's own fields, so the widths can be tuned without touching the
        // test.
        Assert.Equal(scaler.landscapeWidth, layout.gridWidth);
        Assert.False(scaler.isPortrait);
        scaler.Apply(portrait: true, force: false);
        Assert.Equal(scaler.portraitWidth, layout.gridWidth);
        Assert.True(ShopScaler.Portrait(new Vector2Int(360, 640)));
        Assert.False(ShopScaler.Portrait(new Vector2Int(1280, 720)));
    }
}
