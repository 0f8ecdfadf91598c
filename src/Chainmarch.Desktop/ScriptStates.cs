using System.Globalization;
using System.Numerics;
using System.Text;
using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Desktop;

/// <summary>
/// The states of the game a script's "when" step can wait for, read off the frame just drawn. Those that offer
/// something to press say where: the middle of a widget the pointer would reach there, so a script clicks where the
/// game draws it, not where a layout once put it.
/// </summary>
public sealed class ScriptStates
{
    public sealed record Found(string Text, Vector2? At = null, Vector2? To = null);

    readonly GameLoop loop;
    readonly Func<PixelView> view;
    string? lastState, lastText;

    /// <param name="view">How the picture sits in the window: what is found is told and pressed in window pixels.</param>
    public ScriptStates(GameLoop loop, Func<PixelView>? view = null)
    {
        this.loop = loop;
        this.view = view ?? (() => new PixelView(1, loop.Input.WindowSize.X, loop.Input.WindowSize.Y, 0, 0));
    }

    /// <summary>
    /// The state when it is shown, else null. A state that offers a press is only reported once it has held still
    /// for two drawn frames, so a fade, a scroll or a window opening is over before the pointer goes there.
    /// </summary>
    public Found? Shown(string state)
    {
        if (state == "fightShapes")
        {
            var v = view();
            var toWindow = Matrix3x2.CreateScale(v.Scale) * Matrix3x2.CreateTranslation(v.OffsetX, v.OffsetY);
            return Chainmarch.Game.Sandbox.FightScene.ShapesOnScreen(loop, toWindow) is { } shapes ? new Found(shapes) : null;
        }
        var found = Fading() ? null : Read(state);
        bool still = found != null && state == lastState && found.Text == lastText;
        lastState = state;
        lastText = found?.Text;
        return still ? found : null;
    }

    Found? Read(string state)
    {
        int colon = state.IndexOf(':');
        string kind = colon < 0 ? state : state[..colon], arg = colon < 0 ? "" : state[(colon + 1)..];
        return kind switch
        {
            "button" => Button(arg),
            "choice" => Enum.TryParse<PathNodeType>(arg, out var type) ? Choice(type) : null,
            "recruit" => Recruit(drag: false),
            "recruitDrag" => Recruit(drag: true),
            "emptySlot" => EmptySlot(),
            "groupFull" => GroupFull(),
            "fight" => Fight(),
            "recharging" => Recharging(),
            "chart" => Chart(),
            "said" => Said(arg),
            "tutorial" => Chainmarch.Game.Tutorial.TutorialService.GetCompletion(arg) ? new Found(arg) : null,
            "scene" => loop.Scenes.ActiveScene.Name == arg ? new Found(arg) : null,
            _ => null,
        };
    }

    // a pressable button whose label (or a text inside it) reads the given words
    Found? Button(string label)
    {
        foreach (var canvas in loop.UI.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var button in canvas.Entity.GetComponentsInChildren<UiButton>())
                if (button.IsInteractable && Labelled(button.Entity, label) && Reachable(button.Entity) is { } at)
                    return new Found(Say($"at {at.X:0} {at.Y:0}"), at);
        }
        return null;
    }

    // a dialog window standing open with this spoken line
    Found? Said(string line)
    {
        foreach (var canvas in loop.UI.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var d in canvas.Entity.GetComponentsInChildren<Chainmarch.Game.Tutorial.DialogueModal>())
                if (d.Said == line && d.GetComponent<UiWindow>() is { IsOpen: true, IsAnimating: false }) return new Found(line);
        }
        return null;
    }

    static bool Labelled(Entity e, string label)
    {
        foreach (var text in e.GetComponentsInChildren<UiText>())
            if (text.Text == label) return true;
        return false;
    }

    // a node of the chart the party can walk to now
    Found? Choice(PathNodeType type)
    {
        if (MapManager.instance is not { mapUI: { } ui } map) return null;
        foreach (var node in map.AvailableChoices())
        {
            if (node.nodeType != type) continue;
            var cell = new Vector2Int((int)node.gridPos.X, (int)node.gridPos.Y);
            if (ui.ButtonAt(cell) is { } b && b.GetComponent<UiButton>() is { IsInteractable: true } && Reachable(b) is { } at)
                return new Found(Say($"cell {cell.X} {cell.Y} at {at.X:0} {at.Y:0}"), at);
        }
        return null;
    }

    // the party builder's first hero that can join; with drag, also the first empty slot it would be dragged to
    Found? Recruit(bool drag)
    {
        if (SnakeBuilderUI.instance is not { Visible: true } builder) return null;
        int hero = builder.heroesInSelect.FirstOrDefault(id => !builder.IsLocked(id), -1);
        if (hero < 0) return null;
        var item = builder.gridButtons.Find(b => b.IsAlive() && b.Entity.Name == "Pick" + hero);
        if (item == null || !item.IsInteractable || Reachable(item.Entity) is not { } at) return null;
        if (!drag) return new Found(Say($"hero {hero} at {at.X:0} {at.Y:0}"), at);
        if (EmptySlot() is not { At: { } to }) return null;
        return new Found(Say($"hero {hero} at {at.X:0} {at.Y:0} to {to.X:0} {to.Y:0}"), at, to);
    }

    // the builder with nobody more able to join, and the strip as it stands
    Found? GroupFull()
    {
        if (SnakeBuilderUI.instance is not { Visible: true } builder || builder.RoomForMore() || builder.dragDrop.held != HeldKind.None) return null;
        return new Found("strip " + string.Join(",", builder.snakeSlots));
    }

    // the builder's first empty slot
    Found? EmptySlot()
    {
        if (SnakeBuilderUI.instance is not { Visible: true } builder) return null;
        int slot = builder.snakeSlots.IndexOf(SnakeBuilderUI.NoHero);
        if (slot < 0 || slot >= builder.slotButtons.Count || Reachable(builder.slotButtons[slot].Entity) is not { } at) return null;
        return new Found(Say($"slot {slot} at {at.X:0} {at.Y:0}"), at);
    }

    // a fight under way, where the keys steer (and a debug build's 8 wins)
    Found? Fight()
    {
        var scene = loop.Scenes.ActiveScene;
        if (scene.BuildIndex != GameScenes.LevelIndex) return null;
        foreach (var root in scene.RootEntities)
            if (root.GetComponentInChildren<LevelDifficultyManager>() is { Started: true, outcome: LevelOutcome.Running } level)
                return new Found($"level {level.currentLevel?.Title ?? "?"}");
        return null;
    }

    // a fight under way with a hero's portrait part-way through its recharge
    Found? Recharging()
    {
        if (Fight() is not { } fight) return null;
        foreach (var root in loop.Scenes.ActiveScene.RootEntities)
            foreach (var portrait in root.GetComponentsInChildren<Chainmarch.Game.Cooldowns.CooldownPortrait>())
                if (portrait.Fill is > 0.2f and < 0.8f) return new Found(fight.Text + ", a hero recharging");
        return null;
    }

    // the dungeon chart with the fade gone: the nodes on offer, the nodes walked, where the party stands
    Found? Chart()
    {
        if (loop.Scenes.ActiveScene.BuildIndex != GameScenes.WorldIndex) return null;
        if (MapManager.instance is not { mapUI: { } ui } || !ui.Entity.ActiveInHierarchy) return null;
        if (FindInScene<CameraSwitcher>() is not { current: CameraSetting.Dungeon }) return null;
        var choices = new StringBuilder();
        var done = new StringBuilder();
        string current = "none";
        for (int column = 0; column < ui.buttons.GetLength(0); column++)
            for (int floor = 0; floor < ui.buttons.GetLength(1); floor++)
            {
                if (ui.buttons[column, floor] is not { } b || !b.ActiveInHierarchy || b.GetComponent<UiRect>() is not { } rect) continue;
                var c = view().ToWindow(rect.ScreenRect.Center);
                string where = Say($" {column},{floor}@{c.X:0},{c.Y:0}");
                if (b.GetComponent<UiButton>() is { IsInteractable: true }) choices.Append(where);
                if (b.FindChild("Visited") is { ActiveSelf: true }) done.Append(where);
                if (b.FindChild("Mark") is { ActiveSelf: true }) current = Say($"{column},{floor}");
            }
        if (choices.Length == 0) return null;
        return new Found($"choices{choices}; done{done}; current {current}");
    }

    // the world's views fade through black, and the first one lightens while already taking presses: a player waits for it
    bool Fading() => FindInScene<CameraSwitcher>()?.fadeMainCg is { } fade && fade.Entity.ActiveInHierarchy;

    T? FindInScene<T>() where T : class
    {
        foreach (var root in loop.Scenes.ActiveScene.RootEntities)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    // the middle of the widget, when it is fully shown and the pointer there would reach it (no fade or window over it)
    Vector2? Reachable(Entity widget)
    {
        if (widget.GetComponent<UiRect>() is not { } rect || rect.Alpha < 0.99f) return null;
        var r = rect.ScreenRect;
        var size = loop.Input.WindowSize;
        var at = new Vector2(MathF.Floor(r.X + r.Width / 2), MathF.Floor(r.Y + r.Height / 2));
        if (at.X < 0 || at.Y < 0 || at.X >= size.X || at.Y >= size.Y) return null;
        for (var e = loop.UI.WidgetAt(at); e != null; e = e.Parent)
            if (e == widget) return PixelMiddle(at);
        return null;
    }

    // the window pixel in the middle of the picture pixel, which the pointer maps back onto
    Vector2 PixelMiddle(Vector2 picture)
    {
        var w = view().ToWindow(picture + new Vector2(0.5f));
        return new Vector2(MathF.Floor(w.X), MathF.Floor(w.Y));
    }

    static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
