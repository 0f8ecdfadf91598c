using System.Collections;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;

namespace Chainmarch.Game.Party;

// Looking ahead for walls and rivers, and the automatic U-turn.
public sealed partial class CharacterMovement
{
    /// <summary>True when a wall or river is the nearest thing within half a unit ahead.</summary>
    public bool DetectWalls()
    {
        var d = new Vector3(movementDirection, 0f);
        var origin = Position - d * 0.25f;
        // the side rays sit off along the heading crossed with the up axis, which for a heading in the
        // ground plane is the depth axis: in the plane all three rays run along the same line
        var side = 0.25f * Vector3.Cross(d, Vector3.UnitY);
        foreach (var start in stackalloc[] { origin, origin + side, origin - side })
        {
            var hit = CastOut(new Vector2(start.X, start.Y), movementDirection, ProbeLength);
            if (hit is { } h && (h.Entity.Tag == WallTag || h.Entity.Tag == RiverTag)) return true;
        }
        return false;
    }

    // A ray sees only what it enters: a shape around its start does not count. The probe starts a quarter unit
    // behind the lead, so right after a U-turn it starts inside the wall the lead is leaving; counting that wall
    // would bounce the lead off it again and again.
    RaycastHit? CastOut(Vector2 origin, Vector2 direction, float length)
    {
        // one filter for every probe, reading the origin from a field: a fresh closure each ray is garbage each frame
        probeOrigin = origin;
        probeFilter ??= new QueryFilter { IgnoreEntity = Entity, Predicate = c => !c.ContainsPoint(probeOrigin) };
        return Loop.Physics.Raycast(origin, direction, length, probeFilter.Value);
    }

    Vector2 probeOrigin;
    QueryFilter? probeFilter;

    /// <summary>Starts a U-turn through the clockwise side if it is free, else the other; false when both are blocked.</summary>
    public bool MakeTurn()
    {
        var d = movementDirection;
        var r = RotateCw(d);
        var l = RotateCcw(d);
        Vector2 first;
        if (SideIsFree(r)) first = r;
        else if (SideIsFree(l)) first = l;
        else return false;
        StartRoutine(UTurn(first, -d));
        return true;
    }

    bool SideIsFree(Vector2 dir) => CastOut(Entity.Position2, dir, SideProbeLength) == null;

    IEnumerator UTurn(Vector2 firstLeg, Vector2 reverse)
    {
        inputAllowed = false;
        ChangeDirection(firstLeg);
        float timer = UTurnLeg;
        while (true)
        {
            yield return null;
            timer -= Loop.Time.DeltaTime;
            if (timer < 0f) break;
        }
        ChangeDirection(reverse);
        inputAllowed = true;
    }
}
