using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Levels;

/// <summary>
/// The world's way into any area's fight at any difficulty, until the run map leads there: it points the run
/// at the area and difficulty and opens the level scene.
/// </summary>
public static class PracticeList
{
    public static readonly Area[] Areas =
        { Area.Forest, Area.Fort, Area.Den, Area.Cave, Area.Boneyard, Area.Crypt, Area.Temple, Area.Castle };

    const float RowHeight = 12f, Width = 92f;

    public static Entity AddWorldPanel(Entity canvasRoot)
    {
        var panel = Ui.Panel(canvasRoot, "Practice", UiSkin.Panel);
        if (panel.Sprite == null) panel.Color = UiSkin.FlatPanel;
        panel.Rect.Place(UiAnchor.TopRight, new Vector2(-8, 32), new Vector2(Width, 20 + Areas.Length * RowHeight));
        var header = Ui.Text(panel.Entity, "Header", "Practice", 1, TextAlign.Center, ScreenKit.Straw, Engine.Art.Art.DisplayFontName);
        header.Outline = ScreenKit.Ink;
        header.Rect.Place(UiAnchor.Top, new Vector2(0, 3), new Vector2(Width - 8, 14));
        for (int row = 0; row < Areas.Length; row++)
        {
            var area = Areas[row];
            float y = 18 + row * RowHeight;
            var name = Ui.Text(panel.Entity, area + "Name", area.ToString(), 1, TextAlign.Left, ScreenKit.Mist);
            name.Rect.Place(UiAnchor.TopLeft, new Vector2(6, y + 2), new Vector2(44, 9));
            foreach (var difficulty in Enum.GetValues<LevelDifficulty>())
            {
                var d = difficulty;
                var b = Ui.Button(panel.Entity, $"{area}{d}", d.ToString()[..1], () => Start(area, d));
                b.Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(46 + (int)d * 14, y), new Vector2(13, 11));
            }
        }
        return panel.Entity;
    }

    public static void Start(Area area, LevelDifficulty difficulty)
    {
        if (HeroService.GetAllHeroClasses().Count == 0)
        {
            Log.Warning("Practice: the heroes are not loaded yet");
            return;
        }
        Log.Info($"Practice: {area} at {difficulty}");
        RunMetrics.currentArea = area;
        RunMetrics.lastLevelDifficulty = difficulty;
        RunManager.OnRunSave("");
        LevelLoader.LoadLevel(LevelIds.Level);
    }
}
