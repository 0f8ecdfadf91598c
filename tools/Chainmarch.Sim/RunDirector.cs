using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Experience;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Shop;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tutorial;
using Chainmarch.Game.Screens;

namespace Chainmarch.Sim;

/// <summary>
/// Plays a whole run in the booted world the way a player would, through what the screens offer: the hero choice,
/// the area choice, the map's nodes, the rest, treasure and party builder screens, boon choices and the end view. Fights are
/// the runner's bot's; this only finds them, caps them when asked, and notices a loss. Between frames it looks at what
/// is on screen and presses at most one thing, then gives the game a moment to answer.
/// </summary>
public sealed class RunDirector
{
    // a player takes a moment between presses; the screens' answers (fades, events) land in that time
    const double ActGap = 0.4;
    // a view change announces its end after a second; one that never does is not waited on for ever
    const double TransitionPatience = 3;
    // nothing to press and no fight for this long: the run cannot go on
    const double StuckAfter = 60;
    const float HurtBelow = 0.75f;

    public const string Complete = "runComplete", Lost = "lost", Timeout = "timeout", Stuck = "stuck";

    readonly GameLoop loop;
    readonly double? fightCap;
    double nextAct, transitionSince = -1, idleSince, fightFoundAt;
    LevelDifficultyManager? fight;
    BoonChoiceModal? fightBoons;
    XpAwardManager? fightAward;
    WinFailModal? fightLoss;
    bool fightCapped, heroJoined;
    int lastSteps;

    /// <summary>"running" until the run ends: runComplete, lost or stuck (the runner says timeout when time runs out).</summary>
    public string Result { get; private set; } = "running";
    public bool Over { get; private set; }
    /// <summary>The fight being played, for the bot; null in the world.</summary>
    public BuiltLevel? Level { get; private set; }
    public int AreasFinished { get; private set; }
    public int NodesCompleted { get; private set; }
    public int FightsPlayed { get; private set; }
    public int FightsCapped { get; private set; }
    public int SaveProblems { get; private set; }
    /// <summary>The party's size after each hero node, hero nodes it did not grow by one at, and parties holding a hero twice.</summary>
    public List<int> PartySizes { get; } = new();
    public int HeroNodeMisgrowths { get; private set; }
    public int PartyRepeats { get; private set; }
    /// <summary>Hero nodes where no hero could join: every owned hero had marched already and none could be bought.</summary>
    public int HeroNodesWithNobody { get; private set; }
    public string? FirstSaveProblem { get; private set; }
    /// <summary>The run's heroes' levels as last seen while the run was live, in the run's order.</summary>
    public List<int> HeroLevels { get; private set; } = new();
    /// <summary>The upgrades the player chose, in order.</summary>
    public List<string> UpgradesChosen { get; } = new();
    /// <summary>Told the run's saved record after each completed node (and at a run's end).</summary>
    public event Action<RunSave>? Stepped;

    public RunDirector(GameLoop loop, double? fightSeconds)
    {
        this.loop = loop;
        fightCap = fightSeconds;
        var probe = loop.CreateEntity("RunDirectorProbe");
        loop.Scenes.DontDestroyOnLoad(probe);
        var owner = probe.AddComponent<Probe>();
        EventManager.Subscribe(EventManager.CAM_TRANSITION_START, _ => transitionSince = loop.Time.RealTime, owner);
        EventManager.Subscribe(EventManager.CAM_TRANSITION_END, _ => transitionSince = -1, owner);
        EventManager.Subscribe(EventManager.RUN_ENDED, _ => Check(), owner);
    }

    sealed class Probe : Component { }

    /// <summary>Boots the game as a first start would, with the consent answered and the tutorial done, into the world.</summary>
    public static void Boot(GameLoop loop, int seed)
    {
        using var entered = loop.Enter();
        loop.Random = new Random(seed);
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        RunMetrics.requestedSeed = seed;
        loop.Blueprints.RegisterComponentAssembly(typeof(GameBoot).Assembly);
        GameScenes.Register(loop);
        loop.Scenes.LoadSceneImmediate(LevelIds.World);
    }

    /// <summary>Looks at the game between two frames and plays its part.</summary>
    public void BeforeFrame()
    {
        Track();
        if (Over) return;
        double now = loop.Time.RealTime;
        var scene = loop.Scenes.ActiveScene;
        if (scene.BuildIndex == GameScenes.LevelIndex)
        {
            Fight(scene, now);
            idleSince = now;
            return;
        }
        fight = null;
        Level = null;
        if (scene.BuildIndex != GameScenes.WorldIndex || now < nextAct) return;
        if (transitionSince >= 0 && now - transitionSince < TransitionPatience)
        {
            idleSince = now;
            return;
        }
        if (Act(scene))
        {
            nextAct = now + ActGap;
            idleSince = now;
        }
        else if (now - idleSince > StuckAfter) End(Stuck, "nothing to press in the world");
    }

    void End(string result, string why)
    {
        Result = result;
        Over = true;
        Log.Info($"Run player: {result} ({why})");
    }

    void Track()
    {
        if (!RunMetrics.RunIsLive) return;
        AreasFinished = Math.Max(AreasFinished, RunMetrics.completedAreas.Count);
        if (PartyService.GetPartySize() > 0) heroJoined = true;
        int steps = RunMetrics.stepsCompleted;
        if (steps == lastSteps) return;
        NoteLevels();
        if (steps > lastSteps) NodesCompleted += steps - lastSteps;
        lastSteps = steps;
        Check();
    }

    // the save after a step holds one map's grid and paths, and its last nodes are nodes of that map
    void Check()
    {
        var run = ProgressManager.GetRunSave();
        var problems = RunSaveCheck.Problems(run, RunMetrics.mapGridSize);
        if (run.liveRun && heroJoined && run.activeHeroes.Count == 0) problems.Add("the party is empty while the run is live");
        foreach (var p in problems)
        {
            SaveProblems++;
            FirstSaveProblem ??= p;
            Log.Warning("Run save: " + p);
        }
        Stepped?.Invoke(run);
    }

    void Fight(Scene scene, double now)
    {
        if (fight == null || fight.IsDestroyed)
        {
            fight = Find<LevelDifficultyManager>(scene);
            if (fight == null) return;
            var enemies = Find<EnemyManager>(scene);
            if (enemies == null) return;
            Level = new BuiltLevel(fight, enemies);
            fightBoons = Find<BoonChoiceModal>(scene);
            fightAward = Find<XpAwardManager>(scene);
            fightLoss = Find<WinFailModal>(scene);
            fightCapped = false;
            FightsPlayed++;
            fightFoundAt = now;
        }
        if (fight.outcome == LevelOutcome.Lost && fightLoss is { Visible: true })
        {
            End(Lost, $"the party fell in fight {FightsPlayed} at stage {RunMetrics.stepsCompleted}");
            return;
        }
        if (now >= nextAct && ChooseUpgrade())
        {
            nextAct = now + ActGap;
            return;
        }
        if (now >= nextAct && fightBoons is { Visible: true } boons && PressFirst(boons.choiceButtons))
        {
            nextAct = now + ActGap;
            return;
        }
        if (!fight.Started && now - fightFoundAt > StuckAfter)
        {
            End(Stuck, "the fight never started");
            return;
        }
        if (fightCap is { } cap && !fightCapped && fight.Started && fight.outcome == LevelOutcome.Running && fight.SecondsPlayed >= cap)
        {
            fightCapped = true;
            FightsCapped++;
            EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        }
    }

    bool Act(Scene scene)
    {
        if (Find<BoonChoiceModal>(scene) is { Visible: true } boons) return PressFirst(boons.choiceButtons);
        if (HeroSelectManager.instance?.ui is { Visible: true } heroSelect)
        {
            heroSelect.OnStartRun();
            return true;
        }
        if (TreasureUI.instance is { Visible: true } treasure)
        {
            treasure.OnPress();
            return true;
        }
        if (SnakeBuilderUI.instance is { Visible: true } builder) return Build(builder);
        if (NodeChoiceModal.instance is { Visible: true } rest) return rest.Choose(RestOption(rest));
        if (Find<EndView>(scene) is { Visible: true } && Find<EndRunButton>(scene) is { } endButton)
        {
            int areas = AreasFinished;
            endButton.EndRun();
            End(Complete, $"{areas} areas finished");
            return true;
        }
        var view = Find<CameraSwitcher>(scene)?.current;
        if (view == CameraSetting.Map && RunMetrics.nextArea != Area.Rarovodav && Find<LevelSelectModal>(scene) is { } areaChoice)
        {
            areaChoice.OnPlay(RunMetrics.nextArea);
            return true;
        }
        if (view == CameraSetting.Dungeon && MapManager.instance is { } map && map.AvailableChoices() is { Count: > 0 } choices)
        {
            map.SelectNode(PickNode(choices, Hurt(), PartyService.GetPartySize()));
            return true;
        }
        return false;
    }

    void NoteLevels()
    {
        var levels = new List<int>();
        foreach (var id in RunMetrics.availableHeroes)
            if (Hero.Registered(id) is { } hero) levels.Add(hero.heroXp.currentLevel);
        if (levels.Count > 0) HeroLevels = levels;
    }

    /// <summary>
    /// On the award screen: press the first hero marked for a level, and in its choice take a skill upgrade when one
    /// is offered, else the one that raises attack, else the first.
    /// </summary>
    bool ChooseUpgrade()
    {
        if (!TakeUpgrade(fightAward, UpgradesChosen)) return false;
        NoteLevels();
        return true;
    }

    /// <summary>One press on the award screen by the bot's rule; the chosen upgrade's id is added to chosen.</summary>
    public static bool TakeUpgrade(XpAwardManager? fightAward, List<string>? chosen)
    {
        if (fightAward is not { IsOpen: true } award || award.choice is not { } choice) return false;
        if (choice.Visible)
        {
            UiButton? pick = null;
            int best = -1;
            foreach (var b in choice.choiceButtons)
            {
                if (!b.Interactable || b.IsDestroyed) continue;
                var upgrade = ProgressionData.GetUpgradeById(b.Name);
                int score = upgrade == null ? 0
                    : !string.IsNullOrEmpty(upgrade.skillUpgrade) ? 3
                    : upgrade.statUpgrade.Any(static m => m.statType == StatType.Attack) ? 2 : 1;
                if (score > best) { best = score; pick = b; }
            }
            if (pick == null) return false;
            if (ProgressionData.GetUpgradeById(pick.Name) != null) chosen?.Add(pick.Name);
            pick.OnSubmit();
            return true;
        }
        foreach (var icon in award.heroPortraits.Values)
            if (icon is { ChoiceShown: true, button: { Interactable: true } b })
            {
                b.OnSubmit();
                return true;
            }
        return false;
    }

    // at a hero node the first hero offered joins in the first empty slot; the order is kept as it is
    bool Build(SnakeBuilderUI builder)
    {
        if (builder.manager is not { } manager || builder.mode == BuilderMode.None) return false;
        var mode = builder.mode;
        int before = builder.originalHeroes.Count;
        bool heroNode = SnakeBuilderManager.CurrentNode() is { nodeType: PathNodeType.Hero };
        bool nobody = false;
        if (mode is BuilderMode.Add or BuilderMode.Pick)
        {
            int hero = builder.heroesInSelect.FirstOrDefault(id => !builder.IsLocked(id), -1);
            if (hero < 0 && CheapestLocked(builder) is { } buy)
            {
                // nobody owned is left to offer: a player with the gold would unlock one here
                builder.UnlockRequested(buy);
                if (UnlockModal.instance?.OnBuyGold() == true) hero = buy;
            }
            int slot = builder.snakeSlots.IndexOf(SnakeBuilderUI.NoHero);
            nobody = hero < 0;
            if (nobody && heroNode) HeroNodesWithNobody++;
            if (hero >= 0 && slot >= 0)
            {
                builder.dragDrop.TapGrid(hero);
                builder.dragDrop.TapSlot(slot);
            }
        }
        if (!manager.OnSave()) return false;
        var party = PartyService.GetParty();
        if (party.Distinct().Count() != party.Count) PartyRepeats++;
        if (heroNode)
        {
            PartySizes.Add(party.Count);
            if (party.Count != before + 1 && !nobody) HeroNodeMisgrowths++;
        }
        return true;
    }

    static int? CheapestLocked(SnakeBuilderUI builder)
    {
        int gold = BankService.GetSoftFunds();
        int? best = null;
        int bestCost = int.MaxValue;
        foreach (var id in builder.heroesInSelect)
        {
            if (SnakeBuilderUI.Owned(id) || Hero.Registered(id) is not { } hero) continue;
            if (PurchaseService.GetPurchase(hero.heroPurchaseID) is not { } price || price.costGold > gold || price.costGold >= bestCost) continue;
            best = id;
            bestCost = price.costGold;
        }
        return best;
    }

    static bool PressFirst(List<UiButton> buttons)
    {
        foreach (var b in buttons)
            if (b.Interactable && !b.IsDestroyed)
            {
                b.OnSubmit();
                return true;
            }
        return false;
    }

    /// <summary>Rest when hurt, a hero when the party is small, then treasure, then a plain fight, then whatever is left.</summary>
    public static MapNode PickNode(List<MapNode> choices, bool hurt, int partySize)
    {
        var order = new List<PathNodeType>();
        if (hurt) order.Add(PathNodeType.Rest);
        if (partySize < 2) order.Add(PathNodeType.Hero);
        order.AddRange(new[] { PathNodeType.Treasure, PathNodeType.Level, PathNodeType.Hero, PathNodeType.Rest, PathNodeType.Elite, PathNodeType.Boss });
        foreach (var type in order)
            foreach (var node in choices)
                if (node.nodeType == type) return node;
        return choices[0];
    }

    static int RestOption(NodeChoiceModal rest)
    {
        if (Hurt() && rest.CanChoose(NodeChoiceModal.HealOption)) return NodeChoiceModal.HealOption;
        if (rest.CanChoose(NodeChoiceModal.ReviveOption)) return NodeChoiceModal.ReviveOption;
        if (rest.CanChoose(NodeChoiceModal.XpOption)) return NodeChoiceModal.XpOption;
        // the builder keeps the order; going through it is the point
        if (rest.CanChoose(NodeChoiceModal.OrderOption)) return NodeChoiceModal.OrderOption;
        return NodeChoiceModal.SkipOption;
    }

    static bool Hurt()
    {
        foreach (var id in PartyService.GetParty())
            if (Hero.Registered(id) is { } hero && hero.currentLife < HurtBelow * hero.stats.GetActiveStatValue(StatType.Health))
                return true;
        return false;
    }

    static T? Find<T>(Scene scene) where T : class
    {
        foreach (var root in scene.RootEntities)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }
}
