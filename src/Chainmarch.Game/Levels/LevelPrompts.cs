using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Levels;

/// <summary>
/// Tells the player how to set the lead off: it stands until the first direction, while the enemies do not wait.
/// Gone for good once the lead marches or the level is settled.
/// </summary>
public sealed class MarchPrompt : Component
{
    public const string Text = "Press a direction to march";
    public const string KeysGlyph = "ui_prompt/arrow_keys", PadGlyph = "ui_prompt/dpad";

    public PartyManager? party;
    public LevelDifficultyManager? manager;
    public Entity? panel;
    bool done;

    public static MarchPrompt Build(Entity ui, LevelDifficultyManager manager, PartyManager? party)
    {
        var panel = Ui.Panel(ui, "MarchPrompt", UiSkin.Panel);
        if (panel.Sprite == null) panel.Color = UiSkin.FlatPanel;
        panel.RaycastTarget = false;
        panel.Rect.Place(UiAnchor.Bottom, new Vector2(0, -24), new Vector2(160, 46));
        var line = Ui.Text(panel.Entity, "Text", Text, 1, TextAlign.Center, ScreenKit.Straw);
        line.Rect.Place(UiAnchor.Top, new Vector2(0, 5), new Vector2(152, 10));
        Glyph(panel.Entity, "Keys", KeysGlyph, new Vector2(-30, 17), new Vector2(29, 19));
        var or = Ui.Text(panel.Entity, "Or", "or", 1, TextAlign.Center, ScreenKit.Mist);
        or.Rect.Place(UiAnchor.Top, new Vector2(0, 22), new Vector2(20, 10));
        Glyph(panel.Entity, "Pad", PadGlyph, new Vector2(28, 19), new Vector2(15, 15));
        panel.Entity.SetActive(false);
        return ui.AddComponent<MarchPrompt>(p =>
        {
            p.party = party;
            p.manager = manager;
            p.panel = panel.Entity;
        });
    }

    static void Glyph(Entity parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var image = Ui.Image(parent, name, sprite);
        image.RaycastTarget = false;
        image.Rect.Place(UiAnchor.Top, at, size);
    }

    /// <summary>True while the level has begun and the lead still stands waiting for its first direction.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    protected override void Update()
    {
        if (done || panel == null) return;
        var lead = party?.GetLead()?.GetComponent<CharacterMovement>();
        if (manager is { outcome: not LevelOutcome.Running } || lead != null && lead.movementDirection != Vector2.Zero)
        {
            done = true;
            panel.SetActive(false);
            return;
        }
        // the paused label speaks for the screen meanwhile
        bool show = manager is { Started: true } && lead != null && !GameState.gameIsPaused;
        if (show != panel.ActiveSelf) panel.SetActive(show);
    }
}

/// <summary>Says "Paused" over the fight while the pause flag holds it still.</summary>
public sealed class PausedLabel : Component
{
    public const string Text = "Paused";

    public UiText? label;

    public static PausedLabel Build(Entity ui)
    {
        var label = Ui.Text(ui, "Paused", Text, 2, TextAlign.Center, ScreenKit.Straw, Engine.Art.Art.DisplayFontName);
        label.Outline = ScreenKit.Ink;
        label.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 32));
        label.Entity.SetActive(false);
        return ui.AddComponent<PausedLabel>(p => p.label = label);
    }

    public bool Showing => label != null && label.Entity.ActiveSelf;

    protected override void LateUpdate()
    {
        if (label == null) return;
        bool paused = GameState.gameIsPaused;
        if (paused != label.Entity.ActiveSelf) label.Entity.SetActive(paused);
    }
}
