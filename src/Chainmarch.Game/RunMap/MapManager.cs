using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.RunMap;

/// <summary>The dungeon map view's owner: makes a map when the run needs one and shows which nodes can be chosen.</summary>
public sealed class MapManager : Component
{
    static MapManager? current { get => ServiceInstance.Cached<MapManager>(); set => ServiceInstance.Remember(value); }

    /// <summary>The live map manager, or none when the map view is not loaded.</summary>
    public static MapManager? instance => current;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void NewRun()
    {
        Log.Info("Create new grid");
        RunMaps.NewMap();
        SetAvailableChoices();
    }

    public void SetAvailableChoices() { }

    public void SelectNode(MapNode node)
    {
        EventManager.TriggerEvent(EventManager.PATH_CHOICE, node);
        Log.Info("Selected node: " + node.nodeType);
    }

    /// <summary>
    /// After a completed node: makes the next map when the area is done, even away from the world, so the run
    /// never saves without one, then refreshes the choices when the map view is up.
    /// </summary>
    public static void RefreshPath()
    {
        var manager = instance;
        if (RunMetrics.currentGrid == null)
        {
            if (manager != null) manager.NewRun();
            else RunMaps.NewMap();
        }
        manager?.SetAvailableChoices();
    }
}
