using System.Collections;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.RunMap;

/// <summary>The dungeon map view's owner: makes a map when the run needs one and shows which nodes can be chosen.</summary>
public sealed class MapManager : Component
{
    static MapManager? current { get => ServiceInstance.Cached<MapManager>(); set => ServiceInstance.Remember(value); }

    /// <summary>The live map manager, or none when the map view is not loaded.</summary>
    public static MapManager? instance => current;

    public MapUI? mapUI;
    public NodeVisualiser? visualiser;

    readonly List<MapNode> choices = new();
    // the grid the buttons were made from: when the run state holds another, the chart is rebuilt
    MapNode?[,]? shownGrid;

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.RUN_STARTED, OnRunStart, this);
        EventManager.Subscribe(EventManager.GAME_STARTED, OnGameStart, this);
        EventManager.Subscribe(EventManager.WORLD_LOADED, OnGameStart, this);
        if (mapUI != null) mapUI.onSelect = SelectNode;
    }

    protected override void Start()
    {
        if (mapUI != null) mapUI.onSelect = SelectNode;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void OnRunStart(object payload)
    {
        Log.Info("_path run start");
        // the run controller resets the run in the same dispatch and makes and saves its first map; this waits for it
        StartRoutine(AfterRunReset());
    }

    IEnumerator AfterRunReset()
    {
        yield return null;
        // the chart follows a new map by itself (LateUpdate); one is made here only when nobody made it
        if (RunMetrics.currentGrid == null)
        {
            NewRun();
            var save = ProgressManager.GetRunSave();
            save.currentGrid = ProgressManager.SerializeGrid(RunMetrics.currentGrid);
            save.gridPaths = RunMetrics.gridPaths;
            ProgressManager.UpdateRunSave();
        }
        EventManager.TriggerEvent(EventManager.RUN_UPDATED, "");
    }

    public void OnGameStart(object payload)
    {
        if (!RunMetrics.RunIsLive) return;
        if (RunMetrics.currentGrid is { } grid && grid.GetLength(0) > 1) RecreateRun();
        else NewRun();
    }

    public void NewRun()
    {
        Log.Info("Create new grid");
        var map = RunMaps.NewMap();
        visualiser?.DrawPaths(map.Paths);
        CreatePathUI();
        SetAvailableChoices();
    }

    public void RecreateRun()
    {
        var last = RunMetrics.lastNodeCompleted;
        Log.Info($"_path recreate from save. last: {last.X}-{last.Y}");
        Log.Info("_path recreate from save. current grid: " + (RunMetrics.currentGrid?.GetLength(0) ?? 0));
        visualiser?.DrawPaths(RunMetrics.gridPaths);
        CreatePathUI();
        SetAvailableChoices();
    }

    public void CreatePathUI()
    {
        shownGrid = RunMetrics.currentGrid;
        if (mapUI == null || shownGrid == null) return;
        mapUI.CreatePathUI(shownGrid);
    }

    /// <summary>The nodes that can be chosen now; a cell two paths lead to is listed twice.</summary>
    public List<MapNode> AvailableChoices() => new(choices);

    public static List<MapNode> ChoicesFor(MapNode?[,]? grid, Vector2Int last)
    {
        var list = new List<MapNode>();
        if (grid == null) return list;
        if (last.X > 90)
        {
            for (int column = 0; column < grid.GetLength(0); column++)
                if (grid[column, 0] is { nodeType: not PathNodeType.Empty } node) list.Add(node);
            return list;
        }
        if (!InGrid(grid, last) || grid[last.X, last.Y] is not { } from) return list;
        foreach (var child in from.childrenNodes)
            if (InGrid(grid, child) && grid[child.X, child.Y] is { } node) list.Add(node);
        return list;
    }

    public void SetAvailableChoices()
    {
        choices.Clear();
        choices.AddRange(ChoicesFor(RunMetrics.currentGrid, RunMetrics.lastNodeCompleted));
        if (mapUI == null) return;
        foreach (var button in mapUI.buttons)
            if (button != null) MapUI.SetChoice(button, false);
        var visited = VisitedCells(RunMetrics.currentGrid, RunMetrics.lastNodeCompleted, RunMetrics.previousNode);
        foreach (var cell in visited)
            if (mapUI.ButtonAt(cell) is { } b) MapUI.SetMarks(b, current: cell == RunMetrics.lastNodeCompleted, visited: true);
        foreach (var node in choices)
            if (mapUI.ButtonAt(new Vector2Int((int)node.gridPos.X, (int)node.gridPos.Y)) is { } b) MapUI.SetChoice(b, true);
        if (visualiser != null)
        {
            visualiser.walked.Clear();
            for (int i = 1; i < visited.Count; i++) visualiser.walked.Add((visited[i], visited[i - 1]));
        }
    }

    /// <summary>
    /// The cells walked in this map, the last completed first. The run keeps only the last two; below them the
    /// trail is followed down while one node alone leads up to it.
    /// </summary>
    public static List<Vector2Int> VisitedCells(MapNode?[,]? grid, Vector2Int last, Vector2Int previous)
    {
        var cells = new List<Vector2Int>();
        if (grid == null || last.X > 90 || !InGrid(grid, last)) return cells;
        cells.Add(last);
        var at = last;
        if (previous.X <= 90 && InGrid(grid, previous))
        {
            cells.Add(previous);
            at = previous;
        }
        while (at.Y > 0)
        {
            Vector2Int? parent = null;
            int count = 0;
            for (int column = 0; column < grid.GetLength(0); column++)
                if (grid[column, at.Y - 1] is { } node && node.childrenNodes.Contains(at))
                {
                    parent = new Vector2Int(column, at.Y - 1);
                    count++;
                }
            if (count != 1) break;
            at = parent!.Value;
            cells.Add(at);
        }
        return cells;
    }

    static bool InGrid(MapNode?[,] grid, Vector2Int cell) =>
        cell.X >= 0 && cell.Y >= 0 && cell.X < grid.GetLength(0) && cell.Y < grid.GetLength(1);

    protected override void LateUpdate()
    {
        // another owner (the run controller finishing an area) may have put a new map in the run state
        if (RunMetrics.currentGrid != shownGrid && RunMetrics.currentGrid != null) RecreateRun();
    }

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
