using System.Numerics;
using Chainmarch.Engine.UI;

namespace Chainmarch.Desktop.Rendering;

/// <summary>
/// How the game's picture sits in the window: the game draws at its own pixel size (the window divided by a whole
/// number), and the host scales that up once, centred, with any leftover window pixels as a thin border.
/// </summary>
public readonly record struct PixelView(int Scale, int Width, int Height, int OffsetX, int OffsetY)
{
    /// <summary>The same whole-number factor the interface picks, so the interface lays out at one unit per pixel.</summary>
    public static PixelView For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int k = UiCanvas.ScaleFor(w, h);
        int pw = w / k, ph = h / k;
        return new PixelView(k, pw, ph, (w - pw * k) / 2, (h - ph * k) / 2);
    }

    /// <summary>Drawn straight into the window: nothing to scale or centre.</summary>
    public bool Direct => Scale == 1 && OffsetX == 0 && OffsetY == 0;

    /// <summary>A window point (a pointer) to the picture's pixels.</summary>
    public Vector2 ToPicture(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A picture point to where it is shown in the window.</summary>
    public Vector2 ToWindow(Vector2 picture) => new(OffsetX + picture.X * Scale, OffsetY + picture.Y * Scale);

    public bool Contains(Vector2 picture) => picture.X >= 0 && picture.Y >= 0 && picture.X < Width && picture.Y < Height;
}
