/*
 * Sets up a headless level for skill tests and stands simple actors in it. The constructor loads
 * the small skill set below into the level's loop, so a fixture has to exist before a test casts
 * anything. A test then makes actors, gives one a SkillCaller or asks directly for the targets of
 * a cast, and steps the level to let time pass. The two test components at the end stand in for
 * health and movement: they record what skills do to an actor and supply its heading. Disposing
 * the fixture disposes the level with it.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Skills;

/// <summary>
/// A headless level with a small set of test skills, and bare actors: a tagged entity with stats, health, a
/// body collider and a heading that the test sets.
/// </summary>
public sealed class SkillFixture : IDisposable
{
    /// <summary>
    /// The tests assert many of these numbers, so a change here shows up there. "twin" is listed
    /// twice on purpose, with maxTargets 1 and 2, to show which of two equal names wins. The
    /// upgrade "wide" is listed for both "arrows" and "cone", and its 45.7 for "arrows" has a
    /// fraction so that the conversion to whole degrees can be seen.
    /// </summary>
    public const string Skills = """
    {
      "skills": [
        { "skillName": "hit", "shape": "Radius", "targetCircle": { "circleRadius": 3 }, "effectData": { "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 1 } ] } },
        { "skillName": "hit_walled", "shape": "Radius", "targetCircle": { "circleRadius": 10, "blockedByWalls": true }, "effectData": { "effects": [] } },
        { "skillName": "cone", "shape": "Cone", "targetCone": { "coneRange": 5, "coneAngle": 90 }, "effectData": { "effects": [] } },
        { "skillName": "line", "shape": "Line", "targetLine": { "lineRange": 5, "lineWidth": 1 }, "effectData": { "effects": [] } },
        { "skillName": "box", "shape": "Box", "targetBox": { "boxBounds": { "x": 1, "y": 3 }, "boxRange": 1 }, "effectData": { "effects": [] } },
        { "skillName": "chain", "shape": "Chain", "targetCircle": { "circleRadius": 2.5 }, "effectData": { "effects": [] } },
        { "skillName": "lowest", "shape": "Ally", "targetAllies": { "pickLowest": true, "deciderStat": "Health", "maxPicks": 1, "maxDistance": 5, "pickForward": true, "pickBackward": true, "selfPick": false }, "effectData": { "effects": [] } },
        { "skillName": "strongest", "shape": "Ally", "targetAllies": { "pickHighest": true, "deciderStat": "Attack", "maxPicks": 1, "maxDistance": 5, "pickForward": true, "pickBackward": true, "selfPick": false }, "effectData": { "effects": [] } },
        { "skillName": "lowest_self", "shape": "Ally", "targetAllies": { "pickLowest": true, "deciderStat": "Health", "maxPicks": 1, "maxDistance": 5, "pickForward": true, "pickBackward": true, "selfPick": true }, "effectData": { "effects": [] } },
        { "skillName": "mend", "shape": "Ally", "targetAllies": { "pickLowest": true, "deciderStat": "Health", "maxPicks": 1, "maxDistance": 5, "pickForward": true, "pickBackward": true, "selfPick": true },
          "targetConditions": [ { "wounded": true } ], "effectData": { "effects": [ { "statType": "Health", "calcType": "Absolute", "statValue": 10 } ] } },
        { "skillName": "facing", "shape": "Radius", "targetCircle": { "circleRadius": 3 }, "targetConditions": [ { "facesCaster": true } ], "effectData": { "effects": [] } },
        { "skillName": "arrows", "shape": "Line", "repeat": 1, "targetCone": { "coneAngle": 30 },
          "projectiles": [ { "projectileDestroyOnImpact": true, "projectileBaseSpeed": 4 } ], "effectData": { "effects": [] } },
        { "skillName": "twin", "shape": "Radius", "maxTargets": 1, "effectData": { "effects": [] } },
        { "skillName": "twin", "shape": "Radius", "maxTargets": 2, "effectData": { "effects": [] } },
        { "skillName": "charged", "shape": "Radius", "targetCircle": { "circleRadius": 3 },
          "effectData": { "preCharge": true, "chargeStat": { "Type": "Damage", "Value": 0 }, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 1 } ] } }
      ],
      "upgrades": [
        { "skillName": "arrows", "upgradeID": "more", "repeatOverride": 3 },
        { "skillName": "arrows", "upgradeID": "wide", "targetAngleOverride": 45.7, "destroyOnTargetOverride": true },
        { "skillName": "cone", "upgradeID": "wide", "targetAngleOverride": 120, "destroyOnTargetOverride": true }
      ],
      "loadouts": { "heroes": {}, "enemies": {} }
    }
    """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the loop already exists when the
    /// skills are loaded into it.
    /// </summary>
    public readonly LevelFixture Level = new();
    public GameLoop Loop => Level.Loop;

    /// <summary>
    /// With realSkills set, the test skills are not loaded and the level keeps the content it came
    /// with.
    /// </summary>
    public SkillFixture(bool realSkills = false)
    {
        if (!realSkills) SkillContent.Load(Loop, Skills, "test skills");
    }

    /// <summary>A character standing at a point: "Hero" or "Enemy", with health, stats and a heading.</summary>
    public Entity Actor(string tag, Vector2 at, float health = 100f, float attack = 1f, float attackSpeed = 1f, Vector2? heading = null, bool stats = true)
    {
        var e = Entity.Create(tag);
        // TestHealth.Death reads this tag to choose the event it sends.
        e.Tag = tag;
        e.Position2 = at;
        if (stats)
        {
            // A tag other than "Enemy" gets a Hero component.
            CharacterBase c = tag == "Enemy" ? e.AddComponent<Enemy>() : e.AddComponent<Hero>();
            // The one attack value fills both Attack and EnemyAttack, so a test can pass it
            // without regard to the actor's side.
            c.stats = new StatHandler(new[]
            {
                new Stat(StatType.Attack, attack), new Stat(StatType.EnemyAttack, attack),
                new Stat(StatType.AttackSpeed, attackSpeed), new Stat(StatType.Range, 1f),
            });
        }
        e.AddComponent<TestHealth>(h => h.health = health);
        // Without a heading the direction is zero. The mover stays where it is either way, because
        // turns is still null.
        e.AddComponent<TestMover>(m => m.dir = new Vector3(heading ?? Vector2.Zero, 0f));
        e.AddComponent<CircleCollider>(b => { b.Radius = 0.3f; b.IsTrigger = true; });
        return e;
    }

    /// <summary>
    /// Gives the owner a caller for one skill. The init callback runs after the defaults are set,
    /// so a test can override the cooldown or selfActivate.
    /// </summary>
    public SkillCaller Caller(Entity owner, string skill, float cooldown = 1f, Action<SkillCaller>? init = null)
    {
        var c = owner.AddComponent<SkillCaller>(c =>
        {
            c.skillStarterPrefab = SkillContent.BlueprintOf(skill);
            c.skillCooldown = cooldown;
            c.selfActivate = false;
            init?.Invoke(c);
        });
        c.SetActive(true);
        return c;
    }

    /// <summary>The targets a skill finds when cast by this caster now.</summary>
    public List<Entity> Targets(Entity caster, string skill)
    {
        // Casting by hand: a starter made from the skill's blueprint at the caster is registered
        // for a record id, and its targeter is asked with that id. A null answer becomes an empty
        // list, and the copy keeps the result independent of the targeter's own list.
        var starter = Loop.Instantiate(SkillContent.BlueprintOf(skill), caster.Position, caster)!.GetComponent<SkillStarter>()!;
        var id = SkillService.AddSkill(starter, caster);
        return new List<Entity>(starter.targeter!.GetTargets(id) ?? new List<Entity>());
    }

    public void Step(int frames = 1) => Level.Step(frames);
    public void StepSeconds(float s) => Level.StepSeconds(s);

    public void Dispose() => Level.Dispose();
}

/// <summary>
/// Health that keeps a tally of damage. Death runs from inside TakeDamage, on the hit that brings
/// health to zero or below.
/// </summary>
public sealed class TestHealth : Component, IHealth
{
    public float health = 100f;
    public float max = 100f;
    public float taken;
    public bool IsAlive() => health > 0f;
    public float TakeDamage(float dmg)
    {
        if (!IsAlive()) return 0f;
        // Only the health that was left counts as done, though health itself may go negative. From
        // 100, two hits of 60 return 60 and 40, leaving health at -20 and taken at 100; a third
        // returns 0.
        float done = Math.Min(dmg, health);
        health -= dmg;
        taken += done;
        if (health <= 0f) Death();
        return done;
    }
    public void RestoreHealth(float amount) => health = Math.Min(max, health + amount);
    public void Death()
    {
        // A hero's death is announced with its heroID, another actor's with the entity. An actor
        // tagged "Hero" therefore needs its Hero component, which Actor adds only when stats is
        // true.
        EventManager.TriggerEvent(Tag == "Hero" ? EventManager.HERO_DEATH : EventManager.ENEMY_DEATH,
            Tag == "Hero" ? GetComponent<Hero>()!.heroID : Entity);
        SkillCaller.OwnerDied(Entity);
    }
    public float GetHealth() => health;
    /// <summary>
    /// Actor sets health but not max, so an actor made with health 40 reads as 0.4 here.
    /// </summary>
    public float GetHealthPctg() => health / max;
    public float GetMaxHealth() => max;
}

/// <summary>
/// Reports a heading set by the test and, once turns is given, also walks along it.
/// </summary>
public sealed class TestMover : Component, IMovement
{
    public Vector3 dir;
    public float rooted;
    /// <summary>Set, the mover walks along dir at this speed, turning now and then by its own dice.</summary>
    public float walkSpeed;
    /// <summary>
    /// Doubles as the switch for walking: while it is null, Update does nothing. A seeded Random
    /// repeats the same walk for the same sequence of frames.
    /// </summary>
    public Random? turns;
    /// <summary>Walkers turn back at the edges of this square round the origin.</summary>
    public float bounds = 15f;
    public bool straight;

    /// <summary>
    /// Adds up the root time for a test to read; Update does not consult it, so a walker keeps
    /// walking.
    /// </summary>
    public void ApplyRoot(float timer) => rooted += timer;
    public Vector3 GetMovementDir() => dir;

    protected override void Update()
    {
        if (turns == null) return;
        var p = Position;
        var d = dir;
        // A chance of 2 in 100 per frame for a quarter turn to either side: (1, 0) becomes (0, 1)
        // or (0, -1). With straight set, no dice are thrown.
        if (!straight && turns.NextDouble() < 0.02) d = turns.Next(2) == 0 ? new Vector3(-d.Y, d.X, 0f) : new Vector3(d.Y, -d.X, 0f);
        // Checked after the turn, so that the new direction is covered too. It looks one whole dir
        // ahead, not one frame's step: at x = 14.5 heading (1, 0), 15.5 is over 15 and the walker
        // turns back.
        if (MathF.Abs(p.X + d.X) > bounds || MathF.Abs(p.Y + d.Y) > bounds) d = -d;
        dir = d;
        Position = p + dir * walkSpeed * Loop.Time.DeltaTime;
    }
}
