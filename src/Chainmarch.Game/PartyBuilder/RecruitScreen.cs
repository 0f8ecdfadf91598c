using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.PartyBuilder;

/// <summary>
/// A plain stand-in for the party builder: at a hero node it offers up to three heroes to take along, and from
/// a rest stop it lets the player pick a new lead. Saving completes the node and goes back to the map.
/// </summary>
public sealed class RecruitScreen : Component
{
    public const int MaxCandidates = 3;
    public const string RecruitTitle = "A hero wants to join", OrderTitle = "Choose your lead";
    public const string StandInNote = "A simple camp for now; the full party builder comes later.";

    static RecruitScreen? current { get => ServiceInstance.Cached<RecruitScreen>(); set => ServiceInstance.Remember(value); }
    /// <summary>The world's recruit screen, or none away from the world.</summary>
    public static RecruitScreen? instance => current;

    [JsonIgnore] public UiGroup? group;
    [JsonIgnore] public Entity? card;
    [JsonIgnore] public UiText? titleTxt;
    [JsonIgnore] public UiText? noteTxt;
    [JsonIgnore] public UiButton? skipBtn;
    [JsonIgnore] public readonly List<Entity> items = new();

    /// <summary>True while the screen reorders the party (from a rest stop) rather than recruiting.</summary>
    public bool reorder;
    /// <summary>The party as the screen would save it, lead first.</summary>
    public List<int> order = new();
    bool done = true;

    public bool Visible => group is { Alpha: > 0f };

    public static RecruitScreen Build(Entity panel, UiGroup group, Entity listener)
    {
        var shade = Ui.Image(panel, "Shade", null, new Color(ScreenKit.Ink.R, ScreenKit.Ink.G, ScreenKit.Ink.B, 200));
        shade.Rect.Stretch();
        var card = ScreenKit.Card(panel, "RecruitCard", Vector2.Zero, new Vector2(300, 216)).Entity;
        ScreenKit.Picture(card, "Icon", "ui_map/hero", UiAnchor.Top, new Vector2(0, -10), scale: 2);
        var title = ScreenKit.Title(card, RecruitTitle, 22);
        var note = ScreenKit.Line(card, "Note", StandInNote, 196, new Color(122, 116, 136));
        var screen = listener.AddComponent<RecruitScreen>(r =>
        {
            r.group = group;
            r.card = card;
            r.titleTxt = title;
            r.noteTxt = note;
        });
        screen.skipBtn = ScreenKit.Button(card, "Skip", "Move on alone", 170, () => screen.Skip());
        return screen;
    }

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.SNAKEBUILDER_OPEN, OnBuilderOpen, this);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>The node being played, or none (no map, or no node chosen yet).</summary>
    static MapNode? CurrentNode()
    {
        var grid = RunMetrics.currentGrid;
        var at = RunMetrics.currentNode;
        if (grid == null || at.X < 0 || at.Y < 0 || at.X >= grid.GetLength(0) || at.Y >= grid.GetLength(1)) return null;
        return grid[at.X, at.Y];
    }

    public void OnBuilderOpen(object payload)
    {
        var node = CurrentNode();
        reorder = node is { nodeType: PathNodeType.Rest };
        // each hero node makes room for one more, as the party builder will
        if (node is { nodeType: PathNodeType.Hero })
            RunMetrics.AddEffectModifier(new StatModifier(StatType.PartySize, CalculationType.Absolute, 1, 9999));
        order = PartyService.GetParty();
        done = false;
        Log.Info($"Recruit screen opened ({(reorder ? "reorder" : "recruit")}) at {node?.ToString() ?? "no node"}; party {string.Join(",", order)}, room for {PartyLimit()}");
        Redraw();
        WorldPanelBuilder.Show(group);
    }

    /// <summary>How many heroes the party may hold now.</summary>
    public static int PartyLimit() => (int)RunMetrics.GetEffectValue(StatType.PartySize);

    /// <summary>The hero ids offered now: unlocked heroes new to this run, drawn from the run's seed; none when the party is full.</summary>
    public List<int> Candidates()
    {
        if (reorder || order.Count >= PartyLimit()) return new List<int>();
        var pool = HeroService.GetUnlockedHeroes().Where(id => !order.Contains(id) && !RunMetrics.availableHeroes.Contains(id)).ToList();
        var random = RunRandom.For("recruit", RunMetrics.stepsCompleted);
        var picked = new List<int>(MaxCandidates);
        while (picked.Count < MaxCandidates && pool.Count > 0)
        {
            int k = random.Next(pool.Count);
            picked.Add(pool[k]);
            pool.RemoveAt(k);
        }
        return picked;
    }

    /// <summary>Takes one of the offered heroes along; false when that hero is not offered.</summary>
    public bool Recruit(int heroID)
    {
        if (done || !Candidates().Contains(heroID))
        {
            Log.Warning($"Recruit refused: hero {heroID} is not offered now");
            return false;
        }
        order.Add(heroID);
        if (Hero.Registered(heroID) is { } hero) Log.Info($"Recruited {hero.displayName} ({heroID})");
        Save();
        return true;
    }

    /// <summary>Leaves without a new hero (or, when reordering, keeps the order as it is).</summary>
    public void Skip()
    {
        if (done) return;
        if (reorder) order = PartyService.GetParty();
        Save();
    }

    /// <summary>Moves a hero of the party to the front; the order is saved with SaveOrder.</summary>
    public bool MakeLead(int heroID)
    {
        if (done || !order.Remove(heroID)) return false;
        order.Insert(0, heroID);
        Redraw();
        return true;
    }

    public void SaveOrder()
    {
        if (!done) Save();
    }

    void Save()
    {
        if (order.Count == 0 && !reorder && PartyService.GetPartySize() == 0)
            Log.Info("Recruit screen left with an empty party");
        done = true;
        EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");
        foreach (var id in order)
        {
            if (RunMetrics.availableHeroes.Contains(id)) continue;
            RunMetrics.availableHeroes.Add(id);
            GameAnalytics.RecordEvent("HeroSelect", new Dictionary<string, AnalyticsValue> { ["heroID"] = id, ["runStage"] = RunMetrics.stepsCompleted });
        }
        PartyService.UpdateParty(order);
        RunMetrics.checkpointParty = PartyService.GetParty();
        if (RunMetrics.RunIsLive) EventManager.TriggerEvent(EventManager.RUN_UPDATED, RunMetrics.lastNodeCompleted);
        PartyService.SaveState();
        EventManager.TriggerEvent(EventManager.SAVE_RUN, "");
        WorldPanelBuilder.Hide(group);
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Dungeon);
    }

    // ---- drawing ----

    void Redraw()
    {
        if (card == null) return;
        foreach (var e in items) e.Destroy();
        items.Clear();
        if (titleTxt != null) titleTxt.Text = reorder ? OrderTitle : RecruitTitle;

        items.Add(ScreenKit.Line(card, "PartyLabel", $"Your group ({order.Count} of {PartyLimit()})", 42, ScreenKit.Mist).Entity);
        Row(order, 54, reorder ? id => MakeLead(id) : null, lead: true);

        if (reorder)
        {
            items.Add(ScreenKit.Line(card, "Hint", "Tap a hero to put them in front", 112, ScreenKit.Mist).Entity);
            var save = ScreenKit.Button(card, "SaveOrder", "March in this order", 140, SaveOrder, accent: true, width: 150);
            items.Add(save.Entity);
            if (skipBtn != null) skipBtn.Entity.SetActive(false);
            return;
        }
        if (skipBtn != null) skipBtn.Entity.SetActive(true);
        var offered = Candidates();
        // the camp opens on its first hero, or on the way on when nobody waits
        if (skipBtn != null) skipBtn.FocusOnOpen = offered.Count == 0;
        string prompt = offered.Count > 0 ? "Who comes along?"
            : order.Count >= PartyLimit() ? "Your group is full" : "No one is waiting here";
        items.Add(ScreenKit.Line(card, "Prompt", prompt, 104, ScreenKit.Bone).Entity);
        Row(offered, 116, id => Recruit(id), lead: false);
    }

    // one framed figure per hero with its name under it; pressable when onPick is given
    void Row(List<int> heroes, float y, Func<int, bool>? onPick, bool lead)
    {
        const float step = 52f;
        float x = -(heroes.Count - 1) * step / 2f;
        for (int i = 0; i < heroes.Count; i++)
        {
            int id = heroes[i];
            var hero = Hero.Registered(id);
            Entity slot;
            if (onPick != null)
            {
                var b = Ui.Button(card!, "Hero" + id, "", () => onPick(id));
                b.FocusOnOpen = !lead && i == 0;
                slot = b.Entity;
            }
            else
            {
                slot = Ui.Panel(card!, "Hero" + id, UiSkin.Inset).Entity;
            }
            slot.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(x, y), new Vector2(46, 44));
            ScreenKit.Picture(slot, "Figure", $"hero_{id}/Idle", UiAnchor.Top, new Vector2(0, 2), scale: 2);
            var name = Ui.Text(slot, "Name", hero?.displayName ?? $"Hero {id}", 1, TextAlign.Center, lead && i == 0 ? ScreenKit.Straw : ScreenKit.Bone);
            name.Rect.Place(UiAnchor.Bottom, new Vector2(0, -2), new Vector2(60, 10));
            items.Add(slot);
            x += step;
        }
    }
}
