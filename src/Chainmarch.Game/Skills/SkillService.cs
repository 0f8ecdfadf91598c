using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Skills;

/// <summary>
/// The skill registry: the authored skill assets, and one record per loaded skill by its ID. Records expire and
/// are pruned every few seconds, paused or not.
/// </summary>
public sealed class SkillService : Component
{
    public const float PruneInterval = 3f;
    /// <summary>How long a loaded record may wait for its first cast before the clock counts it as expired.</summary>
    public const float LoadedExpiry = 100000000f;
    public const string Duplicate = "SkillDuplicate";

    static State S => GameContext.Current.Skills;
    static SkillService? live { get => ServiceInstance.Cached<SkillService>(); set => ServiceInstance.Remember(value); }

    /// <summary>The skill registry of one game.</summary>
    internal sealed class State
    {
        public List<SkillDataScriptable> scriptables = new();
        public readonly Dictionary<string, SkillDataFile> activeSkills = new(StringComparer.Ordinal);
        public float timerToPrune = PruneInterval;
        public SkillLoadouts loadouts = new();
        public bool contentLoaded;
        public int casts;
        public float damageDealt;
        public readonly List<string> pruneScratch = new();
        // records go back here when dropped, so casting does not allocate them; blank is never written
        public readonly Stack<SkillDataFile> pool = new();
        public readonly SkillDataFile blank = new();
        // IDs of dropped records by skill name, handed to the next record of that skill instead of a new string
        public readonly Dictionary<string, Stack<string>> freeIds = new(StringComparer.Ordinal);
        public readonly Projectiles.State projectiles = new();
    }

    public static SkillService? instance => ServiceInstance.Find<SkillService>();

    /// <summary>Every authored skill asset, in list order.</summary>
    public static List<SkillDataScriptable> scriptables { get => S.scriptables; set => S.scriptables = value; }
    public static IReadOnlyDictionary<string, SkillDataFile> activeSkills => S.activeSkills;
    public static int RecordCount => S.activeSkills.Count;
    /// <summary>Successful executions since the game began (the headless runner reports them).</summary>
    public static int CastCount { get => S.casts; internal set => S.casts = value; }
    /// <summary>Damage dealt by skills since the game began.</summary>
    public static float DamageDealt { get => S.damageDealt; internal set => S.damageDealt = value; }

    protected override void Awake()
    {
        if (live == null || live == this) live = this;
        SkillContent.EnsureLoaded(Loop);
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    // pruning keeps to the clock, paused or not
    protected override void Update()
    {
        if (live != this) return;
        Tick(Loop.Time.DeltaTime, Loop.Time.SinceSceneLoad);
    }

    public static void Tick(float dt, float now)
    {
        var s = S;
        if (s.timerToPrune > 0f)
        {
            s.timerToPrune -= dt;
            return;
        }
        Prune(now);
        s.timerToPrune = PruneInterval;
    }

    /// <summary>
    /// Drops expired records, and records whose caster is gone: nothing can cast them any more, and they would
    /// hold the entity for the rest of the program.
    /// </summary>
    public static void Prune(float now)
    {
        var s = S;
        var ids = s.pruneScratch;
        ids.Clear();
        foreach (var (id, record) in s.activeSkills)
            if (record.expiryDate < now || record.CasterGone || record.holder is { IsDestroyed: true }) ids.Add(id);
        foreach (var id in ids)
        {
            // a gone caster's projectiles may still fly with its ID: that one is never handed out again
            bool stale = s.activeSkills.TryGetValue(id, out var r) && r.expiryDate >= now;
            Recycle(s, id, reuseId: !stale);
        }
        ids.Clear();
    }

    public static string AddSkill(SkillStarter starter, Entity caster) => AddSkill(starter.skillName, caster);

    public static string AddSkill(string skillName, Entity? caster)
    {
        var record = S.pool.Count > 0 ? S.pool.Pop() : new SkillDataFile();
        bool found = false;
        // the walk does not stop at the first match: with two assets of one name the later one wins
        foreach (var asset in S.scriptables)
        {
            if (asset.skillName != skillName) continue;
            record.FillFrom(asset);
            found = true;
        }
        if (!found) Log.Warning($"Skill Data not found - add scriptable ({skillName})");
        record.skillName = skillName;
        record.skillCaster = caster;
        record.TakeCasterStats();
        record.skillID = NextId(S, skillName);
        AddUpgrades(record);
        record.expiryDate = GameLoop.Current.Time.SinceSceneLoad + LoadedExpiry;
        if (!S.activeSkills.TryAdd(record.skillID, record))
        {
            Log.Error("Skill already exists!");
            record.Reset(S.blank);
            S.pool.Push(record);
            return Duplicate;
        }
        return record.skillID;
    }

    public static SkillDataFile? GetSkill(string? skillID)
    {
        if (skillID == null) return null;
        if (S.activeSkills.TryGetValue(skillID, out var record)) return record;
        Log.Warning("_skill not found: " + skillID);
        return null;
    }

    /// <summary>The record, or null without a log line: for callers that drop records they own.</summary>
    internal static SkillDataFile? Peek(string? skillID) =>
        skillID != null && S.activeSkills.TryGetValue(skillID, out var r) ? r : null;

    /// <summary>Forgets a record at once (a caller that stops drops the skill it held loaded).</summary>
    public static void RemoveSkill(string? skillID)
    {
        if (skillID != null) Recycle(S, skillID, reuseId: true);
    }

    /// <summary>
    /// A free ID of the form name_guid: a dropped record's, or a new one. Only IDs of records that expired (long
    /// after their cast is over) or that their caller let go unfired are reused, so a reused ID meets no leftover
    /// of its last cast that could still act.
    /// </summary>
    static string NextId(State s, string skillName)
    {
        if (s.freeIds.TryGetValue(skillName, out var free) && free.Count > 0) return free.Pop();
        return skillName + "_" + Guid.NewGuid().ToString();
    }

    static void Recycle(State s, string skillID, bool reuseId)
    {
        if (!s.activeSkills.Remove(skillID, out var record)) return;
        if (reuseId) FreeId(s, record.skillName, skillID);
        record.Reset(s.blank);
        s.pool.Push(record);
    }

    static void FreeId(State s, string skillName, string skillID)
    {
        if (!s.freeIds.TryGetValue(skillName, out var free)) s.freeIds[skillName] = free = new Stack<string>();
        free.Push(skillID);
    }

    public static void AddUpgrades(SkillDataFile record)
    {
        foreach (var template in SkillUpgradeService.ActiveFor(record.skillName)) ApplyUpgrade(record, template);
    }

    public static void ApplyUpgrade(SkillDataFile record, SkillUpgradeTemplate t)
    {
        if (t.callSkillOverride)
            foreach (var p in record.skillProjectiles) p.callSkillOnImpact = true;
        if (t.overrideEffectData && t.effectOverride != null) record.effectData.CopyFrom(t.effectOverride);
        if (t.projectileSpeedOverride > 0f)
            foreach (var p in record.skillProjectiles) p.projectileBaseSpeed = t.projectileSpeedOverride;
        // a template that leaves this flag at false makes the projectiles pierce
        if (!t.destroyOnTargetOverride)
            foreach (var p in record.skillProjectiles) p.projectileDestroyOnImpact = false;
        if (t.orbitalEndOverride > 0f)
            foreach (var p in record.skillProjectiles) p.orbitEnd = t.orbitalEndOverride;
        if (t.areaBoxBoundsOverride.LengthSquared() >= 1e-10f)
            record.targetBox.boxBounds = new System.Numerics.Vector2(t.areaBoxBoundsOverride.X, t.areaBoxBoundsOverride.Y);
        if (t.targetAngleOverride > 0f) record.targeterCone.coneAngle = (int)t.targetAngleOverride;
        if (t.repeatOverride > 0) record.repeat = t.repeatOverride;
        if (t.targetAllyDistanceOverride > 0) record.targetAllies.maxDistance = t.targetAllyDistanceOverride;
        // a chain's length and a burst's count are its most targets
        if (t.maxTargetsOverride > 0) record.maxTargets = t.maxTargetsOverride;
        if (t.targetRadiusOverride > 0f) record.targetCircle.circleRadius = t.targetRadiusOverride;
    }

    /// <summary>A new run starts from the authored charge: the banked value lives on the shared asset.</summary>
    public static void ResetCharges()
    {
        foreach (var asset in S.scriptables)
            if (asset.effectData.chargeStat is { } stat) stat.Value = asset.authoredCharge;
    }

    public static SkillDataScriptable? GetAsset(string skillName)
    {
        SkillDataScriptable? found = null;
        foreach (var asset in S.scriptables)
            if (asset.skillName == skillName) found = asset;
        return found;
    }
}
