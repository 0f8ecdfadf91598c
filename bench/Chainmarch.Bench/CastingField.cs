using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;

namespace Chainmarch.Bench;

/// <summary>
/// The fight the casting benches share: a walled w x h field, a party of ten in the middle that cannot fall,
/// and enemy groups of five that cannot die, so the load stays the same for every frame measured.
/// </summary>
static class CastingField
{
    public static PartyManager Build(HeadlessLevel level, float w, float h, int enemies, Random rng)
    {
        Wall(new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1));
        Wall(new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1));
        Wall(new Vector2(-0.5f, h / 2), new Vector2(1, h + 2));
        Wall(new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2));

        var party = level.HeroParty(new Vector3(w / 2, h / 2, 0), Enumerable.Range(0, 10), followed: true);
        foreach (var hero in party.GetMembers()) hero.GetComponent<HeroHealth>()!.invulnerable = true;

        var kinds = EnemyContent.Roster.Select(t => t.enemyID).ToArray();
        for (int g = 0; g < enemies / 5; g++)
        {
            var at = new Vector3(2 + (float)rng.NextDouble() * (w - 4), 2 + (float)rng.NextDouble() * (h - 4), 0);
            var group = EnemyGroups.Spawn(level.Loader, at, Enumerable.Range(0, 5).Select(_ => kinds[rng.Next(kinds.Length)]), level.LevelEntity);
            foreach (var e in group?.GetMembers() ?? new List<Entity>())
                if (e.GetComponent<EnemyHealth>() is { } health) health.maxHealth = health.currentHealth = 1e12f;
        }
        return party;
    }

    static void Wall(Vector2 c, Vector2 size)
    {
        var e = Entity.Create("Wall");
        e.Tag = "Wall";
        e.Position2 = c;
        e.AddComponent<BoxCollider>(b => b.Size = size);
    }
}
