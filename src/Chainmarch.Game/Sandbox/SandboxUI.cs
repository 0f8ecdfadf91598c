/*
 * Builds the sandbox's overlay and handles the way out of it. Build hangs one stretched canvas
 * under the given root and fills it with the title, the hint, the widgets of SandboxCounterButton
 * and SandboxCooldown, and a back button. That button calls BackToWorld, which changes scene only
 * when the world scene is registered.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Sandbox;

/// <summary>The sandbox's screen layer: a title, a hint line, a button that counts its clicks and the way back.</summary>
public static class SandboxUI
{
    public const string Title = "Chainmarch Sandbox";
    public const string Hint = "W A S D or arrows to walk - F11 fullscreen";

    public static void Build(Entity root)
    {
        var canvas = Entity.Create("Canvas", root);
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().Stretch();

        var title = Entity.Create("Title", canvas);
        title.AddComponent<UiRect>().Place(UiAnchor.Top, 0, 8, 400, 24);
        title.AddComponent<UiText>(t =>
        {
            t.Text = Title;
            t.Font = Art.DisplayFontName;
            t.Align = TextAlign.Center;
            t.Color = new Color(250, 228, 138);
            t.Outline = Color.Ink;
        });

        var hint = Entity.Create("Hint", canvas);
        // Offsets grow downwards, so -6 lifts the hint off the bottom edge, just as the title's 8
        // lowers it from the top.
        hint.AddComponent<UiRect>().Place(UiAnchor.Bottom, 0, -6, 400, 10);
        hint.AddComponent<UiText>(t =>
        {
            t.Text = Hint;
            t.Align = TextAlign.Center;
            t.VerticalAlign = TextVerticalAlign.Bottom;
            t.Color = new Color(242, 238, 230);
            t.Outline = Color.Ink;
        });

        SandboxCounterButton.Build(canvas);
        SandboxCooldown.Build(canvas);
        var back = Ui.Button(canvas, "Back", BackLabel, BackToWorld, accent: true);
        back.Rect.Place(UiAnchor.BottomLeft, new Vector2(8, -8), new Vector2(104, 20));
    }

    public const string BackLabel = "Back to the world";

    /// <summary>Leaves the sandbox for the world; started straight into the sandbox, the world has not been built yet.</summary>
    public static void BackToWorld()
    {
        var scenes = GameLoop.Current.Scenes;
        // Checked before anything is unloaded, so a missing world scene leaves the sandbox running
        // as it was.
        if (!scenes.HasScene(Core.LevelIds.World))
        {
            Log.Warning("Sandbox: the world scene is not registered; staying here");
            return;
        }
        Log.Info("Sandbox: back to the world");
        // The run manager's unload step comes before the load request, while the sandbox is still
        // the scene being left.
        Core.RunManager.SceneUnload();
        scenes.LoadScene(Core.LevelIds.World);
    }
}
