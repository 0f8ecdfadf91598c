/*
 * Builds the pause menu once as a tree of interface elements and wires it to a PauseMenuManager,
 * which holds the behaviour. Build creates the canvas, the window, the manager, the tabs with
 * their section bodies, and the button that opens the menu; the section builders then fill the
 * bodies and hand their controls to the manager's fields. Values given to the controls here are
 * only placeholders, since the manager loads the stored preferences each time it opens.
 * PartyViewNote runs on its own, switching the empty-party text as portraits come and go.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.PauseMenu;

/// <summary>Builds the pause menu and its button on a canvas of the shell, so every scene has them.</summary>
public static class PauseMenuView
{
    public const string Title = "Menu";
    public const string MenuButtonName = "MenuButton";
    /// <summary>
    /// The order must match the section constants of PauseMenuManager (Settings 0, Keys 1, Party 2,
    /// Heroes 3), because Build uses those constants to pick the body each builder fills. The names
    /// also become part of the entity names.
    /// </summary>
    public static readonly string[] SectionNames = { "Settings", "Keys", "Party", "Heroes" };
    public const string PauseSprite = "ui_icons/pause", PlaySprite = "ui_icons/play";
    public const string NoParty = "No party yet: a run's party shows here.";

    const float WindowWidth = 380f, WindowHeight = 300f;
    const float LabelX = 20f, ControlX = 130f;

    public static PauseMenuManager Build(Entity shell)
    {
        var canvasEntity = Entity.Create("MenuCanvas", shell);
        canvasEntity.AddComponent<UiRect>().Stretch();
        // above every scene's own interface, below the consent question
        canvasEntity.AddComponent<UiCanvas>(c => c.SortingOrder = 900);

        var window = Ui.Window(canvasEntity, "PauseMenu", modal: true);
        window.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(WindowWidth, WindowHeight));
        // Left and Right move the sliders and the focus between tabs alike; the focus moves by Tab, Up and Down
        var w = window.Entity;
        var title = Ui.Text(w, "Title", Title, 1, TextAlign.Center, ScreenKit.Straw, Art.DisplayFontName);
        title.Outline = ScreenKit.Ink;
        title.Rect.Place(UiAnchor.Top, new Vector2(0, 8), new Vector2(200, 16));

        // The manager's Start subscribes to the window's closing and its Open does nothing without
        // a window, so the window is handed over while the component is being added.
        var menu = canvasEntity.AddComponent<PauseMenuManager>(m =>
        {
            m.window = window;
            m.mainMenu = canvasEntity.AddComponent<MainMenuUI>();
        });

        for (int i = 0; i < SectionNames.Length; i++)
        {
            // The loop variable is shared by all the lambdas, so each tab needs its own copy.
            // Without it every tab would ask for section 4, which ShowSection clamps to 3, the
            // heroes.
            int section = i;
            var tab = Ui.Button(w, "Tab" + SectionNames[i], SectionNames[i], () => menu.ShowSection(section));
            // 1.5 is the middle of the indices 0 to 3, giving offsets -126, -42, 42 and 126. At 80
            // wide the tabs leave gaps of 4; another tab would need a new middle and a narrower
            // step.
            tab.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2((i - 1.5f) * 84f, 28), new Vector2(80, 18));
            menu.sectionButtons.Add(tab);
            var body = Ui.Element(w, SectionNames[i] + "Section");
            // Each body covers 52 to 268 of the window's 300, which leaves the bottom strip to the
            // Resume button.
            body.Place(UiAnchor.TopLeft, new Vector2(0, 52), new Vector2(WindowWidth, WindowHeight - 84));
            menu.sections.Add(body.Entity);
        }

        BuildSettings(menu, menu.sections[PauseMenuManager.SettingsSection]);
        BuildKeys(menu, menu.sections[PauseMenuManager.KeysSection]);
        BuildParty(menu.sections[PauseMenuManager.PartySection]);
        BuildHeroes(menu, menu.sections[PauseMenuManager.HeroSection]);

        // It goes through the manager's Close rather than the window's, so a key capture under way
        // ends first.
        var resume = Ui.Button(w, "Resume", "Resume", menu.Close, accent: true);
        resume.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, new Vector2(0, -8), new Vector2(120, 20));
        resume.FocusOnOpen = true;
        menu.resumeButton = resume;

        // the button that opens it, beside the gold in the top-right corner
        var button = Ui.Button(canvasEntity, MenuButtonName, "", menu.OnMenuButton);
        // keys open the menu with Escape or Start; the button is for the pointer
        button.KeysPass = true;
        button.Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, new Vector2(-64, 8), new Vector2(20, 18));
        var icon = Ui.Image(button.Entity, "Icon", PauseSprite);
        // The icon lies over the button, so it must let the pointer through to it.
        icon.RaycastTarget = false;
        icon.Rect.Place(UiAnchor.Center, new Vector2(0, -1), new Vector2(9, 9));
        // Open and OnWindowClosed flip this picture, so it shows play while the menu is open and
        // pause otherwise.
        menu.menuButtonPicture = button.Entity.AddComponent<ButtonSpriteToggle>(t =>
        {
            t.image = icon;
            t.defaultSprite = PauseSprite;
            t.alternativeSprite = PlaySprite;
        });
        button.Entity.AddComponent<Levels.HudZone>();
        // This comes last because ShowSection works on the finished lists of bodies and tabs; it
        // leaves only the settings body active.
        menu.ShowSection(PauseMenuManager.SettingsSection);
        return menu;
    }

    static UiText Label(Entity parent, string name, string text, float y)
    {
        var label = Ui.Text(parent, name, text, 1, TextAlign.Left, ScreenKit.Bone);
        label.RaycastTarget = false;
        // The width comes to 106, so a label ends 4 short of the control column.
        label.Rect.Place(UiAnchor.TopLeft, new Vector2(LabelX, y), new Vector2(ControlX - LabelX - 4, 10));
        return label;
    }

    /// <summary>
    /// The text starts empty: callers either set a fixed one at once or keep the result in a
    /// manager field for later updates.
    /// </summary>
    static UiText Note(Entity parent, string name, float x, float y, float width)
    {
        var text = Ui.Text(parent, name, "", 1, TextAlign.Left, ScreenKit.Mist);
        text.RaycastTarget = false;
        text.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, 10));
        return text;
    }

    static void Place(Component c, float x, float y, Vector2 size) =>
        c.Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(x, y), size);

    static void BuildSettings(PauseMenuManager menu, Entity s)
    {
        float y = 0;
        Label(s, "SteeringLabel", "Steering", y);
        // The toggle's new value is ignored because a click always means choosing this method.
        // OnControlToggle sets both toggles itself, so clicking the chosen one leaves it on.
        menu.swipeToggle = Ui.Toggle(s, "Swipe", false, _ => menu.OnControlToggle(0));
        Place(menu.swipeToggle, ControlX, y + 1, new Vector2(16, 8));
        Note(s, "SwipeText", ControlX + 20, y, 50).Text = "Swipe";
        menu.virtualButtonsToggle = Ui.Toggle(s, "Pad", false, _ => menu.OnControlToggle(1));
        Place(menu.virtualButtonsToggle, ControlX + 80, y + 1, new Vector2(16, 8));
        Note(s, "PadText", ControlX + 100, y, 110).Text = "On-screen pad";

        y += 20;
        Label(s, "SoundLabel", "Sound", y);
        menu.soundVolume = Ui.Slider(s, "SoundVolume", 0.9f, menu.OnSoundSlide);
        Place(menu.soundVolume, ControlX, y + 2, new Vector2(150, 6));
        menu.soundValue = Note(s, "SoundValue", ControlX + 160, y, 40);

        y += 20;
        Label(s, "MusicLabel", "Music", y);
        menu.musicVolume = Ui.Slider(s, "MusicVolume", 0.9f, menu.OnMusicSlide);
        Place(menu.musicVolume, ControlX, y + 2, new Vector2(150, 6));
        menu.musicValue = Note(s, "MusicValue", ControlX + 160, y, 40);

        y += 20;
        Label(s, "FullscreenLabel", "Fullscreen", y);
        menu.fullscreenToggle = Ui.Toggle(s, "Fullscreen", false, menu.OnFullscreenToggle);
        Place(menu.fullscreenToggle, ControlX, y + 1, new Vector2(16, 8));
        Note(s, "FullscreenText", ControlX + 20, y, 120).Text = "F11 too";

        y += 20;
        Label(s, "ScaleLabel", "Window size", y);
        menu.windowScale = Ui.Slider(s, "WindowScale", 2f, menu.OnWindowScale);
        // The slider has whole stops from 1 to 4; OnWindowScale still rounds and clamps the value
        // before storing it.
        menu.windowScale.MinValue = SettingsKeys.MinScale;
        menu.windowScale.MaxValue = SettingsKeys.MaxScale;
        menu.windowScale.WholeNumbers = true;
        Place(menu.windowScale, ControlX, y + 2, new Vector2(90, 6));
        // ShowScale fills this in, for example "2x (1280 x 720)" for scale 2.
        menu.windowScaleValue = Note(s, "ScaleValue", ControlX + 100, y, 120);

        y += 20;
        Label(s, "DataLabel", "Share usage data", y);
        menu.collectDataToggle = Ui.Toggle(s, "CollectData", false, menu.OnCollectDataToggle);
        Place(menu.collectDataToggle, ControlX, y + 1, new Vector2(16, 8));
        Note(s, "DataText", ControlX + 20, y, 200).Text = "Kept on this computer only";

        y += 24;
        menu.resetButton = Ui.Button(s, "ResetSettings", "Reset settings", menu.OnResetSettings);
        Place(menu.resetButton, LabelX, y, new Vector2(110, 20));
        // Activate decides on each opening whether this can be used, and gives the reason when it
        // cannot.
        menu.abandonButton = Ui.Button(s, "Abandon", "Abandon run", menu.OnAbandon);
        Place(menu.abandonButton, ControlX + 70, y, new Vector2(110, 20));
    }

    static void BuildKeys(PauseMenuManager menu, Entity s)
    {
        float y = 0;
        foreach (var direction in Enum.GetValues<SteerDirection>())
        {
            Label(s, direction + "Label", direction.ToString(), y + 4);
            for (int slot = 0; slot < SteeringKeys.PerDirection; slot++)
            {
                var d = direction;
                // The slot counter is one variable for the whole inner loop, so the click handler
                // needs this copy to keep its own slot.
                int at = slot;
                // the label is filled in from the bindings each time the menu opens
                var button = Ui.Button(s, $"Key{direction}{slot + 1}", "-", () => menu.OnKeyButton(d, at));
                Place(button, ControlX + slot * 96, y, new Vector2(90, 18));
                // The manager finds buttons by this pair, both to relabel them and to select the
                // right one again after a capture.
                menu.keyButtons[(direction, slot)] = button;
            }
            y += 24;
        }
        menu.keysHint = Note(s, "KeysHint", LabelX, y + 4, WindowWidth - 2 * LabelX);
        menu.keysHint.Text = PauseMenuManager.KeysHint;
        var pad = Note(s, "PadHint", LabelX, y + 18, WindowWidth - 2 * LabelX);
        pad.Text = "A gamepad steers with its d-pad or left stick.";
    }

    static void BuildParty(Entity s)
    {
        var row = PartyHealthRow.Build(s, UiAnchor.TopLeft, new Vector2(LabelX, 4), columns: 9);
        // The note sits on the same spot as the portrait row; PartyViewNote shows it only while
        // the row has no portraits.
        var empty = Note(s, "NoParty", LabelX, 4, WindowWidth - 2 * LabelX);
        empty.Text = NoParty;
        s.AddComponent<PartyViewNote>(n => { n.row = row; n.empty = empty; });
    }

    static void BuildHeroes(PauseMenuManager menu, Entity s)
    {
        var holder = Ui.Element(s, "RosterHolder");
        holder.Place(UiAnchor.TopLeft, new Vector2(14, 0), new Vector2(WindowWidth - 28, 150));
        // The inner width of 352 is exactly eight roster columns of 44, so a change to either size
        // has to be matched in the other. Fill later resizes the roster's own rectangle, not the
        // holder's.
        menu.roster = HeroRosterView.Build(holder.Entity);
        menu.roster.Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(WindowWidth - 28, 150));
        menu.shopButton = Ui.Button(s, "Shop", "Visit the Smith's Shop", menu.OnShopButton);
        // Half of 380 less half the button's 140 gives x 120, which centres it.
        Place(menu.shopButton, WindowWidth / 2 - 70, 150, new Vector2(140, 20));
    }
}

/// <summary>Says so when there is no party to show.</summary>
public sealed class PartyViewNote : Component
{
    public PartyHealthRow? row;
    public UiText? empty;

    protected override void LateUpdate()
    {
        // A missing row counts as an empty party.
        bool none = row == null || row.heroPortraits.Count == 0;
        // The state is compared first, so SetActive is called only when it changes and not every
        // frame.
        if (empty != null && empty.Entity.ActiveSelf != none) empty.Entity.SetActive(none);
    }
}
