using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.PartyBuilder;

/// <summary>Opens the party builder in the mode the node asks for, and saves what the player made of it.</summary>
public sealed class SnakeBuilderManager : Component
{
    public const int PickPartySize = 2;

    public SnakeBuilderUI? snakeBuilderUI;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.SNAKEBUILDER_OPEN, OnBuilderOpen, this);
    }

    /// <summary>The node being played, or none (no map, or no node chosen yet).</summary>
    public static MapNode? CurrentNode()
    {
        var grid = RunMetrics.currentGrid;
        var at = RunMetrics.currentNode;
        if (grid == null || at.X < 0 || at.Y < 0 || at.X >= grid.GetLength(0) || at.Y >= grid.GetLength(1)) return null;
        return grid[at.X, at.Y];
    }

    /// <summary>The mode a node opens the builder in.</summary>
    public static BuilderMode ModeFor(MapNode? node, Area area)
    {
        if (node == null) return BuilderMode.None;
        if (node.gridPos.Y == 0 && area is Area.Forest or Area.Fort) return BuilderMode.Pick;
        return node.nodeType switch
        {
            PathNodeType.Hero => BuilderMode.Add,
            PathNodeType.Rest => BuilderMode.Reorder,
            _ => BuilderMode.None,
        };
    }

    public static int PartySize() => (int)RunMetrics.GetEffectValue(StatType.PartySize);

    public void OnBuilderOpen(object payload)
    {
        var ui = snakeBuilderUI;
        if (ui == null) return;
        var node = CurrentNode();
        var mode = ModeFor(node, RunMetrics.currentArea);
        Log.Info($"Party builder opened ({mode}) at {node?.ToString() ?? "no node"}; party {string.Join(",", PartyService.GetParty())}, room for {PartySize()}");
        if (mode == BuilderMode.None)
        {
            // nothing to choose or order here: back to the map rather than an empty screen
            Log.Warning($"Party builder: {node?.ToString() ?? "no node"} is not a hero node or a rest stop; back to the map");
            ui.Close();
            EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Dungeon);
            return;
        }
        Load(ui, mode);
        ui.Open();
    }

    /// <summary>Sets the strip, grid and rules up for a mode.</summary>
    public static void Load(SnakeBuilderUI ui, BuilderMode mode)
    {
        ui.mode = mode;
        ui.SetText(BuilderRules.Title(mode));
        ui.SetRules(BuilderRules.For(mode));
        ui.detailHero = HeroService.NoHero;
        // the room a mode makes is granted when the visit is saved, so leaving and coming back grants nothing
        switch (mode)
        {
            case BuilderMode.Pick:
                ui.SetUpSnake(PickPartySize);
                ui.SetUpHeroes(HeroService.GetAllHeroClasses().Select(h => h.HeroID).ToList(), PickPartySize);
                break;
            case BuilderMode.Add:
                ui.SetUpSnake(PartySize() + 1);
                ui.SetUpHeroes(HeroService.GetAllHeroClasses().Select(h => h.HeroID)
                    .Where(id => !RunMetrics.availableHeroes.Contains(id) && PartyService.GetPositionForHero(id) == PartyService.NotFound).ToList(), 1);
                break;
            default:
                ui.SetUpSnake(PartySize());
                ui.ClearGrid();
                break;
        }
    }

    public void SaveBtn() => OnSave();

    /// <summary>Makes the strip the party and moves on; false (nothing changes) for an empty strip.</summary>
    public bool OnSave()
    {
        var ui = snakeBuilderUI;
        if (ui == null || ui.mode == BuilderMode.None) return false;
        var party = ui.heroesInSnake;
        if (party.Count == 0)
        {
            Log.Info("Party builder: an empty group cannot march");
            return false;
        }
        if (ui.mode == BuilderMode.Pick)
            RunMetrics.AddEffectModifier(new StatModifier(StatType.PartySize, CalculationType.Set, PickPartySize, 9999));
        else if (ui.mode == BuilderMode.Add)
            RunMetrics.AddEffectModifier(new StatModifier(StatType.PartySize, CalculationType.Absolute, 1, 9999));
        ui.mode = BuilderMode.None;

        EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");
        foreach (var id in party)
        {
            if (RunMetrics.availableHeroes.Contains(id)) continue;
            RunMetrics.availableHeroes.Add(id);
            GameAnalytics.RecordEvent("HeroSelect", new Dictionary<string, AnalyticsValue> { ["heroID"] = id, ["runStage"] = RunMetrics.stepsCompleted });
        }
        PartyService.UpdateParty(party);
        RunMetrics.checkpointParty = PartyService.GetParty();
        Log.Info($"Party saved: {string.Join(",", party)}");
        if (RunMetrics.RunIsLive) EventManager.TriggerEvent(EventManager.RUN_UPDATED, RunMetrics.lastNodeCompleted);
        else EventManager.TriggerEvent(EventManager.RUN_STARTED, "");
        PartyService.SaveState();
        EventManager.TriggerEvent(EventManager.SAVE_RUN, "");
        ui.Close();
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Dungeon);
        return true;
    }
}
