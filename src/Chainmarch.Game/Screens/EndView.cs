/*
 * Shows the summary of a run when the world camera arrives at its end setting, and closes the run
 * from there. Build lays out the card and attaches EndView to a separate listener entity, handing
 * it the panel's group and the text lines. Events drive the rest: a game start refreshes the
 * content, and the end of a camera transition refreshes and then shows it. Each refresh rereads
 * the run's figures and rebuilds the row of DisplayCharacter figures. EndRunButton records the
 * result, announces the end, saves the party and reloads the world.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Screens;

/// <summary>The end of the run: what it crossed, every hero of the game, and the button that closes it.</summary>
public sealed class EndView : Component
{
    static EndView? current { get => ServiceInstance.Cached<EndView>(); set => ServiceInstance.Remember(value); }
    /// <summary>The world's end view, or none away from the world.</summary>
    public static EndView? instance => current;

    [JsonIgnore] public UiGroup? group;
    [JsonIgnore] public Entity? card;
    [JsonIgnore] public UiText? areasTxt, stageTxt, goldTxt;
    [JsonIgnore] public readonly List<DisplayCharacter> characters = new();

    /// <summary>
    /// Follows the group's opacity, so a view without a group counts as hidden.
    /// </summary>
    public bool Visible => group is { Alpha: > 0f };

    public static EndView Build(Entity panel, UiGroup group, Entity listener)
    {
        var shade = Ui.Image(panel, "Shade", null, new Color(ScreenKit.Ink.R, ScreenKit.Ink.G, ScreenKit.Ink.B, 210));
        shade.Rect.Stretch();
        var card = ScreenKit.Card(panel, "EndCard", Vector2.Zero, new Vector2(320, 226)).Entity;
        ScreenKit.Title(card, "The march is over", 10);
        ScreenKit.Divider(card, 30, 160);
        var view = listener.AddComponent<EndView>(v =>
        {
            v.group = group;
            v.card = card;
            v.areasTxt = ScreenKit.Line(card, "Areas", "", 38, ScreenKit.Bone, height: 20);
            v.stageTxt = ScreenKit.Line(card, "Stage", "", 60, ScreenKit.Mist);
            v.goldTxt = ScreenKit.Line(card, "GoldLine", "", 72, ScreenKit.Gold);
        });
        ScreenKit.Line(card, "Hint", "Tap a shadowed hero to meet them in the Smith's Shop", 176, new Color(122, 116, 136));
        var end = ScreenKit.Button(card, "EndRun", "End the run", 196, () => { }, accent: true);
        var button = end.Entity.AddComponent<EndRunButton>();
        // The handler lives on a component of the button's own entity, which exists only once the
        // button is built, so the empty action passed at creation is cleared before the real one
        // is added.
        end.OnClick.RemoveAllListeners();
        end.OnClick.AddListener(button.EndRun);
        return view;
    }

    protected override void OnDestroy()
    {
        // A newer view may already have taken the slot in its Awake; only the current holder may
        // empty it.
        if (current == this) current = null;
    }

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.GAME_STARTED, OnRefresh, this);
        EventManager.Subscribe(EventManager.CAM_TRANSITION_END, OnTransitionEnd, this);
    }

    public void OnTransitionEnd(object payload)
    {
        // Other camera moves raise the same event, so the payload decides whether this is the
        // arrival at the end view.
        if (payload is not CameraSetting.End) return;
        // Refreshed before showing, so the panel appears with the run's present figures and lock
        // states.
        OnRefresh(payload);
        WorldPanelBuilder.Show(group);
    }

    public void OnRefresh(object payload)
    {
        var crossed = RunMetrics.completedAreas;
        if (areasTxt != null)
            areasTxt.Text = crossed.Count == 0 ? "No area crossed yet" : string.Join(", ", crossed.Select(LevelSelectModal.AreaName));
        if (stageTxt != null) stageTxt.Text = $"Stage {RunMetrics.stepsCompleted}, {crossed.Count} of 4 areas crossed";
        if (goldTxt != null) goldTxt.Text = $"{BankService.GetSoftFunds()} gold in the purse";
        DrawHeroes();
    }

    void DrawHeroes()
    {
        if (card == null) return;
        // Rebuilding from nothing lets each figure read its lock state again, since
        // DisplayCharacter does that only in Awake.
        foreach (var c in characters) c.Entity.Destroy();
        characters.Clear();
        var heroes = HeroService.GetAllHeroClasses().OfType<Hero>().ToList();
        const float step = 44f;
        const int perRow = 6;
        for (int i = 0; i < heroes.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Each row is centred on its own count. With 8 heroes, row 0 holds 6 at x from -110 to
            // 110 and row 1 holds 2 at -22 and 22.
            int inRow = Math.Min(perRow, heroes.Count - row * perRow);
            float x = (col - (inRow - 1) / 2f) * step;
            // Figures are 40 high, so a second row starts at 132 and ends at 172, just above the
            // hint line at 176.
            characters.Add(DisplayCharacter.Build(card, heroes[i], new Vector2(x, 88 + row * 44)));
        }
    }
}

/// <summary>Ends the run from the end view and goes home.</summary>
public sealed class EndRunButton : Component
{
    public void EndRun()
    {
        // Recorded before RUN_ENDED goes out, so the figures are read before any listener reacts
        // to the end of the run.
        GameAnalytics.RecordEvent("RunComplete", new Dictionary<string, AnalyticsValue>
        {
            ["runStage"] = RunMetrics.stepsCompleted,
            ["levelDungeon"] = RunMetrics.currentArea.ToString(),
            ["goldBalance"] = BankService.GetSoftFunds(),
        });
        Log.Info("End view: the run is ended");
        EventManager.TriggerEvent(EventManager.RUN_ENDED, "");
        // Saved after the event, so the stored state includes what its listeners changed, and
        // before the world is loaded again.
        PartyService.SaveState();
        LevelLoader.LoadLevel(LevelIds.World);
    }
}

/// <summary>One hero on the end view, idling; a locked one stands black and leads to the shop when tapped.</summary>
public sealed class DisplayCharacter : Component
{
    public int heroID;
    public string displayName = "";
    [JsonIgnore] public UiImage? anim;
    public bool locked;
    float clock;

    public static DisplayCharacter Build(Entity parent, Hero hero, Vector2 at)
    {
        var button = Ui.Button(parent, "Figure" + hero.heroID, "");
        // The button serves only as a tap area; its own image is made transparent so just the
        // hero's picture shows.
        button.Target!.Color = Color.Transparent;
        button.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, at, new Vector2(24, 40));
        var picture = ScreenKit.Picture(button.Entity, "Idle", $"hero_{hero.heroID}/Idle", UiAnchor.Top, new Vector2(0, 4), scale: 2);
        if (picture != null) picture.RaycastTarget = false;
        // Awake reads heroID and anim, so they are set in this callback and not after AddComponent
        // returns.
        var character = button.Entity.AddComponent<DisplayCharacter>(c =>
        {
            c.heroID = hero.heroID;
            c.displayName = hero.displayName;
            c.anim = picture;
        });
        button.OnClick.AddListener(character.OnTapped);
        return character;
    }

    protected override void Awake()
    {
        // A hero missing from the registry counts as locked, the same as one that is registered
        // but not unlocked.
        locked = Hero.Registered(heroID) is not { isUnlocked: true };
        if (anim != null && locked) anim.Color = Color.Black;
    }

    protected override void Update()
    {
        if (anim == null || Art.Atlas.GetAnimation($"hero_{heroID}/Idle") is not { } idle || idle.Frames.Count == 0) return;
        // Unscaled time keeps the idle moving even when game time is slowed or stopped.
        clock += Loop.Time.UnscaledDeltaTime;
        // The remainder loops the animation: at 10 frames a second with 4 frames, a clock of 0.55
        // gives 5, which wraps to frame 1.
        int frame = (int)(clock * idle.Fps) % idle.Frames.Count;
        anim.Sprite = $"hero_{heroID}/Idle/{frame}";
    }

    public void OnTapped()
    {
        // The hero's id travels as the payload, telling listeners which hero was tapped.
        if (locked) EventManager.TriggerEvent(EventManager.OPEN_SHOP, heroID);
        else Log.Info("I am " + displayName);
    }
}
