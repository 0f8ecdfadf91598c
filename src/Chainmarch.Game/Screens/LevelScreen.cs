using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Screens;

/// <summary>The fight scene until the level flow arrives: where the party stands, and the way home.</summary>
public static class LevelScreen
{
    public const string Note = "Coming soon: the fights of this area.";

    public static void Build(Scene scene)
    {
        // the world's test button asks for the movement test glade until the real level flow exists
        if (Levels.MovementTestLayout.ConsumeRequest() && Levels.MovementTestLayout.Build(scene) != null) return;
        var root = ScreenKit.Canvas(scene, "LevelView", new Color(30, 59, 42), new Color(61, 107, 58));
        var level = LevelService.GetLevel(LevelService.GetCurrentLevel());

        var card = ScreenKit.Card(root, "Card", new Vector2(0, 6), new Vector2(220, 160)).Entity;
        ScreenKit.Title(card, level?.displayName is { Length: > 0 } name ? name : "Forest", 12);
        ScreenKit.Line(card, "Subtitle", level?.areaDisplayName is { Length: > 0 } area ? area : "The Forest", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        ScreenKit.Picture(card, "Fight", "ui_map/fight", UiAnchor.Top, new Vector2(0, 54), scale: 2);
        ScreenKit.Line(card, "Note", Note, 92, height: 20);
        ScreenKit.Button(card, "Back", ScreenKit.BackLabel, 126, () => LevelLoader.LoadLevel(LevelIds.World), accent: true);
    }
}
