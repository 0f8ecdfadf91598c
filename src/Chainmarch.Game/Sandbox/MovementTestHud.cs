/*
 * Builds the movement test's overlay under a given root and keeps it in step with the heroes from
 * frame to frame. Build creates the steering detectors, the heading panel, the buttons and the
 * pad, and fills in the component's references along the way. Update then refreshes the pad's
 * pressed look and the hero lines, and compares the lead's health with the last reading, handing a
 * change to KeepHealth. The two toggles change the steering preference or the tap detector and
 * finish with RefreshLabels, because the label texts are derived from that state.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

using Chainmarch.Game.Levels;

namespace Chainmarch.Game.Sandbox;

/// <summary>
/// The movement test's overlay and steering: swipe, continuous-swipe and tap detectors, the on-screen pad,
/// switches for the pad and for taps, the health of every living hero (the lead first), and the way back.
/// Health the lead loses is written to its hero's record (held while the glade is played from the world).
/// </summary>
public sealed class MovementTestHud : Component
{
    const float LineHeight = 11f;

    public Entity? lead;
    public PartyManager? party;
    public UiImage? info;
    /// <summary>One line per living hero, lead first; spare lines are hidden.</summary>
    public readonly List<UiText> heroLines = new();
    public UiText? padLabel;
    public UiText? tapLabel;
    public TapDetection? taps;
    public VirtualButtonController? pad;
    public readonly List<(UiImage image, string sprite)> padButtons = new();

    /// <summary>
    /// NaN stands for no reading yet, so the first health seen is remembered without being saved as
    /// a change.
    /// </summary>
    float lastHealth = float.NaN;

    public static MovementTestHud Build(Entity root, Entity? lead)
    {
        var steering = Entity.Create("Steering", root);
        steering.AddComponent<SwipeDetection>();
        steering.AddComponent<TouchController>();
        var taps = steering.AddComponent<TapDetection>(t => t.active = false);

        var (ui, info, _) = HudPanel.Build(root, "MovementTestHud", new Vector2(176, 35), MovementTestLayout.DisplayName);
        var hint = Ui.Text(info.Entity, "Hint", "Keys, drag or pad to steer", 1, TextAlign.Left, ScreenKit.Mist);
        hint.Rect.Place(UiAnchor.TopLeft, new Vector2(7, 20), new Vector2(164, 9));

        var hud = root.AddComponent<MovementTestHud>(h =>
        {
            h.lead = lead;
            // Stays null when no parent of the lead carries a PartyManager; LivingHeroes then
            // falls back to the lead alone.
            h.party = lead?.GetComponentInParent<PartyManager>();
            h.info = info;
            h.taps = taps;
        });

        var back = Ui.Button(ui, "Back", Screens.ScreenKit.BackLabel, () => LevelLoader.LoadLevel(LevelIds.World), accent: true);
        back.Entity.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, new Vector2(8, -8), new Vector2(96, 20));
        // The toggles are bound to hud's methods, so the component has to exist before these
        // buttons. Each button is 20 high and sits 24 above the one below, which leaves a gap of
        // 4.
        var padToggle = Ui.Button(ui, "PadToggle", "", hud.TogglePad);
        padToggle.Entity.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, new Vector2(8, -32), new Vector2(96, 20));
        hud.padLabel = Label(padToggle.Entity);
        var tapToggle = Ui.Button(ui, "TapToggle", "", hud.ToggleTaps);
        tapToggle.Entity.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, new Vector2(8, -56), new Vector2(96, 20));
        hud.tapLabel = Label(tapToggle.Entity);

        hud.pad = OnScreenPad.Build(ui, hud.padButtons);
        foreach (var piece in new[] { back.Entity, padToggle.Entity, tapToggle.Entity, hud.pad.Entity }) piece.AddComponent<HudZone>();
        // Both toggle labels start empty and RefreshLabels skips null ones, so this must follow
        // their assignment.
        hud.RefreshLabels();
        return hud;
    }

    static UiText Label(Entity button)
    {
        var t = Ui.Text(button, "Label", "", 1, TextAlign.Center);
        t.Rect.Stretch(4, 2, 4, 3);
        return t;
    }

    public void TogglePad()
    {
        // Picks the method that is not in use now. It is stored before the event goes out and the
        // labels are refreshed, so both follow the new choice.
        int method = SteeringInput.PadChosen ? SteeringInput.SwipeMethod : SteeringInput.PadMethod;
        Prefs.SetInt(SteeringInput.InputMethodKey, method);
        EventManager.TriggerEvent(EventManager.VPAD_TOGGLE, method);
        RefreshLabels();
    }

    public void ToggleTaps()
    {
        if (taps == null) return;
        taps.active = !taps.active;
        RefreshLabels();
    }

    void RefreshLabels()
    {
        if (padLabel != null) padLabel.Text = SteeringInput.PadChosen ? "Pad: on" : "Pad: off";
        if (tapLabel != null) tapLabel.Text = taps is { active: true } ? "Taps: on" : "Taps: off";
    }

    protected override void Update()
    {
        // These two come first because the return below, taken when there is no living lead or no
        // HeroHealth on it, would otherwise freeze the pad and the lines.
        ShowPressedPad();
        ShowLivingHeroes();
        var health = lead.IsAlive() ? lead!.GetComponent<HeroHealth>() : null;
        if (health == null) return;
        if (health.currentHealth != lastHealth)
        {
            // A drop from 40 to 35 is passed on once, then 35 becomes the new reading and later
            // frames stay quiet until it changes again.
            if (!float.IsNaN(lastHealth)) KeepHealth(health);
            lastHealth = health.currentHealth;
        }
    }

    /// <summary>The heroes the lines show: the party's living members in chain order, or the lone lead.</summary>
    public List<HeroHealth> LivingHeroes()
    {
        var living = new List<HeroHealth>();
        // The lone lead may be null; the IsAlive test in the loop drops it, so the result can be
        // an empty list.
        IEnumerable<Entity?> members = party.IsAlive() ? party!.GetMembers() : new[] { lead };
        foreach (var m in members)
            if (m.IsAlive() && m!.GetComponent<HeroHealth>() is { alive: true } h) living.Add(h);
        return living;
    }

    void ShowLivingHeroes()
    {
        if (info == null) return;
        var living = LivingHeroes();
        // Lines are added up to the largest count seen and then reused. With three made and two
        // heroes living, the third is only switched off.
        while (heroLines.Count < living.Count)
        {
            var line = Ui.Text(info.Entity, "Hero" + heroLines.Count, "", 1, TextAlign.Left, ScreenKit.Straw);
            // Line tops run 31, 42, 53 and so on, one LineHeight apart.
            line.Rect.Place(UiAnchor.TopLeft, new Vector2(7, 31 + LineHeight * heroLines.Count), new Vector2(164, 9));
            heroLines.Add(line);
        }
        for (int i = 0; i < heroLines.Count; i++)
        {
            bool shown = i < living.Count;
            if (heroLines[i].Entity.ActiveSelf != shown) heroLines[i].Entity.SetActive(shown);
            if (!shown) continue;
            var h = living[i];
            var name = h.GetComponent<Hero>()?.displayName ?? "Hero";
            // Rounding up keeps a hero with 0.3 health from reading as 0, and the inner Max shows
            // negative health as 0.
            heroLines[i].Text = $"{name}  {MathF.Ceiling(MathF.Max(0f, h.currentHealth))} / {h.maxHealth}";
        }
        // The panel grows with the living: 35 for none, the height given in Build, and 68 for
        // three.
        info.Rect.SizeDelta = new Vector2(176, 35 + LineHeight * living.Count);
    }

    // there is no level win here to hand the health back, so every change goes straight to the save record
    void KeepHealth(HeroHealth health)
    {
        var registered = Hero.Registered(health.heroID);
        if (registered == null) return;
        // a fallen hero has already been put back to full health for its next level
        if (health.alive) registered.currentLife = health.currentHealth;
        else if (lead!.GetComponent<CharacterMovement>() is { } mover) mover.isAlive = false;
        HeroService.UpdateHero(health.heroID);
    }

    void ShowPressedPad()
    {
        if (pad is not { virtualButtonsActive: true }) return;
        var input = Loop.Input;
        var touch = input.PrimaryTouch;
        foreach (var (image, sprite) in padButtons)
        {
            // Only the primary touch is tested, so further fingers do not change the pictures.
            bool pressed = touch.IsDown && image.Rect.ScreenRect.Contains(touch.Position);
            var key = UiSkin.Pick(pressed ? sprite + "_pressed" : sprite);
            // When Pick yields nothing, the button keeps the sprite it already shows.
            if (key != null) image.Sprite = key;
        }
    }
}
