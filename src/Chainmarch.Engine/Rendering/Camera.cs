using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Rendering;

/// <summary>
/// The world view: centred on its entity, zoomed by a whole-number multiple of the art's 16 px per unit so that
/// at least about <see cref="MinVisibleArtPixels"/> art pixels fit the window.
/// </summary>
public sealed class Camera : Component
{
    public const float ArtPixelsPerUnit = 16f;

    int viewportWidth = 1280, viewportHeight = 720;

    public Color Background { get; set; } = Color.Ink;
    /// <summary>Art pixels the window should show at least, before the zoom rounds down.</summary>
    public Vector2 MinVisibleArtPixels { get; set; } = new(640, 360);
    /// <summary>Fixed zoom (window pixels per art pixel) instead of the automatic one; 0 = automatic.</summary>
    public int Zoom { get; set; }

    /// <summary>The camera the render system draws with (the first enabled one).</summary>
    [JsonIgnore] public static Camera? Main => GameLoop.HasCurrent ? GameLoop.Current.Render.MainCamera : null;

    [JsonIgnore] public Vector2 Center { get => Entity.Position2; set => Entity.Position2 = value; }

    [JsonIgnore] public Vector2Int ScreenSize => new(viewportWidth, viewportHeight);

    /// <summary>Window pixels per art pixel at the current window size.</summary>
    [JsonIgnore] public int PixelScale => Zoom > 0 ? Zoom : ScaleFor(viewportWidth, viewportHeight, MinVisibleArtPixels);

    [JsonIgnore] public float PixelsPerUnit => PixelScale * ArtPixelsPerUnit;

    public static int ScaleFor(int width, int height, Vector2 minArtPixels)
    {
        float sx = minArtPixels.X > 0 ? width / minArtPixels.X : float.MaxValue;
        float sy = minArtPixels.Y > 0 ? height / minArtPixels.Y : float.MaxValue;
        float s = MathF.Min(sx, sy);
        // "about": a window a hair smaller than a multiple still gets that multiple
        return Math.Max(1, (int)MathF.Floor(s + 0.05f));
    }

    [JsonIgnore]
    public CameraView View => new()
    {
        Center = Center, PixelsPerUnit = PixelsPerUnit, ViewportWidth = viewportWidth, ViewportHeight = viewportHeight,
        Background = Background,
    };

    /// <summary>The visible world rectangle (y up: Y is the bottom edge).</summary>
    [JsonIgnore]
    public RectF WorldBounds
    {
        get
        {
            var half = new Vector2(viewportWidth, viewportHeight) / (2f * PixelsPerUnit);
            var c = Center;
            return new RectF(c.X - half.X, c.Y - half.Y, half.X * 2f, half.Y * 2f);
        }
    }

    [JsonIgnore] public Vector2 HalfExtents => new Vector2(viewportWidth, viewportHeight) / (2f * PixelsPerUnit);

    public Vector2 WorldToScreen(Vector2 world) => View.WorldToScreen(world);
    public Vector2 WorldToScreen(Vector3 world) => View.WorldToScreen(new Vector2(world.X, world.Y));
    public Vector2 ScreenToWorld(Vector2 screen) => View.ScreenToWorld(screen);

    /// <summary>The render system sets this from the window each frame; tests may too.</summary>
    public void SetViewport(int width, int height)
    {
        viewportWidth = Math.Max(1, width);
        viewportHeight = Math.Max(1, height);
    }

    protected override void OnEnable() => Loop.Render.AddCamera(this);
    protected override void OnDisable() => Loop.Render.RemoveCamera(this);
}
