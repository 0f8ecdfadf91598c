using System.Globalization;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

public enum NumberKind { Damage, Critical, Heal }

/// <summary>A number that pops up over a character, drifts upwards and fades.</summary>
public sealed class FloatingNumber : Component
{
    public const string BlueprintName = "FloatingNumber";

    public static readonly Color DamageColor = new(242, 238, 230);   // bone
    public static readonly Color CriticalColor = new(250, 228, 138); // straw
    public static readonly Color HealColor = new(163, 214, 92);      // lime

    public float lifetime = 0.9f;
    public float rise = 0.9f;
    /// <summary>World units above the character where the number starts.</summary>
    public float height = 1.7f;

    TextRenderer? text;
    FloatingNumberStack? stack;
    Vector3 start;

    public string Text => text?.Text ?? "";
    public Color TextColor => text?.Color ?? Color.White;
    public NumberKind Kind { get; private set; }
    public TextRenderer? Renderer => text;
    /// <summary>+1 while it drifts up; -1 when it starts too near the top of the screen to rise.</summary>
    public float Direction { get; private set; } = 1f;
    /// <summary>Seconds since it appeared.</summary>
    public float Age { get; private set; }

    public static void Define(BlueprintLibrary library) =>
        library.Define(BlueprintName, e =>
        {
            e.AddComponent<TextRenderer>(t =>
            {
                t.Font = Art.DisplayFontName;
                t.Layer = SortingLayers.Overhead;
                t.Order = 100;
            });
            e.AddComponent<FloatingNumber>();
        });

    /// <summary>Shows a number at a world point; builds the look in code when the blueprint is missing.</summary>
    public static FloatingNumber? Spawn(GameLoop loop, string blueprint, Vector3 at, float value, NumberKind kind)
    {
        if (!loop.Blueprints.Has(blueprint))
        {
            if (blueprint != BlueprintName) Log.Warning($"No floating number blueprint '{blueprint}'; using the built-in one");
            if (!loop.Blueprints.Has(BlueprintName)) Define(loop.Blueprints);
            blueprint = BlueprintName;
        }
        var pools = Core.GameContext.For(loop).Effects;
        FloatingNumber? n = null;
        if (pools.numbers.TryGetValue(blueprint, out var free))
            while (free.Count > 0 && n == null)
            {
                var c = free.Pop();
                if (c.IsAlive() && c.Entity.Scene == loop.Scenes.ActiveScene) n = c;
            }
        if (n != null)
        {
            n.Entity.Position = at;
            n.Entity.SetActive(true);
        }
        else
        {
            n = loop.Instantiate(blueprint, at)?.GetComponent<FloatingNumber>();
            if (n != null) n.pooledAs = blueprint;
        }
        n?.Setup(value, kind);
        return n;
    }

    /// <summary>Whether it is in the air; an ended number waits switched off for the next hit.</summary>
    public bool Showing => !IsDestroyed && Entity.ActiveSelf && Age < lifetime;

    string? pooledAs;

    static string TextOf(GameLoop loop, float value, NumberKind kind)
    {
        float v = MathF.Abs(value);
        int shown = v > 0f && v < 1f ? 1 : (int)MathF.Round(v, MidpointRounding.AwayFromZero);
        var pools = Core.GameContext.For(loop).Effects;
        var texts = kind == NumberKind.Heal ? pools.healTexts : pools.damageTexts;
        if (texts.TryGetValue(shown, out var t)) return t;
        t = (kind == NumberKind.Heal ? "+" : "") + shown.ToString(CultureInfo.InvariantCulture);
        // only the common sizes are kept; a rare huge number is made afresh
        if (shown < 10000) texts[shown] = t;
        return t;
    }

    public static string Format(float value)
    {
        // show whole numbers; a sub-one hit still reads as 1 rather than 0
        float v = MathF.Abs(value);
        int shown = v > 0f && v < 1f ? 1 : (int)MathF.Round(v, MidpointRounding.AwayFromZero);
        return shown.ToString(CultureInfo.InvariantCulture);
    }

    public void Setup(float value, NumberKind kind)
    {
        Kind = kind;
        text = GetComponent<TextRenderer>() ?? Entity.AddComponent<TextRenderer>();
        text.Font = Art.DisplayFontName;
        text.Outline = TextRenderer.DefaultOutline;
        text.Layer = SortingLayers.Overhead;
        text.Text = TextOf(Loop, value, kind);
        text.Color = kind switch { NumberKind.Heal => HealColor, NumberKind.Critical => CriticalColor, _ => DamageColor };
        text.Scale = kind == NumberKind.Critical ? 2f : 1f;
        // the screen's edge must never cut a number off
        text.KeepInView = true;
        stack?.Remove(this);
        Age = 0f;
        baseColor = text.Color;
        start = Entity.Position + new Vector3(0f, height, 0f);
        Direction = 1f;
        if (FloatingNumberStack.View() is { } view)
        {
            // start on screen, and fall rather than rise when there is no room above
            var free = text.Bounds(new Vector2(start.X, start.Y), null);
            var shown = text.Bounds(new Vector2(start.X, start.Y), view);
            start += new Vector3(shown.X - free.X, shown.Y - free.Y, 0f);
            if (shown.Bottom + rise > view.Bottom) Direction = -1f;
        }
        stack = FloatingNumberStack.For(Loop);
        start += new Vector3(0f, Direction * stack.Clearance(this), 0f);
        Entity.Position = start;
        stack.Add(this);
    }

    Color baseColor;

    static float Ease(float k) => 1f - (1f - k) * (1f - k);

    Vector3 PositionAt(float age) => start + new Vector3(0f, Direction * rise * Ease(Math.Clamp(age / lifetime, 0f, 1f)), 0f);

    /// <summary>Where the text will be drawn <paramref name="ahead"/> seconds from now, moved by shift along its drift.</summary>
    public RectF BoundsAt(float ahead, float shift, RectF? view)
    {
        if (text == null) return default;
        var p = PositionAt(Age + ahead);
        return text.Bounds(new Vector2(p.X, p.Y + Direction * shift), view);
    }

    protected override void OnDestroy() => stack?.Remove(this);

    protected override void Update()
    {
        if (text == null) return;
        if (Age >= lifetime)
        {
            End();
            return;
        }
        Age += Game.Core.LevelClock.Delta(Loop.Time);
        float k = Math.Clamp(Age / lifetime, 0f, 1f);
        Entity.Position = PositionAt(Age);
        // hold, then fade over the last third
        float alpha = k < 0.66f ? 1f : 1f - (k - 0.66f) / 0.34f;
        text.Color = baseColor.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    void End()
    {
        stack?.Remove(this);
        stack = null;
        if (pooledAs == null)
        {
            Entity.Destroy();
            return;
        }
        Entity.SetActive(false);
        var pools = Core.GameContext.For(Loop).Effects;
        if (!pools.numbers.TryGetValue(pooledAs, out var free)) pools.numbers[pooledAs] = free = new Stack<FloatingNumber>();
        free.Push(this);
    }
}
