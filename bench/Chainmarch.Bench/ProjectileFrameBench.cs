using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Skills;

namespace Chainmarch.Bench;

/// <summary>
/// The level frame with 200 projectiles kept in flight: piercing shots circling the heroes through the
/// enemies, hitting them and leaving effects, topped up as they end.
/// </summary>
public abstract class ProjectileFrameBench : LevelFrameBench
{
    public const int Live = 200;
    protected override string Family => "level-projectiles";
    public override string Description => $"party of 10, {Enemies} enemies and {Live} live projectiles: Step(1/60) + Record(1280x720)";

    readonly List<Entity> heroes = new();
    // one record per hero, loaded once: in play a cast's record lives a minute, longer than the timing, so a
    // record per shot would only measure the record pool filling up
    readonly Dictionary<Entity, string> records = new();
    readonly SkillProjectile entry = new()
    {
        orbits = true, projectileBaseSpeed = 3f, projectileLifetime = 6f, orbitalStart = 0.5f, orbitEnd = 3f,
        colliderTags = new List<string> { "Enemy" }, projectileDestroyOnImpact = false,
    };
    int next;

    protected override void Populate()
    {
        if (Party != null) heroes.AddRange(Party.GetMembers());
        // the shots circle the heroes: a party worn down in the two minutes' warm-up would leave none to fly
        foreach (var hero in heroes)
            if (hero.GetComponent<HeroHealth>() is { } health) health.invulnerable = true;
        TopUp();
    }

    protected override void BeforeFrame() => TopUp();
    // two minutes of the fight: every enemy in reach has been hit and the pools are full
    protected override int WarmFrames => 7200;

    void TopUp()
    {
        // a whole round of heroes without a live one ends it rather than spinning
        for (int misses = 0; Projectiles.Alive(Loop) < Live && misses < heroes.Count;)
        {
            var hero = heroes[next++ % heroes.Count];
            if (!hero.IsAlive())
            {
                misses++;
                continue;
            }
            misses = 0;
            if (!records.TryGetValue(hero, out var id)) records[hero] = id = SkillService.AddSkill("ranger_piercing_arrow", hero);
            var record = SkillService.GetSkill(id);
            if (record == null) return;
            var p = Projectiles.Spawn(Loop, entry, hero.Position);
            p.Start(id, record);
        }
    }
}

public sealed class ProjectileFrameBench300 : ProjectileFrameBench { protected override int Enemies => 300; }
public sealed class ProjectileFrameBench3000 : ProjectileFrameBench { protected override int Enemies => 3000; }
