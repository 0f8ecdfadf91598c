using System.Globalization;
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
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// The rest stop: buy experience or a full heal, revive a fallen hero, reorder the group, or walk on. Prices
/// follow the run's stage and are fixed each time the screen is built.
/// </summary>
public sealed class NodeChoiceModal : Component
{
    public const int XpOption = 0, HealOption = 1, OrderOption = 2, ReviveOption = 3, SkipOption = 4;
    public const float ButtonWidth = 190f, ButtonStep = 24f, FirstButtonY = 58f;
    public const string OrderReason = "Only one hero marches: there is no order to change";
    public const string ReviveReason = "No hero of this run has fallen";

    static NodeChoiceModal? current { get => ServiceInstance.Cached<NodeChoiceModal>(); set => ServiceInstance.Remember(value); }
    /// <summary>The world's rest screen, or none away from the world.</summary>
    public static NodeChoiceModal? instance => current;

    [JsonIgnore] public Entity? content;
    [JsonIgnore] public UiGroup? modal;
    [JsonIgnore] public UiText? stageTxt;
    [JsonIgnore] public readonly List<UiButton> choiceButtons = new();

    /// <summary>The stage the prices were fixed at, and the prices.</summary>
    public int builtAtStage;
    public int xpCost, healCost, reviveCost;

    public bool Visible => modal is { Alpha: > 0f };

    public static NodeChoiceModal Build(Entity panel, UiGroup group, Entity listener)
    {
        var shade = Ui.Image(panel, "Shade", null, new Color(ScreenKit.Ink.R, ScreenKit.Ink.G, ScreenKit.Ink.B, 200));
        shade.Rect.Stretch();
        var card = ScreenKit.Card(panel, "RestCard", Vector2.Zero, new Vector2(240, 200)).Entity;
        ScreenKit.Picture(card, "Icon", "ui_map/rest", UiAnchor.Top, new Vector2(0, -10), scale: 2);
        ScreenKit.Title(card, "Rest stop", 22);
        var stage = ScreenKit.Line(card, "Stage", "", 40, ScreenKit.Mist);
        return listener.AddComponent<NodeChoiceModal>(m =>
        {
            m.content = card;
            m.modal = group;
            m.stageTxt = stage;
        });
    }

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.GAME_STARTED, OnLoad, this);
        // a rest reached without a fight in between never reloads the world, so the prices are fixed again here
        EventManager.Subscribe(EventManager.PATH_REST, OnShow, this);
        OnLoad("");
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Gold prices of experience, a full heal and a revive at a stage.</summary>
    public static (int xp, int heal, int revive) Costs(int stage) =>
        ((int)(stage * 1.5f), (int)(stage * 2f), (int)(stage * 3f));

    public void OnLoad(object payload)
    {
        foreach (var b in choiceButtons) b.Entity.Destroy();
        choiceButtons.Clear();
        int s = RunMetrics.stepsCompleted;
        Log.Info("Loaded node choice at steps: " + s);
        builtAtStage = s;
        (xpCost, healCost, reviveCost) = Costs(s);
        if (content == null) return;
        AddButton("Experience", $"Gain Experience ({xpCost} gold)", XpOption, accent: true);
        AddButton("Heal", $"Full heal ({healCost} gold)", HealOption);
        AddButton("Order", "Change group order", OrderOption);
        AddButton("Revive", $"Revive one hero ({reviveCost} gold)", ReviveOption);
        AddButton("Skip", "Skip", SkipOption);
        RefreshButtons();
    }

    void AddButton(string name, string label, int option, bool accent = false)
    {
        var b = ScreenKit.Button(content!, name, label, FirstButtonY + option * ButtonStep, () => Choose(option), accent, ButtonWidth);
        choiceButtons.Add(b);
    }

    public void OnShow(object payload)
    {
        OnLoad(payload);
        WorldPanelBuilder.Show(modal);
    }

    public void Hide() => WorldPanelBuilder.Hide(modal);

    /// <summary>Greys out what cannot be had right now; Choose checks the same rules again.</summary>
    public void RefreshButtons()
    {
        int gold = BankService.GetSoftFunds();
        if (stageTxt != null)
            stageTxt.Text = string.Create(CultureInfo.InvariantCulture, $"Stage {builtAtStage}, you hold {gold} gold");
        bool focusTaken = false;
        for (int i = 0; i < choiceButtons.Count; i++)
        {
            var b = choiceButtons[i];
            bool usable = CanChoose(i);
            b.SetUsable(usable, WhyNot(i));
            // the stop opens on the first thing that can be had, so Enter always does something
            b.FocusOnOpen = usable && !focusTaken;
            focusTaken |= usable;
        }
    }

    /// <summary>What a greyed option says about itself.</summary>
    public string WhyNot(int option)
    {
        int gold = BankService.GetSoftFunds();
        return option switch
        {
            XpOption => ScreenKit.ShortOfGold("Experience", xpCost, gold),
            HealOption => ScreenKit.ShortOfGold("Full heal", healCost, gold),
            OrderOption => OrderReason,
            ReviveOption => FirstFallenHero() == HeroService.NoHero ? ReviveReason : ScreenKit.ShortOfGold("Revive", reviveCost, gold),
            _ => "",
        };
    }

    public bool CanChoose(int option)
    {
        int gold = BankService.GetSoftFunds();
        return option switch
        {
            XpOption => gold >= xpCost,
            HealOption => gold >= healCost,
            OrderOption => PartyService.GetPartySize() > 1,
            ReviveOption => gold >= reviveCost && FirstFallenHero() != HeroService.NoHero,
            SkipOption => true,
            _ => false,
        };
    }

    /// <summary>The first hero recruited in this run who is not in the party now, or NoHero.</summary>
    public static int FirstFallenHero()
    {
        var party = PartyService.GetParty();
        foreach (var id in RunMetrics.availableHeroes)
            if (!party.Contains(id)) return id;
        return HeroService.NoHero;
    }

    /// <summary>Acts on one option (0 XP, 1 heal, 2 order, 3 revive, 4 skip); false when it could not be had.</summary>
    public bool Choose(int option)
    {
        if (!CanChoose(option))
        {
            Log.Info($"Rest option {option} refused: {BankService.GetSoftFunds()} gold held");
            return false;
        }
        int s = RunMetrics.stepsCompleted;
        switch (option)
        {
            case XpOption:
                if (!BankService.WithdrawSoftFunds(xpCost)) return false;
                Record("XP", s);
                foreach (var h in RegisteredHeroes()) h.heroXp.unusedXP += s;
                // experience bought here must outlive a restart before the next fight
                HeroService.SaveState();
                Complete();
                return true;
            case HealOption:
                if (!BankService.WithdrawSoftFunds(healCost)) return false;
                Record("Heal", s);
                foreach (var h in RegisteredHeroes()) h.currentLife = h.stats.GetActiveStatValue(StatType.Health);
                HeroService.SaveState();
                Complete();
                return true;
            case OrderOption:
                Record("QueueOrder", s);
                Hide();
                // the party screen completes the node when the new order is saved
                EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Snakebuilder);
                return true;
            case ReviveOption:
                int id = FirstFallenHero();
                if (!BankService.WithdrawSoftFunds(reviveCost)) return false;
                Record("Revive", s);
                PartyService.AddHero(id);
                if (Hero.Registered(id) is { } hero)
                {
                    hero.currentLife = hero.stats.GetActiveStatValue(StatType.Health);
                    HeroService.UpdateHero(id);
                    Log.Info("Hero revived with life: " + hero.currentLife);
                }
                Complete();
                return true;
            case SkipOption:
                Record("Skip", s);
                Complete();
                return true;
        }
        return false;
    }

    static IEnumerable<Hero> RegisteredHeroes() => HeroService.GetAllHeroClasses().OfType<Hero>();

    static void Record(string option, int stage) =>
        GameAnalytics.RecordEvent("RestSelect", new Dictionary<string, AnalyticsValue> { ["restOption"] = option, ["runStage"] = stage });

    void Complete()
    {
        Hide();
        EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");
        EventManager.TriggerEvent(EventManager.RUN_UPDATED, RunMetrics.lastNodeCompleted);
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Dungeon);
    }
}
