using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Screens;

/// <summary>
/// Tells the player once when progress cannot be written, over whatever scene is up, and lets play go on: the save
/// queue keeps retrying. It goes when a write lands, so a new failure later is told again.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string Prefix = "Progress cannot be saved: ";
    public const float ShowSeconds = 10f;
    public const int SortingOrder = 1500;

    public UiGroup? group;
    public UiText? text;
    /// <summary>How long the notice stands, in real seconds, unless a write lands first.</summary>
    public float showSeconds = ShowSeconds;

    // set from the moment a failure is told until a write lands
    bool told;
    float left;

    public bool Visible => group is { Alpha: > 0f };
    public string Text => text?.Text ?? "";

    public static SaveProblemNotice Build(Entity shell)
    {
        var canvas = Entity.Create("SaveNoticeCanvas", shell);
        canvas.AddComponent<UiRect>().Stretch();
        canvas.AddComponent<UiCanvas>(c => c.SortingOrder = SortingOrder);
        // it only tells: the pointer and keys pass through to the game
        var group = canvas.AddComponent<UiGroup>(g => { g.Interactable = false; g.BlocksInput = false; });
        var plate = Ui.Panel(canvas, "Notice");
        plate.RaycastTarget = false;
        plate.Rect.Place(UiAnchor.Top, new Vector2(0, 34), new Vector2(300, 26));
        var line = Ui.Text(plate.Entity, "Text", "", 1, TextAlign.Center, ScreenKit.Straw);
        line.Wrap = true;
        line.Rect.Stretch(6, 3, 6, 4);
        group.SetVisible(false);
        return canvas.AddComponent<SaveProblemNotice>(n => { n.group = group; n.text = line; });
    }

    protected override void Update()
    {
        var problem = ProgressManager.WriteProblem;
        if (problem == null)
        {
            if (told) Log.Info("Progress is being saved again");
            told = false;
            Hide();
            return;
        }
        if (!told)
        {
            told = true;
            left = showSeconds;
            if (text != null) text.Text = Prefix + problem;
            group?.SetVisible(true);
            // SetVisible turns input on; this notice never takes it
            if (group != null) { group.Interactable = false; group.BlocksInput = false; }
            Log.Warning("Save notice shown: " + Prefix + problem);
            return;
        }
        if (left > 0f)
        {
            left -= Loop.Time.UnscaledDeltaTime;
            if (left <= 0f) Hide();
        }
    }

    void Hide()
    {
        if (group is not { Alpha: > 0f }) return;
        group.SetVisible(false);
        group.Interactable = false;
        group.BlocksInput = false;
    }
}
