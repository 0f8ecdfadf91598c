using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Skills;

/// <summary>
/// Enemy attacks waiting for a hero to come within reach nap until the soonest a hero could get there. Naps are
/// reckoned from the party's top speed; this watches the party once a frame and wakes every napper when a hero
/// does what the reckoning did not allow for: joins, jumps, or gets faster. Cooldowns nap too, until they run
/// out; a pause wakes them all.
/// </summary>
internal sealed class WaitingCallers
{
    readonly List<SkillCaller> napping = new();
    readonly List<Collider> heroes = new();
    readonly List<Vector2> lastSeen = new();
    long frame = -1;
    float fastest;
    // the slowest hero speed a nap was reckoned with since they were all last woken
    float assumed = float.PositiveInfinity;
    long tickedAt = long.MinValue;
    bool wasPaused;

    /// <summary>Off, every waiting attack looks for its target each frame (tests compare the two).</summary>
    public bool Enabled = true;

    public int NappingCount => napping.Count;

    /// <summary>Naps are safe only while the registry watches the party every frame.</summary>
    public bool Watched(GameLoop loop) => Enabled && loop.Time.FrameCount - tickedAt <= 1;

    /// <summary>The registry's own tick.</summary>
    public void Tick(GameLoop loop)
    {
        tickedAt = loop.Time.FrameCount;
        Watch(loop);
    }

    /// <summary>The fastest a hero may move this frame.</summary>
    public float FastestHero(GameLoop loop)
    {
        if (frame != loop.Time.FrameCount) Watch(loop);
        return fastest;
    }

    public void Nap(SkillCaller caller, float heroSpeed)
    {
        assumed = MathF.Min(assumed, heroSpeed);
        if (caller.NapIndex >= 0) return;
        caller.NapIndex = napping.Count;
        napping.Add(caller);
    }

    public void Forget(SkillCaller caller)
    {
        int i = caller.NapIndex;
        if (i < 0) return;
        // the last one fills the gap, and learns its new place
        var last = napping[^1];
        napping[i] = last;
        last.NapIndex = i;
        napping.RemoveAt(napping.Count - 1);
        caller.NapIndex = -1;
    }

    /// <summary>Once a frame, before the callers: the party's speed, and whether a hero broke the nappers' reckoning.</summary>
    void Watch(GameLoop loop)
    {
        if (frame == loop.Time.FrameCount) return;
        frame = loop.Time.FrameCount;
        int before = heroes.Count;
        loop.Physics.Tagged(SkillTargeter.HeroTag, heroes);
        float top = 0f;
        foreach (var c in heroes)
            top = MathF.Max(top, c.Entity.GetComponent<IMovement>()?.TopSpeed ?? float.PositiveInfinity);
        // a pause stops cooldowns, which nap on the clock
        bool paused = Core.GameState.gameIsPaused;
        bool broken = heroes.Count > before || top > assumed || (paused && !wasPaused);
        wasPaused = paused;
        // a frame's walk at the top speed, with slack for rounding; anything more was a jump
        float step = MathF.Max(top, fastest) * loop.Time.DeltaTime * 1.05f + 0.01f;
        for (int i = 0; i < heroes.Count; i++)
        {
            var p = heroes[i].Entity.Position2;
            if (i < lastSeen.Count)
            {
                if (Vector2.Distance(p, lastSeen[i]) > step) broken = true;
                lastSeen[i] = p;
            }
            else lastSeen.Add(p);
        }
        if (lastSeen.Count > heroes.Count) lastSeen.RemoveRange(heroes.Count, lastSeen.Count - heroes.Count);
        fastest = top;
        if (broken && napping.Count > 0) WakeAll();
    }

    void WakeAll()
    {
        assumed = float.PositiveInfinity;
        foreach (var c in napping)
        {
            c.NapIndex = -1;
            c.WakeFromNap();
        }
        napping.Clear();
    }
}
