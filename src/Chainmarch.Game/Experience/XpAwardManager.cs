using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Experience;

/// <summary>
/// The award screen after a won fight: a portrait per hero of the run converts its banked XP with a running fill
/// and marks a reached level; a marked portrait opens the upgrade choice. It opens only once the win has been
/// recorded (node completed, checkpoint taken), and it hands on when no hero has a choice left.
/// </summary>
public sealed class XpAwardManager : Component
{
    public const string TitleLabel = "Experience";
    public const string CountingLine = "Experience is counted...";
    public const string ChooseLine = "Press a hero marked Level up! to choose";
    public const string DoneLine = "Every hero is up to date";
    public const float FinishDelay = 0.5f;
    const int PerRow = 5;

    [JsonIgnore] public readonly Dictionary<int, HeroXpIcon> heroPortraits = new();
    [JsonIgnore] public UiGroup? cg;
    [JsonIgnore] public Entity? card;
    [JsonIgnore] public Entity? row;
    [JsonIgnore] public UiText? statusText;
    [JsonIgnore] public UpgradeChoiceModal? choice;
    [JsonIgnore] public UiWindow? window;

    readonly HashSet<int> distributing = new();
    // heroes whose tier had nothing to offer this time: they keep the pending level but do not hold the screen
    readonly HashSet<int> skipped = new();
    List<int> heroes = new();
    Action? then;
    bool finishing, finished;

    public bool IsOpen { get; private set; }
    public bool Finished => finished;
    public int heroesDone { get; private set; }
    public IReadOnlyList<int> Heroes => heroes;

    public static XpAwardManager Build(Entity root)
    {
        var (ui, group) = ScreenKit.ModalLayer(root, "XpAward", 34);
        var card = ScreenKit.Card(ui, "Card", Vector2.Zero, new Vector2(260, 130)).Entity;
        ScreenKit.Title(card, TitleLabel, 8);
        var status = ScreenKit.Line(card, "Status", CountingLine, 26, ScreenKit.Mist);
        var row = Entity.Create("Portraits", card);
        row.AddComponent<UiRect>().Place(UiAnchor.Top, new Vector2(0, 48), new Vector2(PerRow * (HeroXpIcon.Width + 4), 2 * (HeroXpIcon.Height + 12)));
        var choice = UpgradeChoiceModal.Build(root);
        var award = ui.AddComponent<XpAwardManager>(m =>
        {
            m.cg = group;
            m.card = card;
            m.row = row;
            m.statusText = status;
            m.choice = choice;
            m.window = WorldPanelBuilder.KeysStayIn(card);
        });
        choice.onNothingToChoose = award.OnNothingToChoose;
        award.Hide();
        return award;
    }

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.LEVEL_STARTED, OnLevelStarted, this);
        EventManager.Subscribe(EventManager.XP_UPGRADED, OnUpgraded, this);
    }

    void OnLevelStarted(object payload)
    {
        Clear();
        Hide();
    }

    void Clear()
    {
        foreach (var p in heroPortraits.Values) p.Entity.Destroy();
        heroPortraits.Clear();
        distributing.Clear();
        skipped.Clear();
        heroesDone = 0;
    }

    void Hide()
    {
        IsOpen = false;
        window?.CloseImmediate();
        if (cg == null) return;
        cg.SetVisible(false);
        cg.Interactable = false;
        cg.BlocksInput = false;
    }

    /// <summary>Opens the screen for the run's heroes; then runs once every choice is made.</summary>
    public void Open(Action then)
    {
        Log.Info("_xp on open");
        this.then = then;
        finishing = finished = false;
        Clear();
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.XpLoop);
        heroes = RunHeroes();
        foreach (var id in heroes)
        {
            if (heroPortraits.ContainsKey(id) || row == null) continue;
            var icon = HeroXpIcon.Build(row, $"Hero{id}");
            int i = heroPortraits.Count;
            icon.button!.Rect.Place(UiAnchor.TopLeft, new Vector2(i % PerRow * (HeroXpIcon.Width + 4), i / PerRow * (HeroXpIcon.Height + 12) + 8), new Vector2(HeroXpIcon.Width, HeroXpIcon.Height));
            icon.Setup(id);
            heroPortraits[id] = icon;
        }
        // the card and the row fit the party; a row of five at most, centred under the title
        int shown = Math.Max(1, heroPortraits.Count), columns = Math.Min(shown, PerRow), rows = (shown + PerRow - 1) / PerRow;
        float rowWidth = columns * (HeroXpIcon.Width + 4) - 4;
        row?.GetComponent<UiRect>()?.Place(UiAnchor.Top, new Vector2(0, 48), new Vector2(rowWidth, rows * (HeroXpIcon.Height + 12)));
        card?.GetComponent<UiRect>()?.Place(UiAnchor.Center, Vector2.Zero, new Vector2(Math.Max(rowWidth + 40, 250), 62 + rows * (HeroXpIcon.Height + 12)));
        IsOpen = true;
        if (cg != null)
        {
            cg.SetVisible(true);
            cg.Interactable = true;
            cg.BlocksInput = true;
        }
        window?.OpenImmediate();
        SetStatus();
        foreach (var id in heroes) StartRoutine(DistributeXP(id));
        // with no hero at all nothing distributes, so the check that would finish the screen runs here
        CheckFinished();
    }

    // the run's heroes, and anyone marching who is not on that list yet
    static List<int> RunHeroes()
    {
        var ids = new List<int>();
        foreach (var id in RunMetrics.availableHeroes.Concat(PartyService.GetParty()))
            if (!ids.Contains(id) && Hero.Registered(id) != null) ids.Add(id);
        return ids;
    }

    public IEnumerator DistributeXP(int hero)
    {
        distributing.Add(hero);
        Log.Info($"_xp distribute to {hero}");
        var h = Hero.Registered(hero);
        heroPortraits.TryGetValue(hero, out var icon);
        if (h != null && h.heroXp.unusedXP > 0 && h.heroXp.currentLevel < ProgressionData.maxTier && icon != null)
        {
            Log.Info($"_xp start filling hero {hero}");
            yield return icon.StartRoutine(icon.PlayFill());
        }
        Log.Info($"_xp disributed, with leftover level ups: {h?.heroXp.unusedUpgrades ?? 0}");
        if (h is { heroXp.unusedUpgrades: > 0 } && icon != null)
        {
            Log.Info($"_xp activate choice {hero}");
            icon.ActivateChoice();
        }
        distributing.Remove(hero);
        heroesDone++;
        SetStatus();
        CheckFinished();
    }

    void OnUpgraded(object payload)
    {
        if (!IsOpen || payload is not int hero) return;
        Log.Info($"_xp upgrade done for {hero}");
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Buff);
        if (heroPortraits.TryGetValue(hero, out var icon))
        {
            Log.Info($"_xp reset icon for {hero}");
            icon.Setup(hero);
        }
        StartRoutine(DistributeXP(hero));
    }

    void OnNothingToChoose(int hero)
    {
        skipped.Add(hero);
        if (heroPortraits.TryGetValue(hero, out var icon)) icon.Setup(hero);
        SetStatus();
        CheckFinished();
    }

    /// <summary>Heroes whose level's upgrade is still to be chosen on this screen.</summary>
    public List<int> Pending()
    {
        var pending = new List<int>();
        foreach (var id in heroes)
        {
            Log.Info($"_xp leftover check for {id}");
            if (!skipped.Contains(id) && Hero.Registered(id) is { heroXp.unusedUpgrades: > 0 }) pending.Add(id);
        }
        return pending;
    }

    void SetStatus()
    {
        if (statusText == null) return;
        statusText.Text = distributing.Count > 0 ? CountingLine : Pending().Count > 0 ? ChooseLine : DoneLine;
    }

    void CheckFinished()
    {
        if (!IsOpen || finishing || distributing.Count > 0 || Pending().Count > 0) return;
        finishing = true;
        StartRoutine(Finish());
    }

    IEnumerator Finish()
    {
        yield return LevelClock.Wait(Loop, FinishDelay);
        if (finished) yield break;
        finished = true;
        Hide();
        var next = then;
        then = null;
        next?.Invoke();
    }
}
