using System.Collections;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

/// <summary>Tints a character's sprite for a moment: red when hurt, green when healed, blue ticking before a blast.</summary>
public sealed class FlashSprite : Component
{
    public static readonly Color Red = Color.Red;
    public static readonly Color Green = Color.Green;
    public static readonly Color Blue = new(0, 0, 255);

    [JsonIgnore] public SpriteRenderer? sprite;
    public float flashDuration = 0.3f;

    Routine? countdown;
    // time left on the current flash; a timer rather than a routine, as every hit flashes
    float flashLeft;

    protected override void Awake()
    {
        sprite ??= CharacterSprite.Find(Entity);
        Sleeping = true;
    }

    protected override void Update()
    {
        flashLeft -= Loop.Time.DeltaTime;
        if (flashLeft > 0f) return;
        SetColor(Color.White);
        Sleeping = true;
    }

    protected override void OnDisable()
    {
        if (flashLeft > 0f) SetColor(Color.White);
        flashLeft = 0f;
        Sleeping = true;
    }

    public void FlashRed() => Flash(Red);
    public void FlashGreen() => Flash(Green);

    /// <summary>Blue flashes that speed up from once a second to ten a second as the countdown runs out.</summary>
    public void FlashCountdown(float countdown)
    {
        StopRoutine(this.countdown);
        this.countdown = StartRoutine(Countdown(countdown));
    }

    public void StopFlashing()
    {
        StopRoutine(countdown);
        countdown = null;
        flashLeft = 0f;
        Sleeping = true;
        SetColor(Color.White);
    }

    public void SetColor(Color c)
    {
        if (sprite.IsAlive()) sprite!.Tint = c;
    }

    void Flash(Color c)
    {
        if (!IsActiveAndEnabled) { SetColor(Color.White); return; }
        // a new flash restarts the timer rather than being cut short by the old one
        SetColor(c);
        flashLeft = flashDuration;
        Sleeping = false;
    }

    IEnumerator Countdown(float total)
    {
        float elapsed = 0f;
        while (elapsed < total)
        {
            Flash(Blue);
            float interval = 1f - 0.9f * MathF.Min(elapsed / total, 1f);
            yield return Wait.Seconds(interval);
            elapsed += interval;
        }
        Flash(Blue);
    }
}
