namespace Chainmarch.Engine.Rendering;

/// <summary>Records the frame's drawing from the live sprites, lines, particles and texts.</summary>
public sealed class RenderSystem
{
    readonly GameLoop loop;
    internal RenderSystem(GameLoop loop) { this.loop = loop; }

    public DrawList DrawList { get; } = new();

    internal void Record(int viewportWidth, int viewportHeight)
    {
        DrawList.Clear();
        DrawList.Camera = new CameraView { Center = default, PixelsPerUnit = 32, ViewportWidth = viewportWidth, ViewportHeight = viewportHeight, Background = Color.Black };
        _ = loop;
    }
}
