using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Party;

/// <summary>
/// A headless level: the bus, the services, the real hero registry and enemy roster, an enemy counter and a
/// camera. Records the events that matter to parties and enemies, in order.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    static readonly string[] Recorded =
    {
        EventManager.ENEMY_SPAWN, EventManager.ENEMY_DEATH, EventManager.LAST_ENEMY_DEAD, EventManager.HERO_DEATH,
        EventManager.LEVEL_FAILED, EventManager.SOUND_PLAY, EventManager.HERO_PICKUP,
    };

    readonly TestGame game = new("chainmarch-level");
    readonly HeadlessLevel level;
    public GameLoop Loop => level.Loop;
    public HeroLoader Heroes => level.Heroes;
    public EnemyManager Enemies => level.Enemies;
    public EnemyLoader Loader => level.Loader;
    public Entity CameraEntity => level.CameraEntity;
    public List<(string key, object payload)> Events { get; } = new();
    public List<(LogLevel level, string message)> Logged => game.Log.Lines;

    public LevelFixture()
    {
        level = new HeadlessLevel(game.Context, seed: 1);

        var recorder = Entity.Create("Recorder").AddComponent<RecorderComponent>();
        foreach (var key in Recorded)
        {
            var k = key;
            EventManager.Subscribe(k, p => Events.Add((k, p)), recorder);
        }
    }

    sealed class RecorderComponent : Component { }

    public IEnumerable<string> Keys(params string[] only) =>
        Events.Select(e => e.key).Where(k => only.Length == 0 || only.Contains(k));

    public int Count(string key) => Events.Count(e => e.key == key);

    /// <summary>A hero party filled from the registry at level start, the way the level begins.</summary>
    public PartyManager HeroParty(Vector3 at, params int[] heroIDs) => level.HeroParty(at, heroIDs);

    public PartyManager EnemyGroup(Vector3 at, params string[] kinds) => EnemyGroups.Spawn(Loader, at, kinds)!;

    public PartyManager EnemyGroup(Vector3 at, int size, string kind = "enemy_forest_goblin") =>
        EnemyGroup(at, Enumerable.Repeat(kind, size).ToArray());

    /// <summary>
    /// Runs its action from inside each frame's updates until the action reports it is done. Updates run in the
    /// order components were made, so one made before a party acts before that party's members move.
    /// </summary>
    public sealed class MidFrameAction : Component
    {
        public Func<bool>? action;

        protected override void Update()
        {
            if (action != null && action()) action = null;
        }
    }

    public MidFrameAction MidFrame() => Entity.Create("MidFrame").AddComponent<MidFrameAction>();

    public Entity Wall(Vector2 center, Vector2 size, string tag = "Wall")
    {
        var e = Entity.Create(tag);
        e.Tag = tag;
        e.Position2 = center;
        e.AddComponent<BoxCollider>(b => b.Size = size);
        return e;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Holds the keys down for one frame, then lets go for one.</summary>
    public void Press(params Engine.Input.Key[] keys)
    {
        var held = new Engine.Input.InputSnapshot();
        held.KeysDown.UnionWith(keys);
        Loop.Step(Frame, held);
        Step();
    }

    public static HeroHealth HealthOf(Entity e) => e.GetComponent<HeroHealth>()!;
    public static int IdOf(Entity e) => e.GetComponent<Hero>()!.heroID;

    public void Dispose() => game.Dispose();
}
