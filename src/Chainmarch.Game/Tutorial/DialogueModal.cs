using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Tutorial;

/// <summary>A tutorial window's two lines: the goal and what the speaker says.</summary>
public sealed class DialogueModal : Component
{
    [JsonIgnore] public UiText? goal;
    [JsonIgnore] public UiText? text;

    public void Setup(string goal, string text)
    {
        if (this.goal != null) this.goal.Text = goal;
        if (this.text != null) this.text.Text = text;
    }

    public string Goal => goal?.Text ?? "";
    public string Said => text?.Text ?? "";
}

/// <summary>
/// A passing remark above the party: it comes and goes by itself and never takes the keys, so steering carries on
/// while it is up.
/// </summary>
public sealed class TutorialComment : Component
{
    public const float ShowSeconds = 3.5f;

    [JsonIgnore] public UiGroup? group;
    [JsonIgnore] public DialogueModal? lines;
    float left;

    public bool Visible => group is { Alpha: > 0f };
    public string Said => lines?.Said ?? "";

    public void Show(string goal, string text)
    {
        lines?.Setup(goal, text);
        group?.SetVisible(true);
        left = ShowSeconds;
    }

    public void Close()
    {
        left = 0f;
        group?.SetVisible(false);
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Loop.Time.DeltaTime;
        if (left <= 0f) Close();
    }
}

/// <summary>The tutorial's windows in the game's look: a framed card with the speaker's portrait beside the lines.</summary>
public static class TutorialWindows
{
    public const string SkipLabel = "Skip tutorial";
    public const string SkipKeys = "or Esc, or the pad's B";
    public const string Speaker = "hero_0/portrait";

    /// <summary>
    /// A dialog window with a goal line, the spoken line and its one button, focused when it opens. Its only button,
    /// so an arrow pressed while steering as it pops up cannot move the focus onto anything else. Escape does not
    /// close it: a step is left by its button, or the whole tutorial by the skip.
    /// </summary>
    public static (UiWindow window, DialogueModal lines, UiButton confirm) Dialog(Entity canvas, string name, string confirmLabel,
        Action onConfirm, float height = 92)
    {
        var window = Ui.Window(canvas, name);
        window.CloseOnEscape = false;
        // low on the screen, so the lead and what the line is about stay in sight above it
        window.Rect.Place(UiAnchor.Bottom, new Vector2(0, -14), new Vector2(280, height));
        var lines = Lines(window.Entity, height - 30);
        var confirm = ScreenKit.Button(window.Entity, "Confirm", confirmLabel, height - 26, onConfirm, accent: true, width: 96);
        confirm.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(80, height - 26), new Vector2(96, 20));
        return (window, lines, confirm);
    }

    /// <summary>The portrait on the left in its frame, the goal and the spoken line beside it.</summary>
    public static DialogueModal Lines(Entity card, float textHeight)
    {
        var frame = Ui.Panel(card, "PortraitFrame", UiSkin.Panel);
        if (frame.Sprite == null) frame.Color = UiSkin.FlatPanel;
        frame.RaycastTarget = false;
        frame.Rect.Place(UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(44, 44));
        var portrait = Ui.Image(frame.Entity, "Portrait", Engine.Art.Art.Atlas.Contains(Speaker) ? Speaker : null,
            Engine.Art.Art.Atlas.Contains(Speaker) ? Color.White : ScreenKit.Mist);
        portrait.RaycastTarget = false;
        portrait.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(32, 32));

        var goal = Ui.Text(card, "Goal", "", 1, TextAlign.Left, ScreenKit.Straw);
        goal.Rect.Place(UiAnchor.TopLeft, new Vector2(62, 10), new Vector2(206, 10));
        var said = Ui.Text(card, "Text", "", 1, TextAlign.Left, ScreenKit.Bone);
        said.Wrap = true;
        said.Rect.Place(UiAnchor.TopLeft, new Vector2(62, 24), new Vector2(206, Math.Max(10, textHeight - 24)));
        return card.AddComponent<DialogueModal>(d => { d.goal = goal; d.text = said; });
    }
}
