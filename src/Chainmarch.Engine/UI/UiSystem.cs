namespace Chainmarch.Engine.UI;

/// <summary>Routes pointer input to interface widgets and records their drawing.</summary>
public sealed class UiSystem
{
    readonly GameLoop loop;
    internal UiSystem(GameLoop loop) { this.loop = loop; }

    /// <summary>Runs after input is read and before components update.</summary>
    internal void ProcessInput() { _ = loop; }

    internal void Draw(Rendering.DrawList list) { _ = list; }
}
