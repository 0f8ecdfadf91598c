using System.Collections;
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
    static readonly Color Outline = new(13, 11, 20);

    public float lifetime = 0.9f;
    public float rise = 0.9f;

    TextRenderer? text;

    public string Text => text?.Text ?? "";
    public Color TextColor => text?.Color ?? Color.White;
    public NumberKind Kind { get; private set; }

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
        var e = loop.Instantiate(blueprint, at);
        var n = e?.GetComponent<FloatingNumber>();
        n?.Setup(value, kind);
        return n;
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
        text.Outline = Outline;
        text.Layer = SortingLayers.Overhead;
        text.Text = (kind == NumberKind.Heal ? "+" : "") + Format(value);
        text.Color = kind switch { NumberKind.Heal => HealColor, NumberKind.Critical => CriticalColor, _ => DamageColor };
        text.Scale = kind == NumberKind.Critical ? 2f : 1f;
        // a small sideways jitter keeps several hits on one target from stacking into one blur
        var jitter = (Loop.Random.NextSingle() - 0.5f) * 0.5f;
        Entity.Position += new Vector3(jitter, 1.7f, 0f);
        StopAllRoutines();
        StartRoutine(Float());
    }

    IEnumerator Float()
    {
        var start = Entity.Position;
        float t = 0f;
        var baseColor = text!.Color;
        while (t < lifetime)
        {
            t += Loop.Time.DeltaTime;
            float k = Math.Clamp(t / lifetime, 0f, 1f);
            float ease = 1f - (1f - k) * (1f - k);
            Entity.Position = start + new Vector3(0f, rise * ease, 0f);
            // hold, then fade over the last third
            float alpha = k < 0.66f ? 1f : 1f - (k - 0.66f) / 0.34f;
            text.Color = baseColor.WithAlpha(Math.Clamp(alpha, 0f, 1f));
            yield return null;
        }
        Entity.Destroy();
    }
}
