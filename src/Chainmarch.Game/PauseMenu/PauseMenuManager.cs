using System.Globalization;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.PauseMenu;

/// <summary>
/// The pause menu: steering, volumes, display, steering keys, usage data, abandoning the run and resetting the
/// settings, with the party and the hero roster to look at. It opens by its button, Escape or the pad's Start,
/// holds a level still while it is open, and fills its controls from the preferences every time it opens,
/// without letting that count as the player changing anything.
/// </summary>
public sealed class PauseMenuManager : Component
{
    public const int SettingsSection = 0, KeysSection = 1, PartySection = 2, HeroSection = 3;
    /// <summary>Milliseconds between abandoning and the world loading, so the run's end is heard first.</summary>
    public const int AbandonDelayMs = 500;

    public const string NoRunReason = "No run is under way";
    public const string PracticeReason = "A practice fight is not part of the run";
    public const string TutorialReason = "Finish or skip the tutorial first";
    public const string ShopInFightReason = "Leave the fight first";
    public const string NotAskedReason = "Answer the question about usage data first";

    public UiWindow? window;
    public UiToggle? swipeToggle, virtualButtonsToggle;
    public UiSlider? soundVolume, musicVolume;
    public UiText? soundValue, musicValue;
    public UiToggle? fullscreenToggle;
    public UiSlider? windowScale;
    public UiText? windowScaleValue;
    public UiToggle? collectDataToggle;
    public UiButton? abandonButton, resetButton, resumeButton, shopButton;
    public ButtonSpriteToggle? menuButtonPicture;
    public readonly List<UiButton> sectionButtons = new();
    public readonly List<Entity> sections = new();
    public int sectionSwitch;
    public HeroRosterView? roster;
    public MainMenuUI? mainMenu;
    /// <summary>The steering key buttons, by direction and slot.</summary>
    public readonly Dictionary<(SteerDirection, int), UiButton> keyButtons = new();
    public UiText? keysHint;

    /// <summary>Set while the level's pause is the menu's, so closing lifts only a pause it made.</summary>
    public bool pausedByMenu;
    bool abandoning;
    (SteerDirection direction, int slot)? capturing;
    long captureFrom;

    public bool IsOpen => window is { IsOpen: true };
    public bool IsCapturingKey => capturing != null;

    protected override void Start()
    {
        SteeringInput.LoadKeyBindings(Loop.Input.SteeringKeys);
        window?.OnClosed.AddListener(OnWindowClosed);
    }

    protected override void Update()
    {
        var input = Loop.Input;
        if (capturing != null)
        {
            Capture(input);
            return;
        }
        bool start = input.GamepadStartPressedThisFrame;
        bool escape = input.WasKeyPressedThisFrame(Key.Escape) && !Loop.UI.EscapeConsumedThisFrame;
        if (IsOpen)
        {
            if (start) Close();
            return;
        }
        // another window in front keeps Escape for itself; Start is the menu's own button
        if ((escape && Loop.UI.TopWindow == null) || start) Open();
    }

    // ---- opening and closing ----

    public void OnMenuButton()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open(int section = SettingsSection)
    {
        if (window == null || abandoning || ConsentPending()) return;
        Activate();
        ShowSection(section);
        if (!window.IsOpen) window.Open();
        menuButtonPicture?.Show(alternative: true);
        if (InFight() && !GameState.gameIsPaused)
        {
            pausedByMenu = true;
            GameState.PauseGame();
            EventManager.TriggerEvent(EventManager.GAME_PAUSED, "");
        }
        Log.Info("Pause menu opened");
    }

    public void Close()
    {
        if (window == null) return;
        StopCapture();
        if (window.IsOpen) window.Close();
        else OnWindowClosed();
    }

    // Escape closes the window through the interface; this runs however it closed
    void OnWindowClosed()
    {
        menuButtonPicture?.Show(alternative: false);
        StopCapture();
        if (!pausedByMenu) return;
        pausedByMenu = false;
        if (!GameState.gameIsPaused) return;
        GameState.UnpauseGame();
        EventManager.TriggerEvent(EventManager.GAME_UNPAUSED, "");
    }

    public void ShowSection(int section)
    {
        if (sections.Count == 0) return;
        sectionSwitch = Math.Clamp(section, 0, sections.Count - 1);
        for (int i = 0; i < sections.Count; i++) sections[i].SetActive(i == sectionSwitch);
        for (int i = 0; i < sectionButtons.Count; i++)
            sectionButtons[i].Target!.Color = i == sectionSwitch ? Screens.ScreenKit.Straw : Color.White;
        if (sectionSwitch == HeroSection) roster?.Fill();
        if (resumeButton != null) Loop.UI.Selected = null;
    }

    // ---- filling the window ----

    /// <summary>Shows every setting as stored now; nothing here writes a preference or tells anyone.</summary>
    public void Activate()
    {
        bool pad = Prefs.GetInt(SteeringInput.InputMethodKey, SteeringInput.SwipeMethod) == SteeringInput.PadMethod;
        swipeToggle?.SetIsOnWithoutNotify(!pad);
        virtualButtonsToggle?.SetIsOnWithoutNotify(pad);
        float sound = SoundPlayer.StoredVolume(SoundPlayer.SoundVolumeKey), music = SoundPlayer.StoredVolume(SoundPlayer.MusicVolumeKey);
        soundVolume?.SetValueWithoutNotify(sound);
        musicVolume?.SetValueWithoutNotify(music);
        ShowPercent(soundValue, sound);
        ShowPercent(musicValue, music);
        fullscreenToggle?.SetIsOnWithoutNotify(Prefs.GetInt(SettingsKeys.Fullscreen, 0) == 1);
        int scale = DisplayScale();
        windowScale?.SetValueWithoutNotify(scale);
        ShowScale(scale);
        int collect = Prefs.GetInt(GameManager.CollectDataKey, GameManager.NotAsked);
        if (collectDataToggle != null)
        {
            collectDataToggle.SetIsOnWithoutNotify(collect == 1);
            collectDataToggle.SetUsable(collect != GameManager.NotAsked, NotAskedReason);
        }
        ShowKeys();
        if (abandonButton != null)
        {
            string? reason = Loop.Scenes.ActiveScene.Name == LevelIds.Tutorial ? TutorialReason
                : LevelDifficultyManager.Practice ? PracticeReason
                : !RunMetrics.RunIsLive ? NoRunReason
                : null;
            abandonButton.SetUsable(reason == null, reason);
        }
        shopButton?.SetUsable(!InFight() && Loop.Scenes.ActiveScene.Name != LevelIds.Tutorial, ShopInFightReason);
        roster?.Fill();
    }

    int DisplayScale()
    {
        int stored = Prefs.GetInt(SettingsKeys.WindowScale, 0);
        if (stored >= SettingsKeys.MinScale && stored <= SettingsKeys.MaxScale) return stored;
        // nothing chosen yet: the window as it is, in whole steps of the picture's own size (the host scales the
        // picture, so the canvases themselves draw at 1x)
        var window = Loop.Input.WindowSize;
        int shown = Math.Min(window.X / 640, window.Y / 360);
        return Math.Clamp(shown, SettingsKeys.MinScale, SettingsKeys.MaxScale);
    }

    static void ShowPercent(UiText? text, float v)
    {
        if (text != null) text.Text = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    void ShowScale(int scale)
    {
        if (windowScaleValue != null)
            windowScaleValue.Text = string.Create(CultureInfo.InvariantCulture, $"{scale}x ({640 * scale} x {360 * scale})");
    }

    void ShowKeys()
    {
        var keys = Loop.Input.SteeringKeys;
        foreach (var ((direction, slot), button) in keyButtons)
            SetLabel(button, capturing == (direction, slot) ? "Press a key" : SteeringInput.KeyLabel(keys.Get(direction, slot)));
    }

    static void SetLabel(UiButton button, string label)
    {
        if (button.Entity.FindChild("Label")?.GetComponent<UiText>() is { } text) text.Text = label;
    }

    // ---- the controls ----

    /// <summary>The steering choice: 0 swipe, 1 the on-screen pad. Choosing what is chosen already changes nothing.</summary>
    public void OnControlToggle(int state)
    {
        if (state != SteeringInput.SwipeMethod && state != SteeringInput.PadMethod) return;
        // the pair acts as one choice: the other goes off, and the chosen one cannot be switched off by itself
        swipeToggle?.SetIsOnWithoutNotify(state == SteeringInput.SwipeMethod);
        virtualButtonsToggle?.SetIsOnWithoutNotify(state == SteeringInput.PadMethod);
        if (Prefs.GetInt(SteeringInput.InputMethodKey, SteeringInput.SwipeMethod) == state && Prefs.HasKey(SteeringInput.InputMethodKey)) return;
        Prefs.SetInt(SteeringInput.InputMethodKey, state);
        EventManager.TriggerEvent(EventManager.VPAD_TOGGLE, state);
        GameAnalytics.RecordEvent("ControlChoice", new Dictionary<string, AnalyticsValue>
        {
            ["controlType"] = state,
            ["tutorialChoice"] = false,
        });
    }

    public void OnSoundSlide(float newValue)
    {
        EventManager.TriggerEvent(EventManager.SOUND_TOGGLE, newValue);
        ShowPercent(soundValue, SoundPlayer.StoredVolume(SoundPlayer.SoundVolumeKey));
    }

    public void OnMusicSlide(float newValue)
    {
        EventManager.TriggerEvent(EventManager.MUSIC_TOGGLE, newValue);
        ShowPercent(musicValue, SoundPlayer.StoredVolume(SoundPlayer.MusicVolumeKey));
    }

    public void OnFullscreenToggle(bool on) => Prefs.SetInt(SettingsKeys.Fullscreen, on ? 1 : 0);

    public void OnWindowScale(float value)
    {
        int scale = Math.Clamp((int)MathF.Round(value), SettingsKeys.MinScale, SettingsKeys.MaxScale);
        Prefs.SetInt(SettingsKeys.WindowScale, scale);
        ShowScale(scale);
    }

    public void OnCollectDataToggle(bool on)
    {
        if (on) OnTrackingOptIn();
        else OnTrackingOptOut();
    }

    public void OnTrackingOptOut()
    {
        if (Prefs.GetInt(GameManager.CollectDataKey, GameManager.NotAsked) != 1) return;
        // the last event recorded is the opt-out itself
        GameAnalytics.RecordEvent("DisableTracking");
        GameAnalytics.StopDataCollection();
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        collectDataToggle?.SetIsOnWithoutNotify(false);
    }

    public void OnTrackingOptIn()
    {
        if (Prefs.GetInt(GameManager.CollectDataKey, GameManager.NotAsked) == 1) return;
        Prefs.SetInt(GameManager.CollectDataKey, 1);
        _ = GameAnalytics.StartDataCollection(Task.CompletedTask);
        collectDataToggle?.SetIsOnWithoutNotify(true);
    }

    public void OnAbandon() => _ = Abandon();

    public async Task Abandon()
    {
        if (abandoning || abandonButton is { Interactable: false }) return;
        abandoning = true;
        try
        {
            GameAnalytics.RecordEvent("RunAbandon", new Dictionary<string, AnalyticsValue>
            {
                ["runStage"] = RunMetrics.stepsCompleted,
                ["levelDungeon"] = RunMetrics.currentArea.ToString(),
                ["goldBalance"] = BankService.GetSoftFunds(),
            });
            Log.Info("Run abandoned from the pause menu");
            EventManager.TriggerEvent(EventManager.RUN_ENDED, "");
            if (window != null) window.Group.Interactable = false;
            await Loop.Delays.Delay(AbandonDelayMs);
            if (IsDestroyed) return;
            LevelLoader.LoadLevel(LevelIds.World);
            Close();
        }
        finally
        {
            abandoning = false;
        }
    }

    /// <summary>Puts every setting back to its default; progress (the tutorial, notices seen) is kept.</summary>
    public void OnResetSettings()
    {
        bool wasCollecting = Engine.Platform.Analytics.IsCollecting;
        SettingsKeys.DeleteAll();
        Loop.Input.SteeringKeys.ResetToDefaults();
        if (wasCollecting) GameAnalytics.StopDataCollection();
        EventManager.TriggerEvent(EventManager.VPAD_TOGGLE, SteeringInput.SwipeMethod);
        EventManager.TriggerEvent(EventManager.SOUND_TOGGLE, SoundPlayer.DefaultVolume);
        EventManager.TriggerEvent(EventManager.MUSIC_TOGGLE, SoundPlayer.DefaultVolume);
        // the sound player keeps what it is told; a reset leaves the volumes unset, read as the default
        Prefs.DeleteKey(SoundPlayer.SoundVolumeKey);
        Prefs.DeleteKey(SoundPlayer.MusicVolumeKey);
        Log.Info("Settings reset to their defaults");
        Activate();
    }

    public void OnShopButton()
    {
        if (shopButton is { Interactable: false }) return;
        Close();
        mainMenu?.OnShopBtn();
    }

    // ---- steering keys ----

    public void OnKeyButton(SteerDirection direction, int slot)
    {
        capturing = (direction, slot);
        // the press that chose the button must not be taken as the key
        captureFrom = Loop.Time.FrameCount + 1;
        if (window != null) window.CloseOnEscape = false;
        if (keysHint != null) keysHint.Text = KeysCapturingHint;
        ShowKeys();
    }

    public const string KeysHint = "Choose a key to change it; a key used elsewhere trades places.";
    public const string KeysCapturingHint = "Press the new key (Escape keeps the old one).";

    void Capture(InputSystem input)
    {
        if (Loop.Time.FrameCount < captureFrom || capturing is not { } slot) return;
        if (input.WasKeyPressedThisFrame(Key.Escape) || input.GamepadBackPressedThisFrame)
        {
            StopCapture();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (!input.WasKeyPressedThisFrame(key)) continue;
            if (!SteeringInput.CanSteerWith(key))
            {
                if (keysHint != null) keysHint.Text = $"{SteeringInput.KeyLabel(key)} is kept for the menus; press another key.";
                return;
            }
            SteeringInput.BindKey(input.SteeringKeys, slot.direction, slot.slot, key);
            var button = keyButtons.GetValueOrDefault(slot);
            StopCapture();
            if (button != null) Loop.UI.Selected = button;
            return;
        }
    }

    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    void StopCapture()
    {
        if (capturing == null) return;
        capturing = null;
        if (window != null) window.CloseOnEscape = true;
        if (keysHint != null) keysHint.Text = KeysHint;
        ShowKeys();
    }

    // ---- where the game stands ----

    bool InFight() => Loop.Scenes.ActiveScene.Name is LevelIds.Level or LevelIds.Tutorial;

    bool ConsentPending() => ShellManager.instance?.gameManager?.consentForm is { IsShown: true };
}
