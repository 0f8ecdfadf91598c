/*
 * Carries a map node from choice to completion, each step driven by an event the run controller
 * listens to. A choice stores the node's position in RunMetrics and starts a camera transition, or
 * shows the treasure at once; the transition's end opens the matching view or loads the level
 * scene. Completion reads the stored position back, checks it against the map and the last
 * completed node, then advances the run and saves it.
 */
using Chainmarch.Engine;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Core;

// Moving through the run's map: a chosen node, the view it opens, and its completion.
public sealed partial class RunManager
{
    public void OnPathChoice(object payload)
    {
        if (payload is not MapNode node)
        {
            Log.Warning($"Path choice: the payload is {payload?.GetType().Name ?? "null"}, not a map node; nothing chosen");
            return;
        }
        RunMetrics.currentNode = new Vector2Int((int)node.gridPos.X, (int)node.gridPos.Y);
        // Without a map the choice is still recorded, but no view opens.
        if (RunMetrics.currentGrid == null) return;
        switch (node.nodeType)
        {
            case PathNodeType.Hero:
                EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Snakebuilder);
                break;
            case PathNodeType.Treasure:
                EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
                break;
            case PathNodeType.Rest:
                EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Rest);
                break;
            // The three kinds of fight share one view; the stored current node is what still tells
            // them apart.
            case PathNodeType.Level or PathNodeType.Elite or PathNodeType.Boss:
                EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Level);
                break;
        }
    }

    public void OnTransitionEnd(object payload)
    {
        if (payload is not CameraSetting setting)
        {
            Log.Warning($"Transition end: the payload is {payload?.GetType().Name ?? "null"}, not a view; nothing opened");
            return;
        }
        Log.Info("Transition ended to: " + setting);
        switch (setting)
        {
            case CameraSetting.Map:
                EventManager.TriggerEvent(EventManager.PATH_MAP, "");
                break;
            case CameraSetting.Snakebuilder:
                EventManager.TriggerEvent(EventManager.SNAKEBUILDER_OPEN, "");
                break;
            case CameraSetting.Rest:
                EventManager.TriggerEvent(EventManager.PATH_REST, "");
                break;
            case CameraSetting.Level:
                LevelLoader.LoadLevel(LevelIds.Level);
                break;
        }
    }

    public void OnNodeComplete(object payload)
    {
        Log.Info("on node complete");
        var grid = RunMetrics.currentGrid;
        var at = RunMetrics.currentNode;
        // a second completion of the same node, or a choice made before a restart: the run does not move, and the
        // scene that raised it carries on to the world as it would anyway
        if (grid == null)
        {
            Log.Warning($"Node complete: the run has no map; node {at} is not completed and the run is left as it is");
            return;
        }
        // The x check catches NoNode (99, 99) whatever the grid's size; the others keep the lookup
        // below in range.
        if (at.X > 90 || at.X < 0 || at.Y < 0 || at.X >= grid.GetLength(0) || at.Y >= grid.GetLength(1))
        {
            Log.Warning($"Node complete: no current node ({at}); nothing is completed and the run is left as it is");
            return;
        }
        var node = grid[at.X, at.Y];
        // An empty cell leads back to the world without counting a step or saving.
        if (node == null || node.nodeType == PathNodeType.Empty)
        {
            Log.Info("End Game");
            LevelLoader.LoadLevel(LevelIds.World);
            return;
        }
        if (!Reachable(grid, at))
        {
            Log.Warning($"Node complete: node {at} cannot be reached from the last completed node {RunMetrics.lastNodeCompleted}; the run is left as it is");
            return;
        }

        var position = new Vector2Int((int)node.gridPos.X, (int)node.gridPos.Y);
        // Floors count from 0, so in a grid 10 floors deep a node with Y 9 finishes the area.
        if (position.Y >= grid.GetLength(1) - 1)
        {
            Log.Info("Dungeon Complete");
            RunMetrics.completedAreas.Add(RunMetrics.currentArea);
            RunMetrics.currentGrid = null;
            // With lastNodeCompleted at NoNode, Reachable offers floor 0 of the next map; with
            // currentNode there too, a repeated completion stops at the x check above until a new
            // choice is made.
            RunMetrics.currentNode = RunMetrics.lastNodeCompleted = RunMetrics.previousNode = RunMetrics.NoNode;
        }
        else
        {
            // Must run before the next line, which overwrites the value copied here.
            RunMetrics.previousNode = RunMetrics.lastNodeCompleted;
            RunMetrics.lastNodeCompleted = position;
        }
        RunMetrics.stepsCompleted += 1;
        // a finished area gets its next map here, so the save below holds it
        MapManager.RefreshPath();
        SaveState();
    }

    /// <summary>Whether the node at is one the map offers now: floor 0 on a fresh map, else a child of the last node.</summary>
    static bool Reachable(MapNode?[,] grid, Vector2Int at)
    {
        var last = RunMetrics.lastNodeCompleted;
        if (last.X > 90) return at.Y == 0;
        if (last.X < 0 || last.Y < 0 || last.X >= grid.GetLength(0) || last.Y >= grid.GetLength(1)) return false;
        // An empty cell yields null here, which compares as false, so nothing is reachable from
        // it.
        return grid[last.X, last.Y]?.childrenNodes.Contains(at) == true;
    }
}
