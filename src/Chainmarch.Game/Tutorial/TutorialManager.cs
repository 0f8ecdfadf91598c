using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tutorial;

/// <summary>
/// Runs the first start's scripted level. Each step is entered by its dialog's button (or by the hero pickup);
/// what the player does is read from the level itself whenever a step is entered and every frame, so a kill or a
/// pickup that comes before the script expects it still moves the tutorial on.
/// </summary>
public sealed class TutorialManager : Component
{
    public const float SnakeDistance = 2.5f;
    public const double QuietHitSeconds = 5;
    public const int LeadHero = 0, StrayHero = 1;
    public const int PartyRoom = 3;
    public const float StartDelaySeconds = 1f;

    public const string CrashGoal = "Goal: Choose Controls", CrashText = "'Ouch! Do you know what you’re doing here?'";
    public const string TurnGoal = "Goal: Make a turn", TurnText = "'Ok, now: You know where RIGHT is?'";
    public const string WrongWay = "'No, the other right.'", WallThere = "'There's a wall there...'";
    public const string TurnedText = "'Good, your head seems ok!'";
    public const string RoadGoal = "Goal: Move around", RoadText = "'Let's follow that road!'";
    public const string SnakeGoal = "Goal: Kill the snake", SnakeText = "'SNAKE!'";
    public const string GroupGoal = "Goal: Kill all snakes", GroupText = "'There’s more of the same!'";
    public const string HelpGoal = "Goal: Get Help", HelpText = "'That all? Let's keep going!'";
    public const string LastGoal = "Goal: Tutorial Complete", LastText = "'We bearly made that!'", LunchText = "'Lunch?'";
    public const string BumpText = "'Try not to walk into things, ok?'";

    [JsonIgnore] public PartyManager? partyManager;
    [JsonIgnore] public UiWindow? dialogModal;
    [JsonIgnore] public UiWindow? controlModal;
    /// <summary>The turn hint is no window: a window would take the arrow keys the player is meant to turn with.</summary>
    [JsonIgnore] public UiGroup? turnModal;
    [JsonIgnore] public UiWindow? attackModal;
    [JsonIgnore] public TutorialComment? commentModal;
    [JsonIgnore] public Entity? firstEnemy;
    [JsonIgnore] public List<Entity> allEnemies = new();
    [JsonIgnore] public Entity? lastEnemy;
    [JsonIgnore] public Entity? heroLoot;
    public string health = "BoonLoot_heal";
    public double lastHit = double.NegativeInfinity;

    [JsonIgnore] public TutorialLayout? layout;
    [JsonIgnore] public EnemyLoader? enemyLoader;
    [JsonIgnore] public Entity? level;

    // what has been seen and answered, so each reaction comes once
    bool loaded, ended, holding, crashShown, turnedRight, snakeMet, firstKillShown, groupCleared, heroPicked, lastKillShown;
    bool haltLead;
    InputActionMap? keys;

    public bool Ended => ended;
    public bool Loaded => loaded;

    protected override void Start()
    {
        EventManager.Subscribe(EventManager.VPAD_TOGGLE, OnControlToggle, this);
        EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath, this);
        EventManager.Subscribe(EventManager.SWIPE_INPUT, OnSwipe, this);
        EventManager.Subscribe(EventManager.DAMAGE_TAKEN, OnDamage, this);
        EventManager.Subscribe(EventManager.HERO_PICKUP, OnHeroPickup, this);

        // keys and the gamepad steer the lead directly; the script hears them as it hears a swipe
        keys = Loop.Input.CreatePlayerActions();
        var move = keys.FindAction(InputSystem.MoveAction);
        if (move != null) move.Performed += a => OnSwipe(a.ReadVector());
        keys.Enable();

        StartRoutine(Load());
    }

    protected override void OnDestroy() => keys?.Disable();

    IEnumerator Load()
    {
        EventManager.TriggerEvent(EventManager.TUTORIAL_LOADED, "");
        yield return Wait.Seconds(StartDelaySeconds);
        if (ended) yield break;
        RunMetrics.AddEffectModifier(new StatModifier(StatType.PartySize, CalculationType.Set, PartyRoom, 9999f));
        partyManager?.AddHeroToGroup(LeadHero, pickup: true);
        var mover = LeadMover();
        if (mover == null) Log.Error("Tutorial: the lead hero could not be placed; only Skip leads on");
        else
        {
            mover.inputAllowed = false;
            // the lead walks into the wall by itself; keys wait until the turn is taught
            mover.controls?.Disable();
        }
        loaded = true;
        OnAdvance();
    }

    // ---- the steps ----

    static bool Done(string step) => TutorialService.GetCompletion(step);

    /// <summary>Enters the next step. Only the step dialogs, the hero pickup and the skip call it.</summary>
    public void OnAdvance()
    {
        if (ended) return;
        if (!Done("started"))
        {
            Log.Info("_tut stage 1");
            TutorialService.SetCompletion("started", true);
            LeadMover()?.ChangeDirection(new Vector2(0, 1));
        }
        else if (!Done("crashed"))
        {
            Log.Info("_tut stage 2");
            TutorialService.SetCompletion("crashed", true);
            controlModal?.Open();
        }
        else if (!Done("chooseControls"))
        {
            Log.Info("_tut stage 3");
            TutorialService.SetCompletion("chooseControls", true);
            turnModal?.SetVisible(true);
        }
        else if (!Done("firstTurn"))
        {
            Log.Info("_tut stage 4");
            TutorialService.SetCompletion("firstTurn", true);
            turnModal?.SetVisible(false);
            StartRoutine(DelayedComment(2000, RoadGoal, RoadText));
            ShowFirstEnemy();
            if (partyManager?.GetLead()?.GetComponent<Hero>() is { } lead)
                lead.stats.AddStatModifier(new StatModifier(StatType.MoveSpeed, CalculationType.Relative, -0.2f, 9999f));
            foreach (var member in partyManager?.GetMembers() ?? new List<Entity>())
                if (member.GetComponent<HeroHealth>() is { } h)
                {
                    h.maxHealth = 50f;
                    h.currentHealth = 50f;
                    h.healthBar?.UpdateHealth(1f);
                }
        }
        else if (!Done("secondTurn"))
        {
            Log.Info("_tut stage 4");
            TutorialService.SetCompletion("secondTurn", true);
            foreach (var m in firstEnemy.IsAlive() ? firstEnemy!.GetComponentsInChildren<EnemyMovement>() : new List<EnemyMovement>()) m.rootTimer = 0f;
        }
        else if (!Done("firstKill"))
        {
            Log.Info("_tut stage 5");
            TutorialService.SetCompletion("firstKill", true);
            DelayedModal(attackModal, 500, "", "");
        }
        else if (!Done("allKilled"))
        {
            Log.Info("_tut stage 6");
            TutorialService.SetCompletion("allKilled", true);
        }
        else if (!Done("heroPickup"))
        {
            Log.Info("_tut stage 7");
            TutorialService.SetCompletion("heroPickup", true);
        }
        else if (!Done("tutorialFinished"))
        {
            Log.Info("_tut stage 8");
            TutorialService.SetCompletion("tutorialFinished", true);
            GameAnalytics.RecordEvent("TutorialComplete");
            DelayedModal(dialogModal, 1000, LastGoal, LunchText);
        }
        else
        {
            Log.Info("_tut stage 9");
            Finish();
            return;
        }
        HoldPlay();
        React();
    }

    /// <summary>A step dialog's button: the window closes and the next step begins.</summary>
    public void OnConfirm()
    {
        if (dialogModal is not { IsOpen: true }) return;
        dialogModal.Close();
        LetGoOfFocus();
        OnAdvance();
    }

    // back in the level the keys steer: the focus must not fall on the skip, where Enter would end the tutorial
    void LetGoOfFocus()
    {
        if (Loop.UI.Selected is { } s && s.GetComponentInParent<UiWindow>() is not { IsOpen: true }) Loop.UI.Selected = null;
    }

    /// <summary>A remark's window only closes; it never moves the script.</summary>
    public void OnCloseComment()
    {
        attackModal?.Close();
        LetGoOfFocus();
        HoldPlay();
    }

    /// <summary>The control choice: 0 swipe, 1 the on-screen pad. Keys and a mouse drag steer either way.</summary>
    public void ToggleControls(int controlType)
    {
        if (ended) return;
        Prefs.SetInt(SteeringInput.InputMethodKey, controlType);
        controlModal?.Close();
        LetGoOfFocus();
        EventManager.TriggerEvent(EventManager.VPAD_TOGGLE, controlType);
        GameAnalytics.RecordEvent("ControlChoice", new Dictionary<string, AnalyticsValue>
        {
            ["controlType"] = controlType,
            ["tutorialChoice"] = true,
        });
        HoldPlay();
    }

    public void OnSkip()
    {
        if (ended) return;
        Log.Info("Tutorial skipped");
        TutorialService.CompleteAll();
        OnAdvance();
    }

    public void PauseGame(bool pause)
    {
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundCues.Boxed(SoundEvent.UiClick));
        if (pause) GameState.PauseGame();
        else GameState.UnpauseGame();
    }

    // the world is loaded once; nothing of the tutorial counts as a run
    void Finish()
    {
        ended = true;
        StopAllRoutines();
        if (holding || GameState.gameIsPaused) GameState.UnpauseGame();
        holding = false;
        LevelLoader.LoadLevel(LevelIds.World);
    }

    // ---- reactions to play ----

    public void OnDamage(object payload)
    {
        if (ended || !loaded || payload is not float done || !Done("started")) return;
        double now = Loop.Time.NowPrecise;
        if (!Done("crashed")) Crashed();
        else if (done > 0f)
        {
            if (now - lastHit > QuietHitSeconds) commentModal?.Show(" ", BumpText);
            StartRoutine(PlaceHealth());
        }
        lastHit = now;
    }

    // the first bump, however little it cost (a shield may have taken it all)
    void Crashed()
    {
        if (crashShown) return;
        crashShown = true;
        Log.Info("Whoa, what are you doing?");
        // the bump turns the lead round in this very frame; it is stopped once the frame's moves are done
        haltLead = true;
        OpenStep(CrashGoal, CrashText);
    }

    public void OnControlToggle(object payload)
    {
        if (ended || !Done("crashed") || Done("chooseControls") || dialogModal is { IsOpen: true }) return;
        OpenStep(TurnGoal, TurnText);
    }

    public void OnSwipe(object payload)
    {
        if (ended || payload is not Vector2 v || GameState.gameIsPaused) return;
        if (!Done("chooseControls") || Done("firstTurn") || turnedRight) return;
        var d = SteeringInput.ConvertDirectionTo90(v);
        if (d == new Vector2(1, 0))
        {
            turnedRight = true;
            turnModal?.SetVisible(false);
            if (LeadMover() is { } mover)
            {
                mover.inputAllowed = true;
                mover.controls?.Enable();
                mover.ChangeDirection(d);
            }
            Log.Info("You found right! Now do another one.");
            DelayedModal(dialogModal, 1000, TurnGoal, TurnedText);
        }
        else if (d == new Vector2(0, 1)) commentModal?.Show(TurnGoal, WallThere);
        else if (d != Vector2.Zero) commentModal?.Show(TurnGoal, WrongWay);
    }

    public void OnEnemyDeath(object payload)
    {
        if (!ended) React();
    }

    public void OnHeroPickup(object payload)
    {
        if (ended || payload is not int) return;
        heroPicked = true;
        React();
    }

    /// <summary>Every reaction whose step has come and whose fact holds, each once.</summary>
    void React()
    {
        if (ended || !loaded) return;
        if (Done("started") && !Done("crashed") && LeadMover() is { wallBumps: > 0 }) Crashed();
        if (Done("firstTurn") && !Done("secondTurn") && !snakeMet && firstEnemy != null)
        {
            if (!HasLiving(firstEnemy))
            {
                // beaten from afar before the lead came near: no snake to warn of, on to the group
                snakeMet = true;
                Log.Info("Tutorial: the first snake fell before the lead reached it");
                OnAdvance();
                return;
            }
            if (Lead() is { } lead && NearestLiving(firstEnemy, lead.Position2) < SnakeDistance)
            {
                snakeMet = true;
                Log.Info("SNAKE");
                OpenStep(SnakeGoal, SnakeText);
            }
        }
        if (Done("secondTurn") && !Done("firstKill") && !firstKillShown && firstEnemy != null && !HasLiving(firstEnemy))
        {
            firstKillShown = true;
            DelayedModal(dialogModal, 1000, GroupGoal, GroupText);
            ShowGroup();
        }
        if (Done("firstKill") && !Done("allKilled") && !groupCleared && allEnemies.Count > 0 && !allEnemies.Exists(HasLiving))
        {
            groupCleared = true;
            DelayedModal(dialogModal, 1000, HelpGoal, HelpText);
            ShowHeroLoot();
        }
        if (Done("allKilled") && !Done("heroPickup") && heroPicked)
        {
            OnAdvance();
            ShowLastEnemy();
            return;
        }
        if (Done("heroPickup") && !Done("tutorialFinished") && !lastKillShown && lastEnemy != null && !HasLiving(lastEnemy))
        {
            lastKillShown = true;
            DelayedModal(dialogModal, 1000, LastGoal, LastText);
        }
    }

    protected override void Update()
    {
        if (ended) return;
        var input = Loop.Input;
        if ((input.WasKeyPressedThisFrame(Key.Escape) || input.GamepadBackPressedThisFrame) && !Loop.UI.EscapeConsumedThisFrame)
        {
            OnSkip();
            return;
        }
        // a window stays in front of a still level, even when the focus pause let go underneath it
        if (holding && !GameState.gameIsPaused) GameState.PauseGame();
        React();
    }

    protected override void LateUpdate()
    {
        if (!haltLead) return;
        haltLead = false;
        if (LeadMover() is not { } mover) return;
        mover.StopAllRoutines();
        mover.movementDirection = Vector2.Zero;
        mover.inputAllowed = false;
    }

    // ---- windows ----

    void OpenStep(string goal, string text)
    {
        if (ended || dialogModal == null) return;
        dialogModal.GetComponent<DialogueModal>()?.Setup(goal, text);
        dialogModal.Open();
        HoldPlay();
    }

    /// <summary>Opens the window after the delay and fills its lines when it has them.</summary>
    public void DelayedModal(UiWindow? window, int delayMs, string goal, string text)
    {
        if (window != null) StartRoutine(Delayed(window, delayMs, goal, text));
    }

    IEnumerator Delayed(UiWindow window, int delayMs, string goal, string text)
    {
        yield return Wait.Seconds(delayMs / 1000f);
        if (ended) yield break;
        if (window == dialogModal) OpenStep(goal, text);
        else
        {
            if (goal.Length > 0 || text.Length > 0) window.GetComponent<DialogueModal>()?.Setup(goal, text);
            window.Open();
            HoldPlay();
        }
    }

    IEnumerator DelayedComment(int delayMs, string goal, string text)
    {
        yield return Wait.Seconds(delayMs / 1000f);
        if (!ended) commentModal?.Show(goal, text);
    }

    /// <summary>The level stands still while a window is up, so nothing happens behind what is being read.</summary>
    void HoldPlay()
    {
        bool hold = !ended && (dialogModal is { IsOpen: true } || controlModal is { IsOpen: true } || attackModal is { IsOpen: true });
        if (hold == holding) return;
        holding = hold;
        PauseGame(hold);
    }

    IEnumerator PlaceHealth()
    {
        yield return Wait.Seconds(1f);
        if (ended || Lead() is not { } lead) yield break;
        if (Loop.Instantiate(health, lead.Position, level) == null) Log.Warning($"Tutorial: no healing pickup '{health}' to place");
    }

    // ---- what the level shows ----

    void ShowFirstEnemy()
    {
        if (firstEnemy != null || layout == null) return;
        firstEnemy = SpawnGroup(layout.FirstEnemyCell, "enemy_forest_goblin");
        // it waits on the road until the lead meets it, so the warning comes where the player is looking
        foreach (var m in firstEnemy?.GetComponentsInChildren<EnemyMovement>() ?? new List<EnemyMovement>()) m.ApplyRoot(9999f);
    }

    void ShowGroup()
    {
        if (allEnemies.Count > 0 || layout == null) return;
        string[][] kinds = [["enemy_forest_goblin", "enemy_forest_goblin"], ["enemy_forest_wolf"]];
        for (int i = 0; i < layout.GroupCells.Count; i++)
            if (SpawnGroup(layout.GroupCells[i], kinds[i % kinds.Length]) is { } g) allEnemies.Add(g);
        if (allEnemies.Count == 0) Log.Error("Tutorial: the group could not be placed; only Skip leads on");
    }

    void ShowHeroLoot()
    {
        if (heroLoot != null || layout == null) return;
        // placed under a sleeping holder, so it is told who it is before it wakes: the first start's run has no
        // heroes to draw from, and a stray hero that finds nobody to bring goes away at once
        var holder = Entity.Create("StrayHero", level);
        holder.SetActive(false);
        heroLoot = Loop.Instantiate("HeroLoot", new Vector3(Levels.LevelLayout.CellCenter(layout.HeroCell), 0f), holder);
        if (heroLoot?.GetComponent<HeroLoot>() is not { } loot)
        {
            Log.Error("Tutorial: no stray hero to place; only Skip leads on");
            holder.Destroy();
            return;
        }
        loot.suppressStartup = true;
        loot.suppressTimer = true;
        loot.heroID = StrayHero;
        holder.SetActive(true);
    }

    void ShowLastEnemy()
    {
        if (lastEnemy != null || layout == null) return;
        lastEnemy = SpawnGroup(layout.LastEnemyCell, "enemy_forest_wolf", "enemy_forest_goblin");
    }

    Entity? SpawnGroup(Vector2Int cell, params string[] kinds)
    {
        if (enemyLoader == null) return null;
        var group = EnemyGroups.Spawn(enemyLoader, new Vector3(Levels.LevelLayout.CellCenter(cell), 0f), kinds, level);
        if (group == null || !HasLiving(group.Entity))
        {
            Log.Error($"Tutorial: no snake could be placed at ({cell.X}, {cell.Y})");
            return null;
        }
        return group.Entity;
    }

    // ---- lookups that survive destroyed entities ----

    Entity? Lead() => partyManager.IsAlive() ? partyManager!.GetLead() : null;
    CharacterMovement? LeadMover() => Lead()?.GetComponent<CharacterMovement>();

    /// <summary>True while the group still holds a living enemy; a destroyed group holds none.</summary>
    public static bool HasLiving(Entity? group)
    {
        if (!group.IsAlive()) return false;
        foreach (var h in group!.GetComponentsInChildren<EnemyHealth>(includeInactive: true))
            if (h.IsAlive()) return true;
        return false;
    }

    static float NearestLiving(Entity group, Vector2 from)
    {
        float best = float.MaxValue;
        foreach (var h in group.GetComponentsInChildren<EnemyHealth>())
            if (h.IsAlive()) best = Math.Min(best, Vector2.Distance(h.Entity.Position2, from));
        return best;
    }
}
