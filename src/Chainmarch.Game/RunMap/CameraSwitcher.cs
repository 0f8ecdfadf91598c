using System.Collections;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// Moves the world between its views with one fade: dark by 1 s, the end announced and the backdrop and panel
/// swapped while dark, light again from 1.3 s. The run controller decides what each view opens.
/// </summary>
public sealed class CameraSwitcher : Component
{
    /// <summary>Seconds from the request to the announcement (and to the swap) at the normal rate.</summary>
    public const float SwitchSeconds = 1f;
    /// <summary>How long the screen stays dark after the swap before it lightens.</summary>
    public const float DarkHold = 0.3f;
    /// <summary>The first view of a world comes up from dark without holding the pointer back.</summary>
    public const float FirstViewFade = 0.5f;

    public UiGroup? snakeCg, restCg, dungeonCg, mapCg, endCg;
    public UiGroup? currentCg;
    /// <summary>The full-screen black layer; it blocks the pointer while a switch is under way.</summary>
    public UiGroup? fadeMainCg;

    /// <summary>The world picture, shown behind the map view.</summary>
    public Entity? mapObject;
    /// <summary>The area's ground behind the dungeon chart; it shows the current area.</summary>
    public AreaScenery? dungeonScenery;
    public readonly List<Entity> dungeonObjects = new(), restObjects = new(), snakeBuilderObjects = new(), endObjects = new();
    /// <summary>Shown with the map and the dungeon: the gold and the world's ways out.</summary>
    public readonly List<Entity> worldObjects = new();
    public CameraWalker? walker;

    public bool initialised;
    /// <summary>The view shown now; null until the first one is reached.</summary>
    public CameraSetting? current;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.CAM_TRANSITION_START, OnTransition, this);
        EventManager.Subscribe(EventManager.LEVEL_LOADED, OnFadeIn, this);
        EventManager.Subscribe(EventManager.TUTORIAL_LOADED, OnFadeIn, this);
        EventManager.Subscribe(EventManager.LEVEL_END, OnLevelEnd, this);
        EventManager.Subscribe(EventManager.GAME_STARTED, OnGameStart, this);
        EventManager.Subscribe(EventManager.RUN_STARTED, OnRunStart, this);
        EventManager.Subscribe(EventManager.RUN_ENDED, OnRunEnd, this);
        EventManager.Subscribe(EventManager.GAME_RESTART, OnRunEnd, this);
    }

    // back from a fight the run is already live and no start event comes
    protected override void Start()
    {
        if (RunMetrics.RunIsLive) OnGameStart("");
    }

    /// <summary>The view a world opens on: the end once the run is won, the dungeon inside an area, else the map.</summary>
    public static CameraSetting FirstView()
    {
        if (RunManager.IsRunComplete()) return CameraSetting.End;
        if (RunMetrics.currentArea != Area.Rarovodav && !RunMetrics.completedAreas.Contains(RunMetrics.currentArea)) return CameraSetting.Dungeon;
        return CameraSetting.Map;
    }

    public void OnGameStart(object payload)
    {
        // with no live run the controller starts one at once, and the first view waits for it
        if (initialised || !RunMetrics.RunIsLive) return;
        initialised = true;
        Log.Info("Current area: " + RunMetrics.currentArea);
        ShowAtOnce(FirstView());
    }

    // the run controller resets the run in the same dispatch, after this listener; the view follows the fresh run
    public void OnRunStart(object payload)
    {
        if (!initialised) StartRoutine(NextFrame(() => OnGameStart(payload)));
    }

    static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    // the scene has only just been built, so there is nothing to fade from: the view is set at once and the
    // screen lightens without holding back the first clicks
    void ShowAtOnce(CameraSetting setting)
    {
        Log.Info("First view: " + setting);
        if (setting == CameraSetting.Map) EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.AmbientForest);
        SwitchScenery(setting);
        SwitchPanel(setting);
        if (fadeMainCg != null)
        {
            fadeMainCg.Entity.SetActive(true);
            fadeMainCg.Alpha = 1f;
            fadeMainCg.BlocksInput = false;
            fadeMainCg.Interactable = false;
            fadeMainCg.FadeTo(0f, FirstViewFade, () => fadeMainCg.Entity.SetActive(false));
        }
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_END, setting);
    }

    public void OnTransition(object payload)
    {
        if (payload is not CameraSetting setting) return;
        Log.Info("Start transition to: " + setting);
        switch (setting)
        {
            case CameraSetting.Map:
                EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.AmbientForest);
                bool inWorld = Loop.Scenes.ActiveScene.BuildIndex == GameScenes.WorldIndex;
                Transition(setting, 1f, swap: inWorld, fadeIn: inWorld);
                break;
            case CameraSetting.Level:
                Transition(setting, 1f, swap: false, fadeIn: false);
                break;
            case CameraSetting.End:
                Log.Info("Transition to end");
                Transition(setting, 1f, swap: true, fadeIn: true);
                break;
            default:
                Transition(setting, 1f, swap: true, fadeIn: true);
                break;
        }
    }

    void Transition(CameraSetting setting, float t, bool swap, bool fadeIn)
    {
        StartRoutine(FadeOut(t));
        StartRoutine(Announce(setting, t));
        if (swap)
        {
            StartRoutine(After(1f / t, () => SwitchScenery(setting)));
            StartRoutine(After(1f / t, () => SwitchPanel(setting)));
        }
        if (fadeIn) StartRoutine(FadeIn(t));
    }

    IEnumerator FadeOut(float t)
    {
        if (fadeMainCg == null) yield break;
        fadeMainCg.StopFade();
        fadeMainCg.Entity.SetActive(true);
        fadeMainCg.BlocksInput = true;
        fadeMainCg.Interactable = true;
        while (fadeMainCg.Alpha < 1f)
        {
            fadeMainCg.Alpha += Loop.Time.DeltaTime * t;
            yield return null;
        }
    }

    IEnumerator Announce(CameraSetting setting, float t)
    {
        yield return Wait.Seconds(t);
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_END, setting);
    }

    IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    IEnumerator FadeIn(float t)
    {
        Log.Info("start fade in");
        yield return Wait.Seconds(1f / t + DarkHold);
        if (fadeMainCg == null) yield break;
        while (fadeMainCg.Alpha > 0f)
        {
            fadeMainCg.Alpha -= Loop.Time.DeltaTime * t;
            yield return null;
        }
        fadeMainCg.BlocksInput = false;
        fadeMainCg.Entity.SetActive(false);
    }

    public void OnFadeIn(object payload) => StartRoutine(FadeIn(1f));

    public void OnLevelEnd(object payload) => StartRoutine(FadeOut(0.5f));

    public void OnRunEnd(object payload) => StartRoutine(After(1f, () =>
    {
        Hide(dungeonCg);
        Hide(restCg);
        Hide(snakeCg);
    }));

    /// <summary>Shows what stands behind the view's panel; only the dungeon lets the chart scroll.</summary>
    public void SwitchScenery(CameraSetting setting)
    {
        mapObject?.SetActive(setting == CameraSetting.Map);
        if (dungeonScenery != null)
        {
            bool dungeon = setting == CameraSetting.Dungeon;
            dungeonScenery.Entity.SetActive(dungeon);
            if (dungeon) dungeonScenery.Show(RunMetrics.currentArea);
        }
        SetAll(worldObjects, setting is CameraSetting.Map or CameraSetting.Dungeon);
        SetAll(dungeonObjects, setting == CameraSetting.Dungeon);
        SetAll(snakeBuilderObjects, setting == CameraSetting.Snakebuilder);
        SetAll(restObjects, setting is CameraSetting.Rest or CameraSetting.End);
        SetAll(endObjects, setting == CameraSetting.End);
        if (walker != null) walker.canMove = setting == CameraSetting.Dungeon;
    }

    public void SwitchPanel(CameraSetting setting)
    {
        var next = PanelFor(setting);
        if (next == null) return;
        if (currentCg != null && currentCg != next) Hide(currentCg);
        next.Entity.SetActive(true);
        next.SetVisible(true);
        currentCg = next;
        current = setting;
    }

    public UiGroup? PanelFor(CameraSetting setting) => setting switch
    {
        CameraSetting.Map => mapCg,
        CameraSetting.Snakebuilder => snakeCg,
        CameraSetting.Rest => restCg,
        CameraSetting.Dungeon => dungeonCg,
        CameraSetting.End => endCg,
        _ => null,
    };

    static void Hide(UiGroup? group)
    {
        if (group == null) return;
        group.SetVisible(false);
        group.Entity.SetActive(false);
    }

    static void SetAll(List<Entity> list, bool active)
    {
        foreach (var e in list)
            if (e.IsAlive()) e.SetActive(active);
    }
}
