/*
 * Builds a hidden, dimmed notice card and shows it on a RUN_STARTED event once the save counts at
 * least three runs and the stored preference is still unset. The layer's group decides what is
 * seen, while a separate window on the card holds the keys, so the two are opened and closed as a
 * pair. OnRunStart shows the group at once and opens the window a frame later; Close takes down
 * both.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Screens;

/// <summary>A friendly word with a tip for a returning player, shown once at the first run start after three finished runs.</summary>
public sealed class RunStartNotice : Component
{
    public const string ShownKey = "NewsletterShown";
    public const string Tip = "Rest stops can bring a fallen hero back, and chests hold more gold the deeper the run goes.";

    [JsonIgnore] public UiGroup? window;
    [JsonIgnore] public UiWindow? keys;

    public bool Visible => window is { Alpha: > 0f };

    public static RunStartNotice Build(Entity holder)
    {
        var (ui, group) = WorldPanelBuilder.Layer(holder, "RunStartNotice", 36);
        var card = ScreenKit.Card(ui, "NoticeCard", Vector2.Zero, new Vector2(220, 116)).Entity;
        ScreenKit.Title(card, "Welcome back!", 10);
        ScreenKit.Line(card, "Thanks", "Thank you for marching with us again.", 30, ScreenKit.Bone);
        ScreenKit.Line(card, "Tip", "Tip: " + Tip, 46, ScreenKit.Mist, height: 30);
        var keys = WorldPanelBuilder.KeysStayIn(card, closeOnEscape: true);
        var notice = ui.AddComponent<RunStartNotice>(n => { n.window = group; n.keys = keys; });
        // The Close button and the window's own closing, such as by Escape, both end in Close, so
        // the dimmed layer cannot stay up without its window.
        keys.OnClosed.AddListener(notice.Close);
        ScreenKit.Button(card, "Close", "Close", 88, notice.Close, accent: true, width: 80);
        return notice;
    }

    protected override void Awake() => EventManager.Subscribe(EventManager.RUN_STARTED, OnRunStart, this);

    public void OnRunStart(object payload)
    {
        // A count of 2 still returns here and 3 goes on. The flag is written before anything is
        // shown, so later run starts stop here however this notice ends.
        if (ProgressManager.GetProgressSave().runsPlayed <= 2 || Prefs.GetInt(ShownKey, 0) != 0) return;
        Prefs.SetInt(ShownKey, 1);
        Log.Info("Run-start notice shown");
        window?.SetVisible(true);
        // a frame later, so it stands in front of the hero choice that the same start brings up
        StartRoutine(OpenKeysNextFrame());
    }

    System.Collections.IEnumerator OpenKeysNextFrame()
    {
        yield return null;
        // Close may run during the one-frame wait; without this check the window would then open
        // on an invisible layer.
        if (Visible) keys?.OpenImmediate();
    }

    public void Close()
    {
        window?.SetVisible(false);
        keys?.CloseImmediate();
    }
}
