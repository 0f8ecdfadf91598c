using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>A pulsing highlight: the element breathes in opacity and/or size while playing.</summary>
public sealed class UiPulse : Component, IUiVisualEffect
{
    float elapsed;
    int cyclesLeft = -1;
    UiRect? rect;

    /// <summary>Seconds per breath.</summary>
    public float Period = 1f;
    /// <summary>Opacity at the faintest point; 1 turns the fade off.</summary>
    public float MinAlpha = 0.35f;
    /// <summary>Extra size at the fullest point (0.1 = ten percent larger); 0 turns the swell off.</summary>
    public float ScaleAmount;
    public bool PlayOnAwake = true;

    public bool IsPlaying { get; private set; }

    /// <summary>How far into the breath, 0 (rest) to 1 (fullest).</summary>
    public float Strength => IsPlaying && Period > 0f ? 0.5f - 0.5f * MathF.Cos(elapsed / Period * MathF.Tau) : 0f;

    Vector2 IUiVisualEffect.ScaleFactor => new(1f + ScaleAmount * Strength);
    float IUiVisualEffect.AlphaFactor => 1f + (Math.Clamp(MinAlpha, 0f, 1f) - 1f) * Strength;

    protected override void Awake()
    {
        rect = GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
        rect.effects.Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDestroy() => rect?.effects.Remove(this);

    /// <summary>Plays for a number of breaths, or endlessly.</summary>
    public void Play(int cycles = -1)
    {
        IsPlaying = true;
        elapsed = 0f;
        cyclesLeft = cycles;
    }

    public void Stop()
    {
        IsPlaying = false;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        elapsed += Loop.Time.UnscaledDeltaTime;
        if (cyclesLeft >= 0 && elapsed >= cyclesLeft * Period) Stop();
    }
}
