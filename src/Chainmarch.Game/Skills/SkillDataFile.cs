using System.Numerics;
using Chainmarch.Engine;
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
    public string skillName = "";

    /// <summary>Cast by a damage callback: its own damage is not reported back, or a callback skill would feed itself.</summary>
    public bool fromCallback;
    /// <summary>The caller that holds this record while it waits to fire; a pruning pass drops records whose holder is gone.</summary>
    public Component? holder;

    public SkillTargetCone TargetCone => targeterCone;

    /// <summary>The caster is gone once its entity is destroyed: heroes are, while their projectiles fly on.</summary>
    public bool CasterGone => !skillCaster.IsAlive();

    public void FillFrom(SkillDataScriptable asset)
    {
        targeterCone = asset.targetCone.Copy();
        targetLine = asset.targetLine.Copy();
        targetBox = asset.targetBox.Copy();
        targetCircle = asset.targetCircle.Copy();
        maxTargets = asset.maxTargets;
        skillName = asset.skillName;
        skillProjectiles = asset.projectiles.Select(static p => p.Copy()).ToList();
        repeat = asset.repeat;
        summonOnImpactObject = asset.summonObject;
        effectData = asset.effectData.Copy();
        skillAreas = asset.areas.Select(static a => a.Copy()).ToList();
        targetFromCaster = asset.targetFromCaster;
        requireDeliveryTarget = asset.requireDeliveryTarget;
        globalStagger = asset.globalStagger;
        targetAllies = asset.targetAllies.Copy();
        ignoreExcludes = asset.ignoreExcludes;
        targetConditions = new List<TargetCondition>(asset.targetConditions);
        initialDirection = Vector3.Zero;
        castSound = asset.castSound;
    }
}
