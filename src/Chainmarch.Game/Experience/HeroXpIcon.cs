/*
 * Builds and drives a hero's portrait button on the award screen. Build assembles the pictures,
 * texts and click handler; Setup then binds the icon to a hero and must come before PlayFill,
 * which looks the hero up by heroID. PlayFill converts XP through HeroXP.UseXP and animates the
 * result, but does not show the mark itself: ActivateChoice does that and makes the button usable.
 * A press then runs OnChoice, which raises XP_CHOICE with the hero's id for listeners to act on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Experience;

/// <summary>
/// One hero on the award screen: the portrait with a radial fill that runs up as XP converts, the XP figure under
/// it, and a pulsing mark while a level's upgrade waits to be chosen. Pressing a marked portrait opens the choice.
/// </summary>
public sealed class HeroXpIcon : Component
{
    public const float Width = 44f, Height = 58f;
    public const string NothingYet = "No level reached yet";

    public int heroID = 999;
    /// <summary>
    /// Share of the ring filled per second of level time: at 1 an empty ring fills in one second,
    /// at 2 in half of that.
    /// </summary>
    public float fillSpeed = 1f;
    [JsonIgnore] public UiImage? characterStatic;
    [JsonIgnore] public UiImage? characterDynamic;
    [JsonIgnore] public Entity? levelUpNotif;
    [JsonIgnore] public UiText? xpText;
    [JsonIgnore] public UiText? levelText;
    [JsonIgnore] public UiButton? button;

    public float Fill => characterDynamic?.FillAmount ?? 0f;
    public bool ChoiceShown => levelUpNotif is { ActiveSelf: true };
    public string XpLabel => xpText?.Text ?? "";

    public static HeroXpIcon Build(Entity parent, string name)
    {
        var button = Ui.Button(parent, name, "", null);
        button.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(Width, Height));
        // the portrait sits inside the button; its own pictures never take the pointer
        var holder = Entity.Create("Portrait", button.Entity);
        holder.AddComponent<UiRect>().Place(UiAnchor.Top, new Vector2(0, 3), new Vector2(HeroPortrait.Width, HeroPortrait.PictureSize + 6));
        var back = Ui.Image(holder, "Back", null, new Color(42, 36, 56));
        back.RaycastTarget = false;
        back.Rect.Place(UiAnchor.Top, new Vector2(0, 2), new Vector2(HeroPortrait.PictureSize, HeroPortrait.PictureSize));
        // A faint copy of the portrait lies under the radial one, so the whole picture shows
        // through while the fill is still low.
        var still = Ui.Image(back.Entity, "Static", null, new Color(255, 255, 255, 90));
        still.RaycastTarget = false;
        still.Rect.Stretch();
        var dynamic = Ui.Image(back.Entity, "Dynamic", null);
        dynamic.RaycastTarget = false;
        dynamic.Fill = FillMethod.Radial360;
        dynamic.Rect.Stretch();
        var xp = Ui.Text(button.Entity, "Xp", "", 1, TextAlign.Center, ScreenKit.Bone);
        xp.RaycastTarget = false;
        xp.Rect.Place(UiAnchor.Top, new Vector2(0, 32), new Vector2(Width, 8));
        var level = Ui.Text(button.Entity, "Level", "", 1, TextAlign.Center, ScreenKit.Mist);
        level.RaycastTarget = false;
        level.Rect.Place(UiAnchor.Top, new Vector2(0, 41), new Vector2(Width, 8));
        var mark = Ui.Text(button.Entity, "LevelUp", "Level up!", 1, TextAlign.Center, ScreenKit.Straw);
        mark.RaycastTarget = false;
        mark.Outline = ScreenKit.Ink;
        mark.Rect.Place(UiAnchor.Top, new Vector2(0, -9), new Vector2(Width + 16, 9));
        mark.Entity.AddComponent<UiPulse>(p => { p.Period = 0.8f; p.MinAlpha = 0.4f; });
        mark.Entity.SetActive(false);
        var icon = button.Entity.AddComponent<HeroXpIcon>(i =>
        {
            i.button = button;
            i.characterStatic = still;
            i.characterDynamic = dynamic;
            i.xpText = xp;
            i.levelText = level;
            i.levelUpNotif = mark.Entity;
        });
        button.OnClick.AddListener(icon.OnChoice);
        // The button starts unusable, with the reason attached; ActivateChoice is what opens it.
        button.SetUsable(false, NothingYet);
        return icon;
    }

    /// <summary>
    /// Puts the icon back to its resting state, so it can be bound to another hero. An id with no
    /// registered hero shows 0 xp, level 0 and an empty ring.
    /// </summary>
    public void Setup(int hero)
    {
        heroID = hero;
        var registered = Hero.Registered(hero);
        string? key = null;
        // The first candidate that the atlas really holds wins, so a sprite name that is set but
        // absent falls through to the next one.
        foreach (var candidate in new[] { registered?.staticSprite, $"hero_{hero}/portrait", registered?.iconSprite })
            if (!string.IsNullOrEmpty(candidate) && Engine.Art.Art.Atlas.Contains(candidate)) { key = candidate; break; }
        // With no picture found, the sprite is cleared and both images are tinted instead.
        foreach (var image in new[] { characterStatic, characterDynamic })
            if (image != null) { image.Sprite = key; if (key == null) image.Color = ScreenKit.Mist; }
        var xp = registered?.heroXp;
        if (characterDynamic != null) characterDynamic.FillAmount = xp?.GetXpPercentage() ?? 0f;
        SetLabel(xp?.currentXP ?? 0);
        if (levelText != null)
            levelText.Text = "Level " + (xp?.currentLevel ?? 0).ToString(CultureInfo.InvariantCulture);
        if (levelUpNotif != null) levelUpNotif.SetActive(false);
        if (button != null)
        {
            button.SetUsable(false, NothingYet);
            button.FocusOnOpen = false;
        }
    }

    void SetLabel(long xp)
    {
        if (xpText != null) xpText.Text = xp.ToString(CultureInfo.InvariantCulture) + " xp";
    }

    /// <summary>Converts the hero's banked XP (one level at most) and runs the fill up to what it reached.</summary>
    public IEnumerator PlayFill()
    {
        var hero = Hero.Registered(heroID);
        if (hero == null || characterDynamic == null) yield break;
        var xp = hero.heroXp;
        // Read before UseXP, which raises currentXP to the threshold when a level is reached; the
        // label would otherwise start from the new figure.
        long old = xp.currentXP;
        long total = (long)xp.currentXP + xp.unusedXP;
        characterDynamic.FillAmount = xp.GetXpPercentage();
        // With 100 XP, 30 banked and thresholds of 100 and 150, nothing converts and r is 130 /
        // 250 = 0.52. With a next threshold of 120 the level is reached, r is 1 and 10 XP stay
        // banked. An upgrade still waiting also gives 1, with nothing converted.
        float r = xp.UseXP();
        Log.Info($"_xp fill: {characterDynamic.FillAmount} {r}");
        yield return Wait.EndOfFrame;
        while (characterDynamic.FillAmount < r)
        {
            float step = fillSpeed * LevelClock.Delta(Loop.Time);
            // Capped at r so the last step lands on it exactly and the loop ends.
            characterDynamic.FillAmount = Math.Min(r, characterDynamic.FillAmount + step);
            float f = Math.Clamp(characterDynamic.FillAmount, 0f, 1f);
            SetLabel(old + (long)((total - old) * f));
            yield return null;
        }
        // The fill can stop short of 1, which leaves the running label short too: at 0.52 it reads
        // 115 of 130. This sets the settled figure: 130 when no level was reached, since the
        // banked XP still counts, or the threshold of 120 when one was.
        SetLabel(Math.Min(total, xp.currentXP + (r < 1f ? xp.unusedXP : 0)));
    }

    public void ActivateChoice()
    {
        levelUpNotif?.SetActive(true);
        if (button == null) return;
        button.SetUsable(true, null);
        // the first hero with a choice is where Enter goes
        button.FocusOnOpen = true;
    }

    public void OnChoice()
    {
        // A hero that is not registered or has no upgrade waiting raises no event. The upgrade
        // count is only read here, not spent.
        if (Hero.Registered(heroID) is not { heroXp.unusedUpgrades: > 0 }) return;
        levelUpNotif?.SetActive(false);
        EventManager.TriggerEvent(EventManager.XP_CHOICE, heroID);
    }
}
