/*
 * Assembles the consent question and wires it to its controller. Build puts a canvas under the
 * shell, a modal window on that canvas, and the texts, picture and two buttons in the window; the
 * buttons call OnDecline and OnConsent of the ConsentFormUI it returns. Build leaves the form's
 * gameManager unset: it has to be assigned before the player answers, or the answer is stored but
 * the start does not go on.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Analytics;

/// <summary>Builds the consent window on a canvas of the shell, above every scene's own interface.</summary>
public static class ConsentFormView
{
    public const string Question = "Share usage data?";
    public const string Body =
        "Chainmarch can keep a record of how you play - runs started, levels won and lost - so we can balance the game. " +
        "Nothing personal is collected. You can opt out later in the settings.";

    public static ConsentFormUI Build(Entity shell)
    {
        var canvasEntity = Entity.Create("ShellCanvas", shell);
        canvasEntity.AddComponent<UiRect>().Stretch();
        canvasEntity.AddComponent<UiCanvas>(c => c.SortingOrder = 1000);

        var window = Ui.Window(canvasEntity, "ConsentWindow", modal: true);
        window.CloseOnEscape = false; // it needs an answer
        window.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(260, 150));
        var w = window.Entity;

        var title = Ui.Text(w, "Title", Question, 1, TextAlign.Center, ScreenKit.Straw, Art.DisplayFontName);
        title.Outline = ScreenKit.Ink;
        title.Rect.Place(UiAnchor.Top, new Vector2(0, 12), new Vector2(240, 16));
        ScreenKit.Picture(w, "Icon", "ui_icons/shield", UiAnchor.Top, new Vector2(0, 34), scale: 2);

        var body = Ui.Text(w, "Body", Body, 1, TextAlign.Center, ScreenKit.Bone);
        body.Wrap = true;
        body.VerticalAlign = TextVerticalAlign.Top;
        body.Rect.Place(UiAnchor.Top, new Vector2(0, 58), new Vector2(232, 48));

        // The form sits on the canvas entity, so closing, which deactivates the window's entity,
        // leaves the form itself active. It has to exist before the buttons, which take its
        // methods as handlers.
        var form = canvasEntity.AddComponent<ConsentFormUI>(f => f.window = window);
        var decline = Ui.Button(w, "Decline", "No thanks", form.OnDecline);
        decline.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, new Vector2(-58, -12), new Vector2(100, 20));
        var agree = Ui.Button(w, "Consent", "Agree", form.OnConsent, accent: true);
        agree.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Bottom, new Vector2(58, -12), new Vector2(100, 20));
        // the first thing a new player sees: Enter or the pad's A answers it
        agree.FocusOnOpen = true;
        return form;
    }
}
