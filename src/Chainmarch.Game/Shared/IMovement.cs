using System.Numerics;

namespace Chainmarch.Game.Shared;

/// <summary>Lead, follower and enemy movers: skills root them and read where they are heading.</summary>
public interface IMovement
{
    /// <summary>Roots stack: the time is added to whatever is left.</summary>
    void ApplyRoot(float timer);
    Vector3 GetMovementDir();
}

/// <summary>Movers that can be slid to a point over a few frames (a push, a pull).</summary>
public interface IMovable
{
    void LerpToPosition(Vector3 targetPos);
}
