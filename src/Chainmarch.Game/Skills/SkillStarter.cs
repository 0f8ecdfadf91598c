using System.Text.Json.Serialization;
using Chainmarch.Engine;

namespace Chainmarch.Game.Skills;

/// <summary>The root of a skill blueprint: asks its targeter for targets, filters them, and hands them to its deliveries.</summary>
public sealed class SkillStarter : Component
{
    public bool requireTarget = true;
    [JsonIgnore] public SkillTargeter? targeter;
    [JsonIgnore] public readonly List<SkillDelivery> delivery = new();
    public string skillName = "";
    [JsonIgnore] public string? skillID;

    readonly List<Entity> noTargets = new();
    readonly List<Entity> pruned = new();

    protected override void Awake()
    {
        targeter = GetComponent<SkillTargeter>();
        Entity.GetComponents(delivery);
    }

    public bool TryExecute(string? id)
    {
        skillID = id;
        var record = SkillService.Peek(id);
        var targets = record != null ? targeter?.GetTargets(id) : null;
        if (requireTarget)
        {
            if (record == null || targets == null) return false;
            PruneTargets(targets, record.targetConditions, record.skillCaster, pruned);
            if (pruned.Count == 0) return false;
            // a loaded skill may wait a while for its target: its blows are worth what the caster's are now
            record.TakeCasterStats();
            foreach (var d in delivery) d.Delivery(id!, pruned);
        }
        else
        {
            if (record == null) return false;
            record.TakeCasterStats();
            foreach (var d in delivery) d.Delivery(id!, targets ?? noTargets);
        }
        record.isInitialHit = false;
        return true;
    }

    /// <summary>
    /// TryExecute for a loaded cast waiting on its target, which tries every frame: while nothing hostile is
    /// within the shape's reach it fails at once, without the full targeting. record is the caller's own
    /// reference to the record of id, used while it still holds that ID.
    /// </summary>
    public bool TryExecuteInReach(string? id, SkillDataFile? record = null)
    {
        if (record == null || !ReferenceEquals(record.skillID, id)) record = SkillService.Peek(id);
        if (requireTarget && targeter != null && record != null && !targeter.HostileInReach(record))
        {
            skillID = id;
            return false;
        }
        return TryExecute(id);
    }

    /// <summary>The targets, in order, that meet every condition; no conditions keep them all.</summary>
    public static void PruneTargets(List<Entity> targets, List<TargetCondition> conditions, Entity? caster, List<Entity> result)
    {
        result.Clear();
        foreach (var t in targets)
        {
            bool ok = true;
            foreach (var c in conditions) ok &= c.EvaluateCondition(t, caster);
            if (ok) result.Add(t);
        }
    }

    public static List<Entity> PruneTargets(List<Entity> targets, List<TargetCondition> conditions, Entity? caster)
    {
        var result = new List<Entity>();
        PruneTargets(targets, conditions, caster, result);
        return result;
    }
}
