/*
 * Records where the followed entity has been as points of a line on the same entity. Start seeds
 * the first point, and LateUpdate runs after the walker's Update, so it samples this frame's
 * position.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Sandbox;

/// <summary>Leaves a short worn path behind the walker, the way a marching party leaves its trail.</summary>
public sealed class SandboxTrail : Component
{
    public Entity? Follow;
    public int Length = 24;
    public float Spacing = 0.25f;

    LineRenderer? line;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (Follow != null && line != null) line.Points.Add(Follow.Position2);
    }

    protected override void LateUpdate()
    {
        if (line == null || !Follow.IsAlive()) return;
        var points = line.Points;
        var head = Follow!.Position2;
        if (points.Count == 0 || Vector2.Distance(points[^1], head) >= Spacing)
        {
            // Dropping the oldest point first caps the list at Length: 24 points span 23 gaps, at
            // least 5.75 units walked.
            if (points.Count >= Length) points.RemoveAt(0);
            points.Add(head);
        }
    }
}
