using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

/// <summary>
/// A spark, sparkle or puff: plays its animation once and goes. Shown through <see cref="Show"/>, it is switched
/// off instead and kept for the next one of its kind.
/// </summary>
public sealed class OneShotEffect : Component
{
    /// <summary>Gone after this long even if the animation never reports its end (missing art).</summary>
    public float maxLifetime = 2f;

    string? pooledAs;
    SpriteAnimator? animator;
    float left;
    bool ended;

    /// <summary>Shows the blueprint's effect at a point: a kept one when there is one, else a new one.</summary>
    public static Entity? Show(GameLoop loop, string blueprint, Vector3 at)
    {
        var pools = Core.GameContext.For(loop).Effects;
        if (pools.oneShots.TryGetValue(blueprint, out var free))
            while (free.Count > 0)
            {
                var fx = free.Pop();
                if (!fx.IsAlive() || fx.Entity.Scene != loop.Scenes.ActiveScene) continue;
                fx.Entity.Position = at;
                fx.Entity.SetActive(true);
                fx.Replay();
                return fx.Entity;
            }
        var e = loop.Instantiate(blueprint, at);
        if (e?.GetComponent<OneShotEffect>() is { } one) one.pooledAs = blueprint;
        return e;
    }

    protected override void Awake()
    {
        animator = GetComponentInChildren<SpriteAnimator>();
        if (animator != null) animator.Finished += OnFinished;
        left = maxLifetime;
    }

    void OnFinished(string state) => End();

    void Replay()
    {
        ended = false;
        left = maxLifetime;
        if (animator != null) animator.Play(animator.InitialState, restart: true);
    }

    protected override void Update()
    {
        left -= Game.Core.LevelClock.Delta(Loop.Time);
        if (left <= 0f) End();
    }

    void End()
    {
        if (ended) return;
        ended = true;
        if (pooledAs == null)
        {
            Entity.Destroy();
            return;
        }
        Entity.SetActive(false);
        var pools = Core.GameContext.For(Loop).Effects;
        if (!pools.oneShots.TryGetValue(pooledAs, out var free)) pools.oneShots[pooledAs] = free = new Stack<OneShotEffect>();
        free.Push(this);
    }
}
