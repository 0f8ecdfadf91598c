using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Screens;

/// <summary>
/// Offers the first hero of a run. The run controller starts a run by itself as soon as the world is shown
/// without one, so the choice comes up for any run that has not begun yet: no hero, no node done.
/// </summary>
public sealed class HeroSelectManager : Component
{
    static HeroSelectManager? current { get => ServiceInstance.Cached<HeroSelectManager>(); set => ServiceInstance.Remember(value); }
    public static HeroSelectManager? instance => current;

    [JsonIgnore] public HeroSelectUI? ui;

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.GAME_STARTED, OnGameStart, this);
        EventManager.Subscribe(EventManager.WORLD_LOADED, OnWorldLoad, this);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>No run yet, or one that has not got its first hero or finished a node.</summary>
    public static bool RunNeedsLead() =>
        !RunMetrics.RunIsLive
        || (PartyService.GetPartySize() == 0 && RunMetrics.stepsCompleted == 0
            && RunMetrics.lastNodeCompleted.X > 90 && RunMetrics.completedAreas.Count == 0);

    public void OnGameStart(object payload)
    {
        if (ui == null) return;
        ui.LoadView(HeroService.GetAllHeroClasses());
        if (RunNeedsLead()) ui.Show();
    }

    public void OnWorldLoad(object payload)
    {
        if (ProgressManager.loaded) OnGameStart(payload);
    }

    /// <summary>Starts the run with the hero at this place of the carousel, which lists the heroes in registry order.</summary>
    public void StartRun(int index)
    {
        Log.Info("Hero select: start the run with hero " + index);
        EventManager.TriggerEvent(EventManager.RUN_STARTED, index);
    }
}

/// <summary>The carousel of every hero: locked ones stand black and nameless, and cannot start a run.</summary>
public sealed class HeroSelectUI : Component
{
    public const float ScrollSeconds = 0.2f;
    public const string LockedName = "???";
    public const string LockedHint = "Locked: the Smith's Shop can unlock this hero";
    public const string FirstReason = "This is the first hero", LastReason = "This is the last hero";

    [JsonIgnore] public UiRect? scrollRect;
    [JsonIgnore] public UiButton? leftBtn, rightBtn, startRunBtn;
    [JsonIgnore] public UiRect? content;
    [JsonIgnore] public HeroSelectManager? heroSelect;
    [JsonIgnore] public readonly List<Entity> heroPanels = new();
    [JsonIgnore] public UiGroup? group;
    [JsonIgnore] public UiText? hintTxt;
    [JsonIgnore] public UiWindow? window;
    public float itemWidth = 72f;

    public readonly List<bool> heroIsUnlocked = new();
    public readonly List<int> heroIds = new();
    public int currentIndex;
    public int totalItems;

    // the strip's offset in interface units, and the slide towards a new one
    float scroll, scrollFrom, scrollTo, scrollTime = -1f;

    public bool Visible => group is { Alpha: > 0f };
    public float ScrollOffset => scroll;
    public bool IsScrolling => scrollTime >= 0f;

    public static HeroSelectUI Build(Entity holder)
    {
        var (ui, group) = WorldPanelBuilder.Layer(holder, "HeroSelect", 32);
        var card = ScreenKit.Card(ui, "HeroSelectCard", Vector2.Zero, new Vector2(300, 188)).Entity;
        ScreenKit.Title(card, "Who leads the march?", 10);
        ScreenKit.Line(card, "Prompt", "Pick the hero who starts the run", 28, ScreenKit.Mist);

        // the slot in the middle frames the hero the run would start with
        var focus = Ui.Panel(card, "Focus", UiSkin.Inset);
        focus.Rect.Place(UiAnchor.Top, new Vector2(0, 42), new Vector2(68, 78));
        focus.RaycastTarget = false;
        var viewport = Ui.Image(card, "Viewport", null, Color.Transparent);
        viewport.RaycastTarget = false;
        viewport.Rect.Place(UiAnchor.Top, new Vector2(0, 42), new Vector2(216, 78));
        viewport.Entity.AddComponent<UiClip>();
        var content = Ui.Element(viewport.Entity, "Content");
        content.AnchorMin = content.AnchorMax = Vector2.Zero;
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(216, 78);

        var window = WorldPanelBuilder.KeysStayIn(card);
        // Left and Right turn the carousel; Up, Down and Tab move the focus
        window.KeepsSideArrows = true;
        var select = ui.AddComponent<HeroSelectUI>(s =>
        {
            s.scrollRect = viewport.Rect;
            s.content = content;
            s.group = group;
            s.window = window;
        });
        select.leftBtn = Arrow(card, "Left", "<", -128, select.MoveToPreviousItem);
        select.rightBtn = Arrow(card, "Right", ">", 128, select.MoveToNextItem);
        select.hintTxt = ScreenKit.Line(card, "Hint", "", 124, ScreenKit.Mist);
        select.startRunBtn = ScreenKit.Button(card, "StartRun", "Start the run", 142, select.OnStartRun, accent: true);
        select.heroSelect = ui.AddComponent<HeroSelectManager>(m => m.ui = select);
        return select;
    }

    static UiButton Arrow(Entity card, string name, string label, float x, Action onClick)
    {
        var b = Ui.Button(card, name, label, onClick);
        b.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(x, 70), new Vector2(24, 22));
        return b;
    }

    protected override void Awake() => Hide();

    /// <summary>Builds one panel per hero, in registry order.</summary>
    public void LoadView(List<IRegisteredHero> heroes)
    {
        foreach (var p in heroPanels) p.Destroy();
        heroPanels.Clear();
        heroIsUnlocked.Clear();
        heroIds.Clear();
        if (content == null || scrollRect == null) return;
        float view = scrollRect.SizeDelta.X;
        // padding so the first and last hero can stand in the middle
        float pad = (view - itemWidth) / 2f;
        content.SizeDelta = new Vector2(pad * 2 + itemWidth * heroes.Count, content.SizeDelta.Y);
        for (int i = 0; i < heroes.Count; i++)
        {
            var registered = heroes[i];
            var hero = registered as Hero;
            bool unlocked = registered.IsUnlocked;
            var panel = Ui.Element(content.Entity, "HeroPanel" + registered.HeroID);
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
            panel.AnchoredPosition = new Vector2(pad + i * itemWidth, 0);
            panel.SizeDelta = new Vector2(itemWidth, 78);
            string sprite = hero is { staticSprite.Length: > 0 } ? hero.staticSprite : $"hero_{registered.HeroID}/portrait";
            var picture = ScreenKit.Picture(panel.Entity, "Picture", sprite, UiAnchor.Top, new Vector2(0, 6), scale: 2);
            if (picture != null) picture.Color = unlocked ? Color.White : Color.Black;
            var name = Ui.Text(panel.Entity, "Name", unlocked ? hero?.displayName ?? $"Hero {registered.HeroID}" : LockedName,
                1, TextAlign.Center, unlocked ? ScreenKit.Bone : ScreenKit.Mist);
            name.Rect.Place(UiAnchor.Top, new Vector2(0, 60), new Vector2(itemWidth, 10));
            heroPanels.Add(panel.Entity);
            heroIsUnlocked.Add(unlocked);
            heroIds.Add(registered.HeroID);
        }
        totalItems = heroPanels.Count;
        currentIndex = Math.Clamp(currentIndex, 0, Math.Max(0, totalItems - 1));
    }

    public void Show()
    {
        CenterItemAtIndex(0, instant: true);
        currentIndex = 0;
        var party = PartyService.GetParty();
        if (party.Count > 0 && party[0] < totalItems)
        {
            currentIndex = party[0];
            CenterItemAtIndex(currentIndex, instant: true);
        }
        group?.SetVisible(true);
        window?.OpenImmediate();
    }

    public void Hide()
    {
        group?.SetVisible(false);
        window?.CloseImmediate();
    }

    public void MoveToNextItem()
    {
        if (currentIndex >= totalItems - 1) return;
        currentIndex++;
        CenterItemAtIndex(currentIndex);
    }

    public void MoveToPreviousItem()
    {
        if (currentIndex <= 0) return;
        currentIndex--;
        CenterItemAtIndex(currentIndex);
    }

    /// <summary>Slides the strip until hero i stands in the middle; only an unlocked hero can start the run.</summary>
    public void CenterItemAtIndex(int i, bool instant = false)
    {
        bool unlocked = i >= 0 && i < heroIsUnlocked.Count && heroIsUnlocked[i];
        startRunBtn?.SetUsable(unlocked, LockedHint);
        if (hintTxt != null) hintTxt.Text = unlocked || i >= heroIsUnlocked.Count ? "" : LockedHint;
        leftBtn?.SetUsable(i > 0, FirstReason);
        rightBtn?.SetUsable(i < totalItems - 1, LastReason);
        scrollTo = Math.Max(0, i) * itemWidth;
        if (instant)
        {
            scroll = scrollTo;
            scrollTime = -1f;
            Place();
            return;
        }
        scrollFrom = scroll;
        scrollTime = 0f;
    }

    public void OnStartRun()
    {
        if (currentIndex < 0 || currentIndex >= heroIsUnlocked.Count || !heroIsUnlocked[currentIndex]) return;
        heroSelect?.StartRun(currentIndex);
        Hide();
        // the world's card still shows the heroes a party-less run would field; the chosen lead replaces them
        foreach (var root in Entity.Scene.RootEntities)
            if (!root.IsDestroyed) root.GetComponentInChildren<WorldParty>()?.Refresh();
    }

    protected override void Update()
    {
        if (Visible)
        {
            // the sideways keys are the carousel's alone; Enter belongs to the focused button
            var input = Loop.Input;
            float pad = input.GamepadMovePressedThisFrame.X;
            if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || pad > 0f) MoveToNextItem();
            else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || pad < 0f) MoveToPreviousItem();
            // the lock is told once: by the start button's tip while it shows, else by the line under the heroes
            if (hintTxt != null && startRunBtn is { Interactable: false })
                hintTxt.Text = Loop.UI.Explained == startRunBtn ? "" : LockedHint;
        }
        if (scrollTime < 0f) return;
        scrollTime += Loop.Time.UnscaledDeltaTime;
        float t = Math.Min(1f, scrollTime / ScrollSeconds);
        scroll = scrollFrom + (scrollTo - scrollFrom) * t;
        if (t >= 1f)
        {
            scroll = scrollTo;
            scrollTime = -1f;
        }
        Place();
    }

    void Place()
    {
        if (content != null) content.AnchoredPosition = new Vector2(-scroll, 0);
    }
}
