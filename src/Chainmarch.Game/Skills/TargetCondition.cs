using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Skills;

/// <summary>
/// A test every target of a skill must pass: walking at the caster, walking away from it, or (for mending
/// skills, so they wait for someone to mend) hurt.
/// </summary>
public sealed class TargetCondition
{
    public bool facesCaster;
    public bool awayFromCaster;
    public bool wounded;

    public bool EvaluateCondition(Entity target, Entity? caster, Entity? effector = null)
    {
        if (caster == null || !target.IsAlive()) return false;
        if (wounded && target.GetComponent<IHealth>() is { } health && health.IsAlive() && health.GetHealth() < health.GetMaxHealth())
            return true;
        if (!facesCaster && !awayFromCaster) return false;
        var mover = target.GetComponent<IMovement>();
        if (mover == null) return false;
        var dir = MainRelativeDirection(target.Position, caster.Position, mover.GetMovementDir());
        return (facesCaster && dir == Vector3.UnitY) || (awayFromCaster && dir == -Vector3.UnitY);
    }

    /// <summary>
    /// Where the target walks as seen from the caster: up is towards it, down away from it. Ties fall through to
    /// the later cases, so a target that stands still reads as left.
    /// </summary>
    public static Vector3 MainRelativeDirection(Vector3 target, Vector3 caster, Vector3 move)
    {
        var d = caster - target;
        d = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        float f = Vector3.Dot(move, d);
        float s = move.X * d.Y - move.Y * d.X;
        if (f > s && f > -f && f > -s) return Vector3.UnitY;
        if (-f > s && -f > f && -f > -s) return -Vector3.UnitY;
        if (-s > s && -s > f && -s > -f) return Vector3.UnitX;
        return -Vector3.UnitX;
    }
}
