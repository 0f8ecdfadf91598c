using System.Collections;
using System.Numerics;
using Chainmarch.Engine;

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

public static class Movable
{
    /// <summary>The ten-frame slide that pushes and pulls use, as a routine of the mover.</summary>
    public static IEnumerator TenFrameSlide(Component mover, Vector3 target)
    {
        var start = mover.Position;
        for (int frame = 1; frame <= 10; frame++)
        {
            mover.Position = start + (target - start) * (frame / 10f);
            yield return null;
        }
        mover.Position = target;
    }
}
