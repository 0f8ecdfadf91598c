using System.Collections;

namespace Chainmarch.Engine.UI;

/// <summary>Opacity, interactability and input blocking for an element and everything under it.</summary>
public sealed class UiGroup : Component
{
    float alpha = 1f;
    Routine? fade;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }
    /// <summary>When false, widgets below get no pointer or keyboard events (they still block what is behind them).</summary>
    public bool Interactable = true;
    /// <summary>When false, the pointer passes through to whatever lies behind.</summary>
    public bool BlocksInput = true;
    public bool IsFading => fade is { IsRunning: true };

    /// <summary>Shown: opaque, interactable and blocking. Hidden: transparent, inert and see-through to input.</summary>
    public void SetVisible(bool visible)
    {
        StopFade();
        Alpha = visible ? 1f : 0f;
        Interactable = visible;
        BlocksInput = visible;
    }

    /// <summary>Fades in real seconds, so a paused game still animates its menus.</summary>
    public void FadeTo(float target, float seconds, Action? done = null)
    {
        StopFade();
        target = Math.Clamp(target, 0f, 1f);
        if (!(seconds > 0f) || !IsActiveAndEnabled)
        {
            Alpha = target;
            done?.Invoke();
            return;
        }
        fade = StartRoutine(Fade(target, seconds, done));
    }

    public void StopFade()
    {
        if (fade != null) StopRoutine(fade);
        fade = null;
    }

    IEnumerator Fade(float target, float seconds, Action? done)
    {
        float from = alpha, t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Loop.Time.UnscaledDeltaTime;
            Alpha = from + (target - from) * Math.Min(1f, t / seconds);
        }
        fade = null;
        done?.Invoke();
    }
}
