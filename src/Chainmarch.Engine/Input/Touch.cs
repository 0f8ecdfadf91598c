using System.Numerics;

namespace Chainmarch.Engine.Input;

/// <summary>A finger as the game sees it this frame, in window pixels (y down).</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 StartPosition, Vector2 Delta, TouchPhase Phase, bool FromMouse = false)
{
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    public bool Began => Phase == TouchPhase.Began;
    public bool Lifted => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
