/*
 * Stores a colour as four bytes and converts it to and from 0–1 floats and hex text; float
 * channels enter through ToByte, blending works on the bytes, and FromHex can read back what
 * ToString writes.
 */
using System.Globalization;

namespace Chainmarch.Engine;

/// <summary>An 8-bit RGBA colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Yellow = new(255, 255, 0);
    /// <summary>The game's ink: outlines, rims, shadows and the backdrop behind every scene.</summary>
    public static readonly Color Ink = new(13, 11, 20);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the hash is optional).</summary>
    public static Color FromHex(string hex)
    {
        // Drops one leading hash only, so "##ffffff" leaves seven characters and fails the length
        // check.
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"Colour '{hex}' is not #rrggbb or #rrggbbaa");
        // Reads the two digits at i, so "#0d0b14" gives 13, 11, 20; a non-hex letter makes
        // byte.Parse throw FormatException as well.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public float Alpha => A / 255f;

    /// <summary>
    /// Replaces the alpha instead of scaling the current one.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>Component-wise product, as a tint multiplies a texture.</summary>
    public Color Multiply(Color o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The byte differences are ints and may be negative: 255 to 0 at t = 0.25 gives 191.25,
        // stored as 191.
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Clamps before scaling so the cast cannot wrap; 0.5 becomes 127.5, which rounds to the even
    /// 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
