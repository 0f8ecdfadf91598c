/*
 * Picks who a skill hits, with one targeter for each shape of attack or choice of ally. GetTargets
 * looks the skill up first and returns null when there is none, whereas an empty list means the
 * skill was found but nobody qualifies. The answer is the inherited results list itself, refilled
 * by the next call, so a caller that keeps targets must copy them. Reach gives the farthest
 * distance at which a hostile could be hit; it reads skill without a lookup, so skill must already
 * be set.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>Every hostile within the circle record's radius.</summary>
public sealed class TargeterRadius : SkillTargeter
{
    public override List<Entity>? GetTargets(string? skillID)
    {
        if (Lookup(skillID) == null) return null;
        GetEnemiesInRange(Source, skill!.targetCircle.circleRadius * RangeFactor(), results);
        return results;
    }

    protected override float? Reach() => skill!.targetCircle.circleRadius * RangeFactor();
}

/// <summary>Hostiles in range inside a wedge around the caster's heading: sweeps and slashes.</summary>
public sealed class TargeterCone : SkillTargeter
{
    readonly List<Entity> candidates = new();

    /// <summary>Where the last cast looked and how far, for drawing its fan.</summary>
    public Vector2 LastHeading { get; private set; } = Vector2.UnitY;
    public float LastRange { get; private set; }

    public override List<Entity>? GetTargets(string? skillID)
    {
        if (Lookup(skillID) == null) return null;
        LastRange = skill!.targeterCone.coneRange * RangeFactor();
        GetEnemiesInRange(Source, LastRange, candidates);
        var dir = RotateVectorByAngle(GetMoveDir(), skill.targeterCone.coneDirectionOffset);
        // A caster without a heading keeps the last one, since normalizing a zero vector would
        // give NaN.
        if (dir.LengthSquared() > 1e-10f) LastHeading = Vector2.Normalize(new Vector2(dir.X, dir.Y));
        results.Clear();
        // The range query ignores direction, so the wedge test narrows its findings here, using
        // this cast's dir and not LastHeading.
        foreach (var c in candidates)
            if (IsWithinSlashCone(c, dir, skill.targeterCone.coneAngle)) results.Add(c);
        return results;
    }

    protected override float? Reach() => skill!.targeterCone.coneRange * RangeFactor();
}

/// <summary>Hostiles along a strip ahead of the caster, three rays wide.</summary>
public sealed class TargeterLine : SkillTargeter
{
    public override List<Entity>? GetTargets(string? skillID)
    {
        if (Lookup(skillID) == null) return null;
        GetEnemiesInLine(Source, skill!.targetLine.lineRange * RangeFactor(), results);
        return results;
    }

    // the outer rays start half the width to the side
    protected override float? Reach() => skill!.targetLine.lineRange * RangeFactor() + skill.targetLine.lineWidth / 2f;
}

/// <summary>Hostiles in a box set ahead of the caster; a sideways walker's box lies across its path the other way.</summary>
public sealed class TargeterBox : SkillTargeter
{
    public override List<Entity>? GetTargets(string? skillID)
    {
        if (Lookup(skillID) == null) return null;
        results.Clear();
        // With the caster gone there is no position to build the box from, so the answer is empty
        // and not null.
        if (skill!.CasterGone) return results;
        var (centre, size) = BoxFor(Source.Position, GetMoveDir(), skill.targetBox, RangeFactor());
        GetEnemiesInBox(centre, size, results);
        return results;
    }

    /// <summary>
    /// Distance to the box's centre plus half its diagonal, which no corner can exceed. It follows
    /// the current heading, so it can change as the caster turns.
    /// </summary>
    protected override float? Reach()
    {
        var from = Source.Position;
        var (centre, size) = BoxFor(from, GetMoveDir(), skill!.targetBox, RangeFactor());
        return Vector3.Distance(from, centre) + size.Length() / 2f;
    }

    /// <summary>
    /// The box is centred a full range ahead, and its depth is a multiple of that range. With
    /// boxRange 4, factor 1, angle 0 and bounds (1, 0.5), a caster moving up gets a box 1 wide and
    /// 2 high, centred 4 above it; moving right, the size becomes 2 by 1.
    /// </summary>
    public static (Vector3 centre, Vector2 size) BoxFor(Vector3 source, Vector3 moveDir, SkillTargetBox box, float rangeFactor)
    {
        float range = box.boxRange * rangeFactor;
        var dir = RotateVectorByAngle(moveDir, box.boxAngle);
        // Without a heading the box sits on the source.
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        float width = box.boxBounds.X, height = box.boxBounds.Y * range;
        // The test reads moveDir before boxAngle turns it, so the angle shifts the centre but
        // never swaps the sides.
        if ((moveDir - Vector3.UnitX).LengthSquared() < 1e-10f || (moveDir + Vector3.UnitX).LengthSquared() < 1e-10f)
            (width, height) = (height, width);
        return (source + dir * range, new Vector2(width, height));
    }
}

/// <summary>Jumps from hostile to hostile, nearest first, never taking a link twice.</summary>
public sealed class TargeterChain : SkillTargeter
{
    readonly List<Entity> around = new();

    public override List<Entity>? GetTargets(string? skillID)
    {
        if (Lookup(skillID) == null) return null;
        results.Clear();
        float range = skill!.targetCircle.circleRadius * RangeFactor();
        var previous = Source;
        // Each search starts from the latest link, so the chain can outrun its radius. With range
        // 3 and hostiles 2, 4 and 9 ahead in a row, it takes the first two and stops, as the third
        // is 5 from the second.
        for (int i = 0; i < skill.maxTargets; i++)
        {
            GetEnemiesInRange(previous, range, around);
            Entity? next = null;
            // the query around a link finds the link itself and the links before it; a chain moves on
            foreach (var e in around)
                if (!results.Contains(e)) { next = e; break; }
            if (next == null) break;
            results.Add(next);
            previous = next;
        }
        return results;
    }

    // the first link is found round the source
    protected override float? Reach() => skill!.targetCircle.circleRadius * RangeFactor();
}

/// <summary>Party members near the caster, picked by health, a stat or chance; the caster alone when none qualify.</summary>
public sealed class TargeterAlly : SkillTargeter
{
    readonly List<Entity> neighbours = new();

    public override List<Entity>? GetTargets(string? skillID)
    {
        if (Lookup(skillID) == null) return null;
        results.Clear();
        var caster = skill!.skillCaster;
        if (!caster.IsAlive()) return results;
        var rules = skill.targetAllies;
        GetAllies(caster!, rules.maxDistance, rules.pickForward, rules.pickBackward, results);
        if (rules.pickRandom) ShuffleList(results);
        // Ordering must come before the cut below, which keeps the front of the list. If both
        // flags are set, highest wins.
        if (rules.pickHighest || rules.pickLowest)
        {
            if (rules.deciderStat == StatType.Health) SortByHealth(results, rules.pickHighest);
            else SortByStat(results, rules.deciderStat, rules.pickHighest);
        }
        if (rules.maxPicks < results.Count) results.RemoveRange(rules.maxPicks, results.Count - rules.maxPicks);
        // This also catches a maxPicks of 0, so a living caster always gets at least itself.
        if (results.Count == 0) results.Add(caster!);
        return results;
    }

    void GetAllies(Entity caster, int maxDistance, bool forward, bool backward, List<Entity> into)
    {
        var party = GetComponentInParent<PartyManager>();
        // Leaving here skips selfPick too, but the caller's fallback still adds the caster.
        if (party == null) return;
        party.GetNeighbours(caster, maxDistance, forward, backward, neighbours);
        foreach (var e in neighbours)
            if (IsAlive(e)) into.Add(e);
        // The caster goes in last, so unless the list is reordered it is the first to be cut by
        // maxPicks.
        if (skill!.targetAllies.selfPick && !into.Contains(caster)) into.Add(caster);
    }

    void ShuffleList(List<Entity> list)
    {
        var random = Loop.Random;
        for (int i = list.Count - 1; i > 0; i--)
        {
            // The bound includes i itself, so an entry may stay put; without that, some orders
            // could never come up.
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    void SortByHealth(List<Entity> list, bool highToLow)
    {
        Keys.Clear();
        foreach (var e in list)
        {
            var h = e.GetComponent<IHealth>();
            if (h == null) Chainmarch.Engine.Log.Error($"TargeterAlly: '{e.Name}' has no health to sort by");
            // One key is added per entity, even on an error, to keep Keys in step with the list. A
            // missing health counts as the largest value: last when picking the lowest, first when
            // picking the highest.
            Keys.Add(h?.GetHealth() ?? float.MaxValue);
        }
        SortByKeys(list, Keys, highToLow);
    }

    void SortByStat(List<Entity> list, StatType stat, bool highToLow)
    {
        Keys.Clear();
        foreach (var e in list)
        {
            var c = e.GetComponent<CharacterBase>();
            if (c == null) Chainmarch.Engine.Log.Error($"TargeterAlly: '{e.Name}' has no stats to sort by");
            Keys.Add(c?.stats.GetActiveStatValue(stat) ?? float.MaxValue);
        }
        SortByKeys(list, Keys, highToLow);
    }
}
