using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Skills;

/// <summary>The six ways a skill finds its targets.</summary>
public enum SkillShape
{
    Radius = 0,
    Cone = 1,
    Line = 2,
    Box = 3,
    Chain = 4,
    Ally = 5,
}

/// <summary>One authored skill (content/data/skills.json): its numbers, and how its blueprint is put together.</summary>
public sealed class SkillDataScriptable
{
    public string skillName = "";
    public bool targetFromCaster;
    public SkillTargetCone targetCone = new();
    public SkillTargetLine targetLine = new();
    public SkillTargetBox targetBox = new();
    public SkillTargetCircle targetCircle = new();
    public SkillTargetAllies targetAllies = new();
    public bool ignoreExcludes;
    public bool requireDeliveryTarget;
    public int maxTargets = 999;
    /// <summary>How far a hit enemy is pushed away from the blow; 0 for no push.</summary>
    public float pushDistance;
    public List<SkillProjectile> projectiles = new();
    public List<SkillArea> areas = new();
    public int repeat = 1;
    public string? summonObject;
    public SkillEffectData effectData = new();
    public bool globalStagger;
    public List<TargetCondition> targetConditions = new();
    public SoundEvent castSound = SoundEvent.Coin;

    // the blueprint side: which targeter the starter carries and whether it waits for a target
    public SkillShape shape;
    public bool requireTarget = true;
    /// <summary>What the party builder shows.</summary>
    public string displayName = "";
    public string description = "";

    /// <summary>The charge value as authored; a new run puts it back.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public float authoredCharge;
}

/// <summary>A change to one skill that a hero upgrade switches on. Zero, false and empty mean "leave alone", except where noted.</summary>
public sealed class SkillUpgradeTemplate
{
    public string skillName = "";
    public string upgradeID = "";
    public int maxTargetsOverride;
    public float targetRangeOverride;
    public float targetRadiusOverride;
    public float targetAngleOverride;
    public float projectileDamageOverride;
    public float projectileSpeedOverride;
    /// <summary>False (the default) makes the skill's projectiles pierce.</summary>
    public bool destroyOnTargetOverride;
    public bool callSkillOverride;
    public float orbitalEndOverride;
    public System.Numerics.Vector3 areaBoxBoundsOverride;
    public int repeatOverride;
    public bool overrideEffectData;
    public SkillEffectData effectOverride = new();
    public int targetAllyDistanceOverride;
}
