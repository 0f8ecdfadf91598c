using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Levels;

/// <summary>
/// The loss screen, a second after the party falls: repeat the level for gold from the checkpointed party, or
/// go back to the world, which ends the run. A practice fight's loss costs nothing: try again, or go back to a
/// world where the run is as it was.
/// </summary>
public sealed class WinFailModal : Component
{
    public const string Headline = "You Died!!";
    public const float ShowDelay = 1f;
    public const string RunPrompt = "Repeat the level from your last checkpoint?";
    public const string PracticePrompt = "Only practice: your run is as you left it";
    public const string RepeatLabel = "Repeat", TryAgainLabel = "Try again";
    public const string BackLabel = "Back to world", PracticeBackLabel = "Back to the world";

    public UiText? levelName;
    public UiText? successStatus;
    public UiText? repeatCost;
    public UiButton? repeatLevel;
    public UiText? prompt;
    public UiImage? coin;
    public UiButton? backButton;
    public UiGroup? group;
    /// <summary>Holds the keys on the card while it is up, so the arrows move between its buttons.</summary>
    public UiWindow? window;
    public LevelDifficultyManager? levelDifficultyManager;
    public bool fail;

    /// <summary>
    /// Below zero means no countdown is running; OnLevelFailed sets it to ShowDelay and Update puts
    /// it back to -1 before showing the card.
    /// </summary>
    float showTimer = -1f;

    public bool Visible => group is { Alpha: > 0f };

    public static WinFailModal Build(Entity root, LevelDifficultyManager? manager)
    {
        var (ui, group) = ScreenKit.ModalLayer(root, "WinFailModal", 40);
        var card = ScreenKit.Card(ui, "Card", Vector2.Zero, new Vector2(200, 132)).Entity;
        var title = ScreenKit.Title(card, "", 10);
        var headline = Ui.Text(card, "Headline", Headline, 2, TextAlign.Center, new Color(214, 72, 72), Engine.Art.Art.DisplayFontName);
        headline.Outline = ScreenKit.Ink;
        headline.Rect.Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(180, 32));
        var prompt = ScreenKit.Line(card, "Prompt", RunPrompt, 62, ScreenKit.Mist);

        var modal = ui.AddComponent<WinFailModal>(m =>
        {
            m.levelName = title;
            m.successStatus = headline;
            m.group = group;
            m.levelDifficultyManager = manager;
            m.prompt = prompt;
        });
        var repeat = ScreenKit.Button(card, "Repeat", RepeatLabel, 78, modal.OnRepeat, accent: true, width: 90);
        repeat.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(-46, 80), new Vector2(86, 20));
        var price = Ui.Text(card, "Price", "", 1, TextAlign.Left, ScreenKit.Gold);
        price.Rect.Place(UiAnchor.Top, new Vector2(46, 86), new Vector2(50, 10));
        modal.coin = ScreenKit.Picture(card, "Coin", "ui_icons/coin", UiAnchor.Top, new Vector2(10, 85));
        modal.backButton = ScreenKit.Button(card, "Back", BackLabel, 104, modal.OnBackToWorld, width: 120);
        modal.repeatLevel = repeat;
        modal.repeatCost = price;
        modal.window = WorldPanelBuilder.KeysStayIn(card);
        group.SetVisible(false);
        return modal;
    }

    protected override void Awake() => EventManager.Subscribe(EventManager.LEVEL_FAILED, OnLevelFailed, this);

    /// <summary>
    /// Visibility follows fail, so a loss already shown by then is not hidden again.
    /// </summary>
    protected override void Start() => group?.SetVisible(fail);

    public void OnLevelFailed(object payload)
    {
        // a level already won stays won; a second failure changes nothing
        if (fail || showTimer >= 0f || !LossHolds()) return;
        showTimer = ShowDelay;
    }

    /// <summary>
    /// Without a manager there is no outcome to consult, so a failure event always counts as a
    /// loss.
    /// </summary>
    bool LossHolds() => levelDifficultyManager == null || levelDifficultyManager.outcome == LevelOutcome.Lost;

    protected override void Update()
    {
        if (showTimer < 0f) return;
        showTimer -= Loop.Time.DeltaTime;
        if (showTimer > 0f) return;
        showTimer = -1f;
        // Asked again because the outcome may have changed during the delay; if it has, the card
        // stays hidden and fail stays false.
        if (LossHolds()) Show();
    }

    void Show()
    {
        fail = true;
        // open first: the card's labels are out of reach while it is closed
        Open();
        if (levelName != null) levelName.Text = levelDifficultyManager?.currentLevel?.Title
            ?? LevelService.GetLevel(LevelService.GetCurrentLevel())?.displayName ?? "";
        if (LevelDifficultyManager.Practice)
        {
            ShowPractice();
            return;
        }
        RunMetrics.failedRun = true;
        RunManager.OnRunSave("");
        if (successStatus != null) successStatus.Text = Headline;
        if (repeatCost != null) repeatCost.Text = RunMetrics.repeatCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int gold = BankService.GetSoftFunds();
        bool affordable = gold >= RunMetrics.repeatCost;
        if (repeatLevel != null)
        {
            repeatLevel.Entity.SetActive(true);
            repeatLevel.SetUsable(affordable, ScreenKit.ShortOfGold(RepeatLabel, RunMetrics.repeatCost, gold));
            repeatLevel.FocusOnOpen = affordable;
        }
        // with no repeat to be had, Enter takes the only way on
        if (backButton != null) backButton.FocusOnOpen = !affordable;
        if (!affordable) Log.Info("insufficient funds: " + gold);
        Log.Info($"Level lost: the loss screen is shown (repeat for {RunMetrics.repeatCost} gold, {BankService.GetSoftFunds()} held)");
    }

    // the same card with a free try again; nothing of the run is marked or saved
    void ShowPractice()
    {
        if (successStatus != null) successStatus.Text = Headline;
        if (prompt != null) prompt.Text = PracticePrompt;
        if (repeatCost != null) repeatCost.Entity.SetActive(false);
        coin?.Entity.SetActive(false);
        if (repeatLevel != null)
        {
            repeatLevel.Entity.SetActive(true);
            repeatLevel.SetUsable(true, null);
            SetLabel(repeatLevel, TryAgainLabel);
            // no price beside it, so it stands in the middle
            repeatLevel.Entity.GetComponent<UiRect>()?.Place(UiAnchor.Top, new Vector2(0, 80), new Vector2(86, 20));
        }
        if (backButton != null) SetLabel(backButton, PracticeBackLabel);
        Log.Info("Practice lost: the loss screen offers a free try again");
    }

    void Open()
    {
        group?.SetVisible(true);
        window?.OpenImmediate();
    }

    void Close()
    {
        group?.SetVisible(false);
        window?.CloseImmediate();
    }

    static void SetLabel(UiButton button, string text)
    {
        if (button.Entity.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Text = text;
    }

    public void OnRepeat()
    {
        if (!fail) return;
        if (PracticeRun.Current is { } practice)
        {
            Log.Info("Practice: tried again");
            fail = false;
            // each try starts from the run as it stood, with the heroes the practice began with
            practice.Restore();
            Close();
            _ = LevelLoader.ReloadScene();
            return;
        }
        if (!BankService.WithdrawSoftFunds(RunMetrics.repeatCost))
        {
            Log.Warning($"Level repeat refused: {BankService.GetSoftFunds()} gold for a price of {RunMetrics.repeatCost}");
            return;
        }
        Log.Info("On level repeat");
        fail = false;
        RunMetrics.failedRun = false;
        PartyService.UpdateParty(new List<int>(RunMetrics.checkpointParty));
        // saved now, so quitting during the repeat does not settle the paid-for run as lost
        RunManager.OnRunSave("");
        Close();
        _ = LevelLoader.ReloadScene();
    }

    public void OnBackToWorld()
    {
        if (LevelDifficultyManager.Practice)
        {
            // the world puts the run back as it stood before the practice
            LevelLoader.LoadLevel(LevelIds.World);
            return;
        }
        if (fail)
        {
            // Recorded ahead of RUN_ENDED, so the stage, area and gold are read before that
            // event's listeners can change them.
            GameAnalytics.RecordEvent("RunFail", new Dictionary<string, Engine.Platform.AnalyticsValue>
            {
                ["runStage"] = RunMetrics.stepsCompleted,
                ["levelDungeon"] = RunMetrics.currentArea.ToString(),
                ["goldBalance"] = BankService.GetSoftFunds(),
            });
            EventManager.TriggerEvent(EventManager.RUN_ENDED, "");
        }
        // Reached with or without a loss; only the practice branch leaves earlier, without saving
        // the party.
        PartyService.SaveState();
        LevelLoader.LoadLevel(LevelIds.World);
    }
}
