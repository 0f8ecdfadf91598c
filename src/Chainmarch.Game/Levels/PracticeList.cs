using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Levels;

/// <summary>
/// The world's way into any area's fight at any difficulty, played off the record: the run, its save, gold, party
/// and heroes are as they were once the player is back in the world.
/// </summary>
public static class PracticeList
{
    public static readonly IReadOnlyList<Area> Areas = new[]
    {
        Area.Forest, Area.Fort, Area.Den, Area.Cave, Area.Boneyard, Area.Crypt, Area.Temple, Area.Castle,
    };

    // the widest name, "Rarovodav Castle", fits beside the three buttons
    const float RowHeight = 14f, NameWidth = 84f, Width = 8 + NameWidth + 3 * 16 + 6;

    /// <summary>A "Practice" button in the bottom-right corner that opens the list of areas and difficulties.</summary>
    public static UiWindow AddWorldPanel(Entity canvasRoot)
    {
        var window = Ui.Window(canvasRoot, "Practice", "Practice");
        window.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(Width, 48 + Areas.Count * RowHeight));
        var list = window.Entity;
        for (int row = 0; row < Areas.Count; row++)
        {
            var area = Areas[row];
            float y = 22 + row * RowHeight;
            var name = Ui.Text(list, area + "Name", AreaNames.Of(area), 1, TextAlign.Left, ScreenKit.Mist);
            name.Rect.Place(UiAnchor.TopLeft, new Vector2(8, y + 2), new Vector2(NameWidth, 9));
            foreach (var difficulty in Enum.GetValues<LevelDifficulty>())
            {
                var d = difficulty;
                var b = Ui.Button(list, $"{area}{d}", d.ToString()[..1], () => Start(area, d));
                b.Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(8 + NameWidth + (int)d * 16, y), new Vector2(14, 12));
                // the list opens on the first area's easy fight
                b.FocusOnOpen = row == 0 && d == LevelDifficulty.Easy;
            }
        }
        var close = Ui.Button(list, "Close", "Close", window.Close);
        close.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, new Vector2(0, -6), new Vector2(60, 16));

        var open = Ui.Button(canvasRoot, "PracticeOpen", "Practice", window.Open);
        open.Entity.GetComponent<UiRect>()!.Place(UiAnchor.BottomRight, new Vector2(-8, -8), new Vector2(100, 20));
        return window;
    }

    public static void Start(Area area, LevelDifficulty difficulty)
    {
        if (HeroService.GetAllHeroClasses().Count == 0)
        {
            Log.Warning("Practice: the heroes are not loaded yet");
            return;
        }
        PracticeRun.Begin(area, difficulty);
        LevelLoader.LoadLevel(LevelIds.Level);
    }
}
