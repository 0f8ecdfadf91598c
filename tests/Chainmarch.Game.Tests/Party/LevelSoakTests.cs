/*
 * Plays one long fight in a closed arena and checks the level as a whole. Arena builds the scene,
 * steps the loop frame by frame and calls back with the frame index, which is where each test
 * looks at the state. The first test compares corpses and enemy counts with the live scene during
 * the fight. The second turns two runs into text and expects the same text, which rests on the
 * fixed seeds.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;

namespace Chainmarch.Game.Tests.Party;

public class LevelSoakTests
{
    const float W = 30, H = 20;

    /// <summary>A minute in a walled arena with a river: a party of three, eight enemy groups and a turn every half second.</summary>
    static void Arena(LevelFixture f, Action<int> afterFrame)
    {
        // Each wall is one unit thick and centred half a unit outside the field, so its inner face
        // lies on the edge. The extra two units of length close the corners.
        f.Wall(new Vector2(W / 2, -0.5f), new Vector2(W + 2, 1));
        f.Wall(new Vector2(W / 2, H + 0.5f), new Vector2(W + 2, 1));
        f.Wall(new Vector2(-0.5f, H / 2), new Vector2(1, H + 2));
        f.Wall(new Vector2(W + 0.5f, H / 2), new Vector2(1, H + 2));
        f.Wall(new Vector2(10, 10), new Vector2(1, 6), tag: "River");
        f.HeroParty(new Vector3(5, 5, 0), 0, 1, 2);
        var kinds = new[] { "enemy_forest_goblin", "enemy_forest_wolf", "enemy_forest_spore_mushroom", "enemy_fort_bandit" };
        // Group positions and later turns draw from this one generator in sequence, so an extra
        // draw anywhere shifts every turn after it.
        var rng = new Random(3);
        for (int g = 0; g < 8; g++)
        {
            var at = new Vector3(3 + rng.Next((int)W - 6), 3 + rng.Next((int)H - 6), 0);
            // Group g gets 2 + g % 4 members, with kinds taken in rotation from g. Group 5 has
            // three: indices 1, 2 and 3.
            f.EnemyGroup(at, Enumerable.Range(0, 2 + g % 4).Select(i => kinds[(g + i) % kinds.Length]).ToArray());
        }
        var turns = new[] { new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1) };
        int frames = (int)(60f / LevelFixture.Frame);
        for (int i = 0; i < frames; i++)
        {
            if (i % 30 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, turns[rng.Next(4)]);
            f.Step();
            afterFrame(i);
        }
    }

    [Fact]
    public void A_minute_of_fighting_in_a_walled_arena_stays_consistent()
    {
        using var f = new LevelFixture();
        var deaths = new Dictionary<Entity, double>();
        EventManager.Subscribe(EventManager.ENEMY_DEATH, p => { if (p is Entity e) deaths.TryAdd(e, f.Loop.Time.NowPrecise); }, f.Enemies);

        Arena(f, i =>
        {
            double now = f.Loop.Time.NowPrecise;
            // Entries stay in the dictionary after the corpse is gone, so each one is checked
            // again every frame. Two frames of slack allow for removal landing slightly after the
            // time is up.
            foreach (var (e, at) in deaths)
                if (now - at > EnemyHealth.CorpseSeconds + 2 * LevelFixture.Frame)
                    Assert.True(e.IsDestroyed, $"{e} died at {at:F2}s and still lies there at {now:F2}s");
            if (i % 60 == 0)
            {
                // Counts the living from the scene itself, so an enemy the manager missed or
                // counted twice shows as a difference.
                int living = f.Loop.Scenes.ActiveScene.RootEntities
                    .SelectMany(r => r.GetComponentsInChildren<EnemyHealth>()).Count(h => h.IsAlive());
                Assert.Equal(living, f.Enemies.GetAliveCount());
            }
        });

        Assert.DoesNotContain(f.Logged, l => l.level == LogLevel.Error);
        // With no deaths, the corpse check above would have passed without testing anything.
        Assert.NotEmpty(deaths);
    }

    [Fact]
    public void The_same_minute_plays_out_the_same_every_time()
    {
        static string Run()
        {
            // Disposed when Run returns, so the first level is torn down before the second is
            // built.
            using var f = new LevelFixture();
            var trace = new StringBuilder();
            Arena(f, i =>
            {
                if (i % 120 != 0) return;
                foreach (var h in f.Loop.Scenes.ActiveScene.RootEntities.SelectMany(r => r.GetComponentsInChildren<Shared.IHealth>()))
                {
                    var p = ((Component)h).Entity.Position;
                    // The round-trip format keeps the full float value, so even a tiny drift
                    // between runs changes the text.
                    trace.Append(string.Create(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{h.GetHealth():R};"));
                }
                trace.Append('\n');
            });
            trace.Append(string.Join(",", f.Events.Select(e => e.key)));
            return trace.ToString();
        }

        Assert.Equal(Run(), Run());
    }
}
