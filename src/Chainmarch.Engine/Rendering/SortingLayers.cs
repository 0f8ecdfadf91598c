/*
 * Turns sorting layer names into the int indices that renderers store, and back again, with one
 * array serving both directions.
 */
namespace Chainmarch.Engine.Rendering;

/// <summary>The named drawing layers, back to front; blueprints name them, code uses the constants.</summary>
public static class SortingLayers
{
    public const int Background = 0;
    public const int Ground = 1;
    public const int GroundEffects = 2;
    public const int Default = 3;
    public const int Characters = 4;
    public const int Effects = 5;
    public const int Overhead = 6;
    public const int UI = 7;

    /// <summary>
    /// Position is the index, so each entry must sit at the value of its constant above; a reorder
    /// has to change both.
    /// </summary>
    static readonly string[] names = { "Background", "Ground", "GroundEffects", "Default", "Characters", "Effects", "Overhead", "UI" };

    public static IReadOnlyList<string> Names => names;

    /// <summary>
    /// Case is ignored, so "ui" gives 7; a miss still sets layer to 3, and only the result tells it
    /// from a real "Default".
    /// </summary>
    public static bool TryGet(string name, out int layer)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) { layer = i; return true; }
        layer = Default;
        return false;
    }

    /// <summary>Unknown names log once and fall back to Default.</summary>
    public static int FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Default;
        if (TryGet(name, out var layer)) return layer;
        var warning = $"Unknown sorting layer '{name}'; using Default";
        if (GameLoop.CurrentOrNull is { } loop) loop.WarnOnce("layer:" + name, warning);
        else Log.Warning(warning);
        return Default;
    }

    /// <summary>
    /// An index outside 0 to 7 comes back as digits instead of throwing: 9 gives "9".
    /// </summary>
    public static string NameOf(int layer) => layer >= 0 && layer < names.Length ? names[layer] : layer.ToString();
}
