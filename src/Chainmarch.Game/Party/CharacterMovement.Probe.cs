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

    /// <summary>
    /// Starts a U-turn through the clockwise side if it is free, else the other; false when both are blocked and
    /// the lead keeps its heading.
    /// </summary>
    public bool MakeTurn() => MakeTurn(bumped: false);

    // A bump turns the lead round even where neither side is free: straight back the way it came, rather than
    // pushing on into the wall. A bump soon after the last bump's turn means the lead is caught between two
    // obstacles: it turns the way it last stepped aside and walks along them, instead of bouncing between them.
    bool MakeTurn(bool bumped)
    {
        var d = movementDirection;
        var r = RotateCw(d);
        var l = RotateCcw(d);
        bool drifting = bumped && Loop.Time.NowPrecise - lastBumpTurnAt <= DriftSeconds &&
                        MathF.Abs(Vector2.Dot(lastBumpLeg, d)) < 0.5f && lastBumpLeg != Vector2.Zero;
        if (drifting && SideIsFree(lastBumpLeg))
        {
            // bounced straight back into something: walk along the two instead of bouncing between them
            inputAllowed = true;
            ChangeDirection(lastBumpLeg);
            lastBumpTurnAt = Loop.Time.NowPrecise;
            return true;
        }
        Vector2 first;
        if (SideIsFree(r)) first = r;
        else if (SideIsFree(l)) first = l;
        // its own party walks behind it, so only walls and rivers close the way back
        else if (bumped && CastSolid(Entity.Position2, -d, TopSpeed * UTurnLeg + BodyHalfWidth) == null)
        {
            inputAllowed = true;
            ChangeDirection(-d);
            lastBumpLeg = Vector2.Zero;
            lastBumpTurnAt = Loop.Time.NowPrecise;
            return true;
        }
        else return false;
        if (bumped)
        {
            lastBumpLeg = first;
            lastBumpTurnAt = Loop.Time.NowPrecise;
        }
        StartRoutine(UTurn(first, -d));
        return true;
    }

    /// <summary>How soon after one bump's turn the next keeps to the same side.</summary>
    public const float DriftSeconds = 1.5f;
    Vector2 lastBumpLeg;
    double lastBumpTurnAt = double.NegativeInfinity;

    // a side is free when nothing at all is right beside the lead and no wall or river stands within the whole
    // side step: a short look would let the step run into a wall a little further off and bump again
    bool SideIsFree(Vector2 dir)
    {
        if (CastOut(Entity.Position2, dir, SideProbeLength) != null) return false;
        float reach = TopSpeed * UTurnLeg + BodyHalfWidth;
        return CastSolid(Entity.Position2, dir, reach) == null;
    }

    /// <summary>Half the width of a hero's box, the room the lead needs beyond its own centre.</summary>
    public const float BodyHalfWidth = 0.375f;

    RaycastHit? CastSolid(Vector2 origin, Vector2 direction, float length)
    {
        probeOrigin = origin;
        solidFilter ??= new QueryFilter
        {
            IgnoreEntity = Entity,
            Tags = new[] { WallTag, RiverTag },
            Predicate = c => !c.ContainsPoint(probeOrigin),
        };
        return Loop.Physics.Raycast(origin, direction, length, solidFilter.Value);
    }

    QueryFilter? solidFilter;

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
        // a key turned the lead during the side step: the player has taken over, and the turn is theirs
        if (movementDirection == firstLeg) ChangeDirection(reverse);
        inputAllowed = true;
    }
}
