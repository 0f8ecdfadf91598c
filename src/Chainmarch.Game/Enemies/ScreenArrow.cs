using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Enemies;

/// <summary>An atlas sprite drawn over the world at a window point, turned about the screen normal.</summary>
public sealed class ScreenArrow : Renderer
{
    public string sprite = "ui_pad/arrow";
    public Color tint = Color.White;

    /// <summary>Window pixels, y down.</summary>
    [JsonIgnore] public Vector2 ScreenPosition { get; set; }
    /// <summary>Degrees, counter-clockwise on screen; 0 points right.</summary>
    [JsonIgnore] public float Rotation { get; set; }

    public ScreenArrow()
    {
        // over the world but under every interface canvas: the HUD and the windows keep their own layer, and the
        // arrow is kept off the HUD's pieces instead of being drawn across them
        Layer = SortingLayers.Overhead;
        Order = int.MaxValue;
        Visible = false;
    }

    /// <summary>Window pixels the arrow can reach from its tip, whichever way it turns.</summary>
    public float Reach(Engine.Rendering.Camera? camera) =>
        (Art.Atlas.TryGet(sprite, out var frame) ? Math.Max(frame.Width, frame.Height) : 8) * (camera?.PixelScale ?? 1);

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Art.Atlas.TryGet(sprite, out var frame)) return;
        // the same whole-number zoom as the world, so the arrow's pixels match the sprites'
        float scale = Engine.Rendering.Camera.Main?.PixelScale ?? 1;
        list.AddQuad(DrawSpace.Screen, Layer, Order, frame.Texture, frame.Source, ScreenPosition,
            new Vector2(frame.Width, frame.Height) * scale, frame.PivotFraction, tint, Rotation);
    }
}
