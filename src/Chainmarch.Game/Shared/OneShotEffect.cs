using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

/// <summary>A spark, sparkle or puff: plays its animation once and removes itself.</summary>
public sealed class OneShotEffect : Component
{
    /// <summary>Removed after this long even if the animation never reports its end (missing art).</summary>
    public float maxLifetime = 2f;

    protected override void Start()
    {
        var animator = GetComponentInChildren<SpriteAnimator>();
        if (animator != null) animator.Finished += _ => Entity.Destroy();
        Entity.Destroy(maxLifetime);
    }
}
