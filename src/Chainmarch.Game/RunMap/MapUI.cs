using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// The dungeon chart's node buttons, one per cell, each on its node of the drawn trails. Floor 0 is at the
/// bottom; the chart is taller than the screen and scrolls.
/// </summary>
public sealed class MapUI : Component
{
    /// <summary>Chart units between columns and between floors, and the margins round the nodes.</summary>
    public const float ColumnStep = 36f, FloorStep = 46f, SideMargin = 24f, EndMargin = 28f;
    public const float ButtonSize = 22f, IconSize = 16f, RingSize = 28f;

    /// <summary>One picture per node type, by its number.</summary>
    public string[] buttonIcons =
        ["ui_map/fight", "ui_map/hero", "ui_map/treasure", "ui_map/rest", "ui_map/elite", "ui_map/boss", "ui_map/fight"];
    public string plateSprite = "ui_map/plate", ringSprite = "ui_map/ring", markSprite = "ui_map/marker", visitedSprite = "ui_map/visited";

    /// <summary>The chart's content element, which the walker scrolls; the buttons live under it.</summary>
    public Entity? cv;
    public Entity?[,] buttons = new Entity?[0, 0];
    public Action<MapNode>? onSelect;

    public Vector2Int size = new(8, 10);

    public static Vector2 ChartSize(Vector2Int size) =>
        new(2 * SideMargin + (size.X - 1) * ColumnStep, 2 * EndMargin + (size.Y - 1) * FloorStep);

    /// <summary>A cell's centre in chart units from the chart's top-left; higher floors stand higher.</summary>
    public Vector2 NodePoint(Vector2Int cell) =>
        new(SideMargin + cell.X * ColumnStep, EndMargin + (size.Y - 1 - cell.Y) * FloorStep);

    public void CreatePathUI(MapNode?[,] grid)
    {
        Log.Info("_path create buttons");
        foreach (var old in buttons)
            if (old.IsAlive()) Loop.DestroyImmediate(old!);
        size = new Vector2Int(grid.GetLength(0), grid.GetLength(1));
        buttons = new Entity?[size.X, size.Y];
        for (int column = 0; column < size.X; column++)
            for (int floor = 0; floor < size.Y; floor++)
                buttons[column, floor] = grid[column, floor] is { } node ? CreateButton(node) : null;
    }

    public Entity? CreateButton(MapNode node)
    {
        var parent = cv ?? Entity;
        var cell = new Vector2Int((int)node.gridPos.X, (int)node.gridPos.Y);
        var plate = Ui.Image(parent, $"Node_{cell.X}_{cell.Y}", plateSprite);
        plate.Rect.Place(UiAnchor.TopLeft, NodePoint(cell) - new Vector2(ButtonSize / 2), new Vector2(ButtonSize));
        var icon = Ui.Image(plate.Entity, "Icon", buttonIcons[Math.Clamp((int)node.nodeType, 0, buttonIcons.Length - 1)]);
        icon.RaycastTarget = false;
        icon.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(IconSize));
        var ring = Ui.Image(plate.Entity, "Ring", ringSprite);
        ring.RaycastTarget = false;
        ring.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(RingSize));
        // the ring breathes; the token itself keeps still so the icon stays on whole pixels
        ring.Entity.AddComponent<UiPulse>(p =>
        {
            p.PlayOnAwake = false;
            p.Period = 1.1f;
            p.MinAlpha = 0.55f;
        });
        ring.Entity.SetActive(false);
        var mark = Ui.Image(plate.Entity, "Mark", markSprite);
        mark.RaycastTarget = false;
        // planted beside the token, where no trail leaves it
        mark.Rect.Place(UiAnchor.Center, new Vector2(-17, 0), new Vector2(12, 14));
        mark.Entity.SetActive(false);
        var visited = Ui.Image(plate.Entity, "Visited", visitedSprite);
        visited.RaycastTarget = false;
        visited.Rect.Place(UiAnchor.Center, new Vector2(8, 7), new Vector2(9, 9));
        visited.Entity.SetActive(false);

        var button = plate.Entity.AddComponent<UiButton>(b =>
        {
            b.Target = plate;
            b.Looks = new SelectableLooks { HoverTint = new Color(255, 244, 214), PressedTint = new Color(200, 190, 170) };
        });
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => onSelect?.Invoke(node));
        if (node.nodeType == PathNodeType.Empty) plate.Entity.SetActive(false);
        button.Interactable = false;
        return plate.Entity;
    }

    public Entity? ButtonAt(Vector2Int cell) =>
        cell.X >= 0 && cell.Y >= 0 && cell.X < buttons.GetLength(0) && cell.Y < buttons.GetLength(1) ? buttons[cell.X, cell.Y] : null;

    /// <summary>The pulsing ring round a node button.</summary>
    public static UiPulse Pulse(Entity button) => button.FindChild("Ring")!.GetComponent<UiPulse>()!;

    /// <summary>Dims the button, or lights it as a choice: pressable, ringed and pulsing.</summary>
    public static void SetChoice(Entity button, bool choice)
    {
        var b = button.GetComponent<UiButton>()!;
        b.Interactable = choice;
        b.DisabledReason = choice ? null : OutOfReach;
        b.KeysPassWhenDisabled = true;
        // the chart opens with a node to choose in focus
        b.FocusOnOpen = choice;
        var ring = button.FindChild("Ring")!;
        ring.SetActive(choice);
        var pulse = ring.GetComponent<UiPulse>()!;
        if (choice) { if (!pulse.IsPlaying) pulse.Play(); }
        else pulse.Stop();
        var tint = choice ? Shade(0.85f) : Shade(0.5f);
        button.GetComponent<UiImage>()!.Color = tint;
        if (button.FindChild("Icon")?.GetComponent<UiImage>() is { } icon) icon.Color = choice ? Color.White : Shade(0.55f);
    }

    public const string OutOfReach = "Out of reach: only the ringed nodes can be chosen";
    public const string StandsHere = "The party stands here", Walked = "Already walked";

    public static void SetMarks(Entity button, bool current, bool visited)
    {
        if (button.GetComponent<UiButton>() is { Interactable: false } b && (current || visited))
            b.DisabledReason = current ? StandsHere : Walked;
        button.FindChild("Mark")?.SetActive(current);
        button.FindChild("Visited")?.SetActive(visited);
        // where the party stands and where it has been reads brighter than the floors it passed by
        if (current || visited)
        {
            button.GetComponent<UiImage>()!.Color = Shade(0.8f);
            if (button.FindChild("Icon")?.GetComponent<UiImage>() is { } icon) icon.Color = Shade(0.8f);
        }
    }

    static Color Shade(float v) => Color.FromFloats(v, v, v, 1f);
}
