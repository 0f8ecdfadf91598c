/*
 * Offers the run's next area on the map view and starts it on a click. When a transition ends on
 * the map, OnLoad settles RunMetrics.nextArea, names it and passes it to the highlighter; the
 * button hands it to OnPlay, which makes it current and asks for the dungeon view. Rarovodav as
 * the next area means none is left, and the view moves on to the end.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.RunMap;

/// <summary>The area choice on the world map: names the run's next area, lights it up, and plays it.</summary>
public sealed class LevelSelectModal : Component
{
    public UiText? areaNameTxt;
    public UiButton? playBtn;
    public MapHighlighter? mapHighlighter;

    public const string RunOverReason = "The march is over: every tier is crossed";

    public static string AreaName(Area area) => AreaNames.WithTier(area);

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.CAM_TRANSITION_END, OnLoad, this);
        playBtn?.OnClick.AddListener(() => OnPlay(RunMetrics.nextArea));
    }

    public void OnLoad(object payload)
    {
        if (payload is not CameraSetting.Map) return;
        Log.Info($"Level modal: {RunMetrics.currentArea} {RunMetrics.nextArea}");
        // The two are equal once OnPlay has made the offer current, so a new one is drawn; an
        // offer not yet played is kept.
        if (RunMetrics.currentArea == RunMetrics.nextArea) RunMetrics.nextArea = GetNextArea();
        Log.Info("Next area: " + RunMetrics.nextArea);
        playBtn?.SetUsable(true, null);
        if (RunMetrics.nextArea == Area.Rarovodav)
        {
            playBtn?.SetUsable(false, RunOverReason);
            if (areaNameTxt != null) areaNameTxt.Text = "The march is over";
            EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.End);
        }
        else if (areaNameTxt != null) areaNameTxt.Text = AreaName(RunMetrics.nextArea);
        mapHighlighter?.OnLoad(RunMetrics.nextArea);
    }

    /// <summary>The next area after the last one finished, one of each tier's pair, drawn from the run's seed.</summary>
    public static Area GetNextArea() => GetNextArea(RunMetrics.completedAreas, RunRandom.For("area", RunMetrics.completedAreas.Count));

    /// <summary>
    /// The last completed area alone decides the tier: after Forest then Den, a draw of 0.7 gives
    /// Crypt and exactly 0.5 gives Cave. Castle and Temple fall to the default.
    /// </summary>
    public static Area GetNextArea(List<Area> completed, Random random)
    {
        // r above one half takes the first of each pair
        bool first = random.NextDouble() > 0.5;
        if (completed.Count == 0) return first ? Area.Forest : Area.Fort;
        var last = completed[^1];
        switch (last)
        {
            case Area.Forest or Area.Fort:
                Log.Info("Last area: " + last);
                return first ? Area.Boneyard : Area.Den;
            case Area.Den or Area.Boneyard:
                return first ? Area.Crypt : Area.Cave;
            case Area.Cave or Area.Crypt:
                return first ? Area.Castle : Area.Temple;
            default:
                return Area.Rarovodav;
        }
    }

    public void OnPlay(Area area)
    {
        // Set before the event, as the camera switcher reads the current area when it swaps in the
        // dungeon scenery.
        RunMetrics.currentArea = area;
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Dungeon);
    }
}
