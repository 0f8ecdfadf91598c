using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Screens;

/// <summary>The tutorial until its script arrives: a welcome, and a skip that finishes it and heads for the world.</summary>
public static class TutorialScreen
{
    public const string Note = "Coming soon: a guided first fight.";
    public const string SkipLabel = "Skip to the world";

    public static void Build(Scene scene)
    {
        var root = ScreenKit.Canvas(scene, "TutorialView", new Color(26, 43, 60), new Color(46, 85, 96));
        var skip = root.AddComponent<TutorialSkip>();

        var card = ScreenKit.Card(root, "Card", new Vector2(0, 6), new Vector2(230, 170)).Entity;
        ScreenKit.Title(card, "Tutorial", 12);
        ScreenKit.Line(card, "Subtitle", "Learn to lead the march", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        ScreenKit.Picture(card, "Hero", "hero_0/Walk", UiAnchor.Top, new Vector2(0, 52), scale: 2);
        ScreenKit.Line(card, "Note", Note, 90, height: 30);
        ScreenKit.Button(card, "Skip", SkipLabel, 134, skip.OnSkip, accent: true);
    }
}

/// <summary>The tutorial's skip: finish every step, leave the level and restart the game into the world.</summary>
public sealed class TutorialSkip : Component
{
    bool skipped;

    public void OnSkip()
    {
        if (skipped) return; // a double press must not restart the game twice
        skipped = true;
        TutorialService.CompleteAll();
        Log.Info("_tut stage 9");
        EventManager.TriggerEvent(EventManager.LEVEL_END, "");
        EventManager.TriggerEvent(EventManager.GAME_RESTART, "");
    }
}
