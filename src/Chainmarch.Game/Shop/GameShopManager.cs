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
/// The shop window of the world: OPEN_SHOP (a hero id, or nothing) opens it, with that hero's unlock offer on top
/// when the hero is locked. It is the event's one handler; others that could open on it ask HandlesOpenShop first.
/// </summary>
public sealed class GameShopManager : Component
{
    public const string CloseLabel = "Close the shop";

    static GameShopManager? current { get => ServiceInstance.Cached<GameShopManager>(); set => ServiceInstance.Remember(value); }
    public static GameShopManager? instance => current;
    /// <summary>True while a shop window stands ready to answer OPEN_SHOP.</summary>
    public static bool HandlesOpenShop => current is { IsDestroyed: false };

    [JsonIgnore] public UiGroup? layer;
    [JsonIgnore] public UiWindow? window;
    [JsonIgnore] public ShopHeroGrid? grid;
    [JsonIgnore] public UiText? goldTxt;

    public bool IsOpen => window is { IsOpen: true } && layer is { Alpha: > 0f };

    public static GameShopManager Build(Entity holder)
    {
        var (ui, group) = WorldPanelBuilder.Layer(holder, "ShopWindowLayer", 55);
        var card = ScreenKit.Card(ui, "ShopWindow", Vector2.Zero, new Vector2(320, 230)).Entity;
        var window = WorldPanelBuilder.KeysStayIn(card, closeOnEscape: true);
        ScreenKit.Title(card, "The Smith's Shop", 8);
        var gold = ScreenKit.Line(card, "Gold", "", 26, ScreenKit.Gold);
        var grid = ShopHeroGrid.Build(card, new Vector2(0, 40), 300);
        // it listens from the holder, which stays awake while the window sleeps closed
        var shop = holder.AddComponent<GameShopManager>(m =>
        {
            m.layer = group;
            m.window = window;
            m.grid = grid;
            m.goldTxt = gold;
        });
        var close = Ui.Button(card, UiButton.BackName, CloseLabel, shop.Close);
        close.Rect.Place(UiAnchor.Bottom, new Vector2(0, -8), new Vector2(120, 20));
        window.OnClosed.AddListener(() => WorldPanelBuilder.Hide(group));
        return shop;
    }

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.OPEN_SHOP, OnOpenShop, this);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void OnOpenShop(object payload)
    {
        Log.Info($"Shop window opened for {payload}");
        grid?.Refresh();
        if (goldTxt != null) goldTxt.Text = $"You hold {BankService.GetSoftFunds()} gold";
        WorldPanelBuilder.Show(layer);
        window?.Open();
        if (payload is int hero && Hero.Registered(hero) is { isUnlocked: false } && UnlockModal.instance is { } modal)
        {
            modal.Setup(hero);
            modal.OnOpen();
        }
        else if (grid?.buttons.Find(b => b.FocusOnOpen) is { } first) Loop.UI.Selected = first;
    }

    public void Close()
    {
        window?.Close();
        WorldPanelBuilder.Hide(layer);
    }
}
