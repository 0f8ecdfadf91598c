using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>
/// The shape, projectile, area and effect records a skill is authored with. Each cast copies them field by field
/// into records it keeps (pooled), so a cast may change its copy without touching the authored one.
/// </summary>
public interface ICastRecord<in T>
{
    /// <summary>Every saved and runtime field of o into this one.</summary>
    void CopyFrom(T o);
}

public sealed class SkillTargetCone : ICastRecord<SkillTargetCone>
{
    public float coneRange;
    /// <summary>Full opening, degrees.</summary>
    public int coneAngle;
    public int coneDirectionOffset;
    public bool blockedByWalls;
    public void CopyFrom(SkillTargetCone o)
    {
        coneRange = o.coneRange;
        coneAngle = o.coneAngle;
        coneDirectionOffset = o.coneDirectionOffset;
        blockedByWalls = o.blockedByWalls;
    }
}

public sealed class SkillTargetLine : ICastRecord<SkillTargetLine>
{
    public float lineRange;
    public int lineAngle;
    public float lineWidth;
    public bool blockedByWalls;
    public void CopyFrom(SkillTargetLine o)
    {
        lineRange = o.lineRange;
        lineAngle = o.lineAngle;
        lineWidth = o.lineWidth;
        blockedByWalls = o.blockedByWalls;
    }
}

public sealed class SkillTargetBox : ICastRecord<SkillTargetBox>
{
    public Vector3 boxOffset;
    public Vector2 boxBounds;
    public float boxRange;
    public float boxAngle;
    public bool blockedByWalls;
    public void CopyFrom(SkillTargetBox o)
    {
        boxOffset = o.boxOffset;
        boxBounds = o.boxBounds;
        boxRange = o.boxRange;
        boxAngle = o.boxAngle;
        blockedByWalls = o.blockedByWalls;
    }
}

public sealed class SkillTargetCircle : ICastRecord<SkillTargetCircle>
{
    public Vector3 circleOffset;
    public float circleRadius;
    public float circleRange;
    public bool blockedByWalls;
    public void CopyFrom(SkillTargetCircle o)
    {
        circleOffset = o.circleOffset;
        circleRadius = o.circleRadius;
        circleRange = o.circleRange;
        blockedByWalls = o.blockedByWalls;
    }
}

public sealed class SkillTargetAllies : ICastRecord<SkillTargetAllies>
{
    public bool pickLowest;
    public bool pickHighest;
    public bool pickRandom;
    public StatType deciderStat;
    public int maxPicks;
    public int maxDistance;
    public bool pickForward;
    public bool pickBackward;
    public bool selfPick = true;
    public void CopyFrom(SkillTargetAllies o)
    {
        pickLowest = o.pickLowest;
        pickHighest = o.pickHighest;
        pickRandom = o.pickRandom;
        deciderStat = o.deciderStat;
        maxPicks = o.maxPicks;
        maxDistance = o.maxDistance;
        pickForward = o.pickForward;
        pickBackward = o.pickBackward;
        selfPick = o.selfPick;
    }
}

public sealed class SkillProjectile : ICastRecord<SkillProjectile>
{
    public float projectileLifetime = 60f;
    public Vector3 projectileDirection;
    public Vector3 projectileTargetPoint;
    public float projectileAngleOffset;
    public float orbitalStart;
    public float orbitEnd = 1f;
    /// <summary>Circles the caster instead of flying off: speed is then radians a second.</summary>
    public bool orbits;
    public bool followsTarget;
    public bool fixedDirection;
    /// <summary>
    /// Set at run time and kept out of JSON, since it refers to a live entity.
    /// </summary>
    [JsonIgnore] public Chainmarch.Engine.Entity? projectileFollowTarget;
    /// <summary>
    /// A positive speed override replaces this on every projectile of the record, orbiting or not,
    /// so an override of 2 means 2 radians a second on one that orbits.
    /// </summary>
    public float projectileBaseSpeed;
    public float projectileSpeedModifier;
    /// <summary>
    /// Any active upgrade whose destroyOnTargetOverride is false clears this, even if it was meant
    /// to change only another value; no upgrade sets it to true.
    /// </summary>
    public bool projectileDestroyOnImpact;
    /// <summary>
    /// Upgrades can only switch this on; a template with callSkillOverride false leaves the
    /// authored choice.
    /// </summary>
    public bool callSkillOnImpact;
    public bool ignoreNonTargets;
    public List<string> colliderTags = new();
    public float projectileRepeatCooldown;
    public int projectileRepeatTimes;
    /// <summary>The atlas sprite it flies as; unset, one is chosen by the skill's name.</summary>
    public string? sprite;


    /// <summary>The tag list and the entity are shared.</summary>
    public void CopyFrom(SkillProjectile o)
    {
        projectileLifetime = o.projectileLifetime;
        projectileDirection = o.projectileDirection;
        projectileTargetPoint = o.projectileTargetPoint;
        projectileAngleOffset = o.projectileAngleOffset;
        orbitalStart = o.orbitalStart;
        orbitEnd = o.orbitEnd;
        orbits = o.orbits;
        followsTarget = o.followsTarget;
        fixedDirection = o.fixedDirection;
        // Copied even when null, which clears the entity a reused projectile followed before.
        projectileFollowTarget = o.projectileFollowTarget;
        projectileBaseSpeed = o.projectileBaseSpeed;
        projectileSpeedModifier = o.projectileSpeedModifier;
        projectileDestroyOnImpact = o.projectileDestroyOnImpact;
        callSkillOnImpact = o.callSkillOnImpact;
        ignoreNonTargets = o.ignoreNonTargets;
        // Swaps in the source's list instead of refilling the old one. Clearing the old list first
        // could empty the tags of the authored projectile it came from.
        colliderTags = o.colliderTags;
        projectileRepeatCooldown = o.projectileRepeatCooldown;
        projectileRepeatTimes = o.projectileRepeatTimes;
        sprite = o.sprite;
    }
}

public sealed class SkillArea : ICastRecord<SkillArea>
{
    public float areaLifetime = 1f;
    public Vector3 areaCenter;
    public float areaRadialMultiplier = 1f;
    public Vector3 areaOffset;
    public float areaSize = 1f;
    public bool followsTarget;
    [JsonIgnore] public Chainmarch.Engine.Entity? areaFollowTarget;
    /// <summary>
    /// Copies of an area point at this same object, so changing its numbers through one cast
    /// changes them for the source as well; assign a Copy of it first.
    /// </summary>
    public SkillEffectData? areaEffectData;
    public bool ignoreNonTargets;
    public List<string> colliderTags = new();


    /// <summary>The tag list, the entity and the effect are shared.</summary>
    public void CopyFrom(SkillArea o)
    {
        areaLifetime = o.areaLifetime;
        areaCenter = o.areaCenter;
        areaRadialMultiplier = o.areaRadialMultiplier;
        areaOffset = o.areaOffset;
        areaSize = o.areaSize;
        followsTarget = o.followsTarget;
        areaFollowTarget = o.areaFollowTarget;
        areaEffectData = o.areaEffectData;
        ignoreNonTargets = o.ignoreNonTargets;
        colliderTags = o.colliderTags;
    }
}

public sealed class SkillEffectData : ICastRecord<SkillEffectData>
{
    public float effectorDecayTime = 90f;
    public int repeatTimes = 1;
    public int staggerAmount = 1;
    public float staggerMultiplier = 1f;
    /// <summary>
    /// Shared on purpose so the charge carries over between casts; SkillService.ResetCharges sets
    /// it back to the asset's authoredCharge for a new run.
    /// </summary>
    public Stat? chargeStat;
    public bool preCharge;
    public float chargeMultiplier = 1f;
    public List<StatModifier> effects = new();
    public string? summonObject;
    public List<string> vfxParticles = new();
    public SoundEvent hitSound = SoundEvent.LightAttack;

    /// <summary>
    /// The numbers are the copy's own; the modifier list, charge stat, summon and particles stay the asset's, so a
    /// charge banked into the stat is seen by every later cast of the skill.
    /// </summary>
    public void CopyFrom(SkillEffectData o)
    {
        effectorDecayTime = o.effectorDecayTime;
        repeatTimes = o.repeatTimes;
        staggerAmount = o.staggerAmount;
        staggerMultiplier = o.staggerMultiplier;
        chargeStat = o.chargeStat;
        preCharge = o.preCharge;
        chargeMultiplier = o.chargeMultiplier;
        effects = o.effects;
        summonObject = o.summonObject;
        vfxParticles = o.vfxParticles;
        hitSound = o.hitSound;
    }
}
