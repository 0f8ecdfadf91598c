/*
 * Moves its entity by the Move action each frame, scaled by frame time, and picks the walk or idle
 * animation to match. Start caches the animator and sprite, and movement works without either.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Sandbox;

/// <summary>Walks the sandbox figure with the Move action (W A S D, arrows, pad), inside the floor.</summary>
public sealed class SandboxWalker : Component
{
    public float Speed = 4f;
    public RectF Area = new(0, 0, 32, 20);

    SpriteAnimator? animator;
    SpriteRenderer? sprite;

    protected override void Start()
    {
        animator = GetComponent<SpriteAnimator>();
        sprite = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        var move = Loop.Input.Player.FindAction(InputSystem.MoveAction)?.ReadVector() ?? Vector2.Zero;
        // Keeps diagonals from being faster: (1, 1) becomes about (0.71, 0.71), while a
        // half-pushed stick stays slow.
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        // Squared length, so input shorter than 0.1 counts as standing still.
        bool walking = move.LengthSquared() > 0.01f;
        if (walking)
        {
            var p = Entity.Position2 + move * Speed * Loop.Time.DeltaTime;
            // Each axis is clamped alone, so the figure slides along an edge.
            Entity.Position2 = new Vector2(Math.Clamp(p.X, Area.X, Area.Right), Math.Clamp(p.Y, Area.Y, Area.Bottom));
            if (sprite != null && MathF.Abs(move.X) > 0.01f) sprite.FlipX = move.X < 0; // the art faces right
        }
        animator?.Play(walking ? SpriteAnimator.Walk : SpriteAnimator.Idle);
    }
}
