using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Skills;

/// <summary>The runtime record of one loaded skill; every step of a cast looks it up by skillID.</summary>
public sealed class SkillDataFile
{
    public Entity? skillCaster;
    public List<Entity> targetExcludes = new();
    public string skillID = "";
    public float expiryDate;
    public Vector3 initialDirection;
    public bool isInitialHit = true;
    public bool targetFromCaster;
    public SkillTargetCone targeterCone = new();
    public SkillTargetLine targetLine = new();
    public SkillTargetBox targetBox = new();
    public SkillTargetCircle targetCircle = new();
    public SkillTargetAllies targetAllies = new();
    public bool ignoreExcludes;
    public List<TargetCondition> targetConditions = new();
    public SoundEvent castSound = SoundEvent.Coin;
    public bool requireDeliveryTarget;
    public List<SkillProjectile> skillProjectiles = new();
    public List<SkillArea> skillAreas = new();
    public SkillEffectData effectData = new();
    public int targetsHit;
    public bool globalStagger;
    public string? summonOnImpactObject;
    public int repeat = 1;
    public int maxTargets = 999;
    public float pushDistance;
    public string skillName = "";

    /// <summary>
    /// What the caster's blows were worth when it cast (its Attack; EnemyAttack for enemies). Hits land later, by
    /// when an on-death skill's caster is gone, so they read this instead of the caster.
    /// </summary>
    public float casterAttack = 1f;
    /// <summary>Cast by a damage callback: its own damage is not reported back, or a callback skill would feed itself.</summary>
    public bool fromCallback;
    /// <summary>The caller that holds this record while it waits to fire; a pruning pass drops records whose holder is gone.</summary>
    public Component? holder;

    // the copies this record made before, kept for its next cast
    readonly Stack<SkillProjectile> spareProjectiles = new();
    readonly Stack<SkillArea> spareAreas = new();

    static void Spare<T>(List<T> used, Stack<T> spare)
    {
        foreach (var x in used) spare.Push(x);
        used.Clear();
    }

    public SkillTargetCone TargetCone => targeterCone;

    /// <summary>The caster is gone once its entity is destroyed: heroes are, while their projectiles fly on.</summary>
    public bool CasterGone => !skillCaster.IsAlive();

    /// <summary>Takes the caster's Attack now; a caster already gone (a repeat after it fell) leaves the last one.</summary>
    public void TakeCasterStats()
    {
        if (CasterGone) return;
        casterAttack = skillCaster!.GetComponent<CharacterBase>() is { } c ? SkillEffects.AttackOf(c) : 1f;
    }

    public void FillFrom(SkillDataScriptable asset)
    {
        targeterCone.CopyFrom(asset.targetCone);
        targetLine.CopyFrom(asset.targetLine);
        targetBox.CopyFrom(asset.targetBox);
        targetCircle.CopyFrom(asset.targetCircle);
        maxTargets = asset.maxTargets;
        pushDistance = asset.pushDistance;
        skillName = asset.skillName;
        Spare(skillProjectiles, spareProjectiles);
        foreach (var p in asset.projectiles)
        {
            var copy = spareProjectiles.Count > 0 ? spareProjectiles.Pop() : new SkillProjectile();
            copy.CopyFrom(p);
            skillProjectiles.Add(copy);
        }
        repeat = asset.repeat;
        summonOnImpactObject = asset.summonObject;
        effectData.CopyFrom(asset.effectData);
        Spare(skillAreas, spareAreas);
        foreach (var a in asset.areas)
        {
            var copy = spareAreas.Count > 0 ? spareAreas.Pop() : new SkillArea();
            copy.CopyFrom(a);
            skillAreas.Add(copy);
        }
        targetFromCaster = asset.targetFromCaster;
        requireDeliveryTarget = asset.requireDeliveryTarget;
        globalStagger = asset.globalStagger;
        targetAllies.CopyFrom(asset.targetAllies);
        ignoreExcludes = asset.ignoreExcludes;
        targetConditions.Clear();
        targetConditions.AddRange(asset.targetConditions);
        initialDirection = Vector3.Zero;
        castSound = asset.castSound;
    }

    /// <summary>Back to a new record's defaults, keeping the objects and lists for the next cast.</summary>
    public void Reset(SkillDataFile blank)
    {
        skillCaster = null;
        targetExcludes.Clear();
        skillID = "";
        expiryDate = 0f;
        initialDirection = Vector3.Zero;
        isInitialHit = true;
        targetFromCaster = false;
        targeterCone.CopyFrom(blank.targeterCone);
        targetLine.CopyFrom(blank.targetLine);
        targetBox.CopyFrom(blank.targetBox);
        targetCircle.CopyFrom(blank.targetCircle);
        targetAllies.CopyFrom(blank.targetAllies);
        ignoreExcludes = false;
        targetConditions.Clear();
        castSound = SoundEvent.Coin;
        requireDeliveryTarget = false;
        Spare(skillProjectiles, spareProjectiles);
        Spare(skillAreas, spareAreas);
        effectData.CopyFrom(blank.effectData);
        targetsHit = 0;
        globalStagger = false;
        summonOnImpactObject = null;
        repeat = 1;
        maxTargets = 999;
        pushDistance = 0f;
        skillName = "";
        casterAttack = 1f;
        fromCallback = false;
        holder = null;
    }
}
