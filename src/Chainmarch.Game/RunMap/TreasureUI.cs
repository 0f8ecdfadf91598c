using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// The treasure chest: the figure spins until the player takes it, then stops on the prize, which is banked at once
/// and shown until the player moves on; then a run boon may be chosen before the march goes on.
/// </summary>
public sealed class TreasureUI : Component
{
    public const float ShuffleStep = 0.1f;
    public const string TakeLabel = "Take the gold", ContinueLabel = "Continue";
    public const string EmptyChest = "The chest was empty";

    static TreasureUI? current { get => ServiceInstance.Cached<TreasureUI>(); set => ServiceInstance.Remember(value); }
    /// <summary>The world's treasure screen, or none away from the world.</summary>
    public static TreasureUI? instance => current;

    [JsonIgnore] public UiText? goldTxt;
    [JsonIgnore] public UiGroup? window;
    [JsonIgnore] public UiButton? collectBtn;
    [JsonIgnore] public UiImage? coin;
    /// <summary>Says what was banked once the gold is taken.</summary>
    [JsonIgnore] public UiText? bankedTxt;
    [JsonIgnore] public UiWindow? keys;
    /// <summary>Offered once the gold is taken; none leaves the treasure as gold alone.</summary>
    [JsonIgnore] public BoonChoiceModal? boonChoice;

    // nothing to take until a chest has been opened
    public bool pressed = true;
    public int prize;
    Routine? shuffle;

    public bool Visible => window is { Alpha: > 0f };

    public static TreasureUI Build(Entity root, BoonChoiceModal? boonChoice)
    {
        var (ui, group) = WorldPanelBuilder.Layer(root, "TreasureUI", 30);
        var card = ScreenKit.Card(ui, "TreasureCard", Vector2.Zero, new Vector2(200, 130)).Entity;
        ScreenKit.Picture(card, "Chest", "ui_map/treasure", UiAnchor.Top, new Vector2(0, -12), scale: 2);
        ScreenKit.Title(card, "Treasure!", 22);
        var figure = Ui.Text(card, "Gold", "0", 2, TextAlign.Center, ScreenKit.Gold, Engine.Art.Art.DisplayFontName);
        figure.Outline = ScreenKit.Ink;
        figure.Rect.Place(UiAnchor.Top, new Vector2(6, 46), new Vector2(120, 32));
        var coin = ScreenKit.Picture(card, "Coin", "ui_icons/coin", UiAnchor.Top, new Vector2(-20, 57), scale: 2);
        var banked = ScreenKit.Line(card, "Banked", "", 80, ScreenKit.Bone);
        var treasure = ui.AddComponent<TreasureUI>(t =>
        {
            t.goldTxt = figure;
            t.coin = coin;
            t.bankedTxt = banked;
            t.window = group;
            t.boonChoice = boonChoice;
            t.keys = WorldPanelBuilder.KeysStayIn(card);
        });
        treasure.collectBtn = ScreenKit.Button(card, "Collect", TakeLabel, 98, treasure.OnPress, accent: true);
        group.SetVisible(false);
        return treasure;
    }

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.SHOW_TREASURE, OnShow, this);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>The chest's gold at a stage: a whole ten between nothing and one and a half times the stage in tens.</summary>
    public static int Prize(Random random, int stage) => (int)((0.5 + random.NextDouble()) * stage) * 10;

    public void OnShow(object payload)
    {
        pressed = false;
        int s = RunMetrics.stepsCompleted;
        prize = Prize(RunRandom.For("treasure", s), s);
        if (bankedTxt != null) bankedTxt.Text = "";
        SetLabel(TakeLabel);
        window?.SetVisible(true);
        keys?.OpenImmediate();
        Log.Info($"Treasure opened at stage {s}: {prize} gold inside");
        if (shuffle != null) StopRoutine(shuffle);
        shuffle = StartRoutine(Shuffle(s));
    }

    IEnumerator Shuffle(int stage)
    {
        // only for show; its own source so the spinning never moves the run's draws
        var spin = RunRandom.For("treasure-spin", stage);
        while (!pressed)
        {
            double v = 0.2 + spin.NextDouble() * 1.8;
            Show((int)(v * stage) * 5);
            yield return Wait.Seconds(ShuffleStep);
        }
        Show(prize);
        shuffle = null;
    }

    void Show(int gold)
    {
        if (goldTxt == null) return;
        goldTxt.Text = gold.ToString(CultureInfo.InvariantCulture);
        // the coin stands just left of the figure, however many digits it has
        if (coin != null) coin.Rect.AnchoredPosition = new Vector2(6 - goldTxt.PreferredSize().X / 2f - 14, 53);
    }

    /// <summary>The screen's one button: takes the gold, and once it is shown, moves on.</summary>
    public void OnPress()
    {
        if (!pressed) OnComplete();
        else OnContinue();
    }

    /// <summary>Takes the gold; a second press pays nothing. The chest stays open on the prize.</summary>
    public void OnComplete()
    {
        if (pressed) return;
        pressed = true;
        Show(prize);
        BankService.AddSoftFunds(prize);
        if (bankedTxt != null)
            bankedTxt.Text = prize > 0 ? string.Create(CultureInfo.InvariantCulture, $"{prize} gold banked") : EmptyChest;
        SetLabel(ContinueLabel);
        Log.Info($"Treasure taken: {prize} gold banked");
        EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");
        EventManager.TriggerEvent(EventManager.UPGRADE_PURCHASE_COMPLETE, "");
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Purchase);
    }

    /// <summary>Closes the chest once its gold is taken and offers the run boon.</summary>
    public void OnContinue()
    {
        if (!pressed || !Visible) return;
        window?.SetVisible(false);
        keys?.CloseImmediate();
        boonChoice?.OnOpen(RunRandom.For("boon", RunMetrics.stepsCompleted));
    }

    void SetLabel(string text)
    {
        if (collectBtn?.Entity.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Text = text;
    }
}
