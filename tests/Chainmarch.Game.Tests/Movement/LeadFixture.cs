/*
 * Sets up a headless game in which a lead hero can be steered frame by frame. The constructor
 * loads an empty scene and subscribes to the bus before any hero exists, so the recording lists
 * hold everything from the first frame on. Tests then place a Lead and Blocks, feed input through
 * Raw, Swipe or Tap, and call Step to let the game react.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tutorial;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Movement;

/// <summary>A fresh headless game with a lead hero built in code, walls and rivers on demand, and a record of the bus.</summary>
public sealed class LeadFixture : IDisposable
{
    /// <summary>
    /// Every step has this fixed length, so tests can count time in frames: 60 steps are one
    /// second, and speed 6 covers 0.1 units a frame.
    /// </summary>
    public const float Dt = 1f / 60f;

    readonly TestGame game = new("chainmarch-lead");
    public GameLoop Loop => game.Loop;
    /// <summary>
    /// The same snapshot goes into each step, so a key added here stays held until the test removes
    /// it.
    /// </summary>
    public InputSnapshot Raw { get; } = new();
    public List<SoundEvent> Sounds { get; } = new();
    public List<float> DamageTaken { get; } = new();
    public List<int> HeroDeaths { get; } = new();

    /// <summary>
    /// The order matters: a scene has to be loaded before entities are created in it, and the bus
    /// has to exist before the subscriptions. Run effects are static and are cleared so that
    /// modifiers from an earlier test do not carry over.
    /// </summary>
    public LeadFixture(bool tutorialDone = true)
    {
        if (tutorialDone) Prefs.SetInt(TutorialService.FinishedKey, 1);
        Loop.Scenes.Register("t", 0, _ => { });
        Loop.Scenes.LoadSceneImmediate("t");
        EventManager.Ensure();
        RunMetrics.ResetRunEffects();
        var sink = Loop.CreateEntity("sink").AddComponent<Sink>();
        // Payloads are untyped, so each handler keeps only the type it expects and drops anything
        // else.
        EventManager.Subscribe(EventManager.SOUND_PLAY, p => { if (p is SoundEvent s) Sounds.Add(s); }, sink);
        EventManager.Subscribe(EventManager.DAMAGE_TAKEN, p => { if (p is float f) DamageTaken.Add(f); }, sink);
        EventManager.Subscribe(EventManager.HERO_DEATH, p => { if (p is int i) HeroDeaths.Add(i); }, sink);
    }

    /// <summary>
    /// Has no behaviour; it only gives the subscriptions a component to belong to.
    /// </summary>
    sealed class Sink : Component { }

    /// <summary>A hero entity the way the blueprints build one: figure child, health bar child, trigger box.</summary>
    public Entity Hero(int heroID = 1, float health = 20f, float moveSpeed = 6f, Vector2? at = null, bool register = true)
    {
        var e = Loop.Construct(() =>
        {
            var h = Loop.CreateEntity("Hero_" + heroID);
            h.Tag = CharacterMovement.HeroTag;
            h.Position2 = at ?? Vector2.Zero;
            h.AddComponent<Hero>(c =>
            {
                c.heroID = heroID;
                c.stats = new StatHandler(new[] { new Stat(StatType.Health, health), new Stat(StatType.MoveSpeed, moveSpeed) });
                c.currentLife = health;
            });
            h.AddComponent<HeroHealth>(c => c.heroID = heroID);
            h.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector2(0.75f, 0.75f); });
            h.AddComponent<FlashSprite>();
            var sprite = Loop.CreateEntity(CharacterSprite.ChildName, h);
            sprite.AddComponent<SpriteRenderer>();
            Loop.CreateEntity("HealthBar", h).AddComponent<HealthBar>();
            return h;
        });
        // Registration waits until the whole entity is built, so the service never holds a
        // half-made hero.
        if (register) HeroService.AddHero(e.GetComponent<Hero>());
        e.GetComponent<HeroHealth>()!.ResetHealth(false);
        return e;
    }

    public CharacterMovement Lead(int heroID = 1, float health = 20f, float moveSpeed = 6f, Vector2? at = null)
    {
        var e = Hero(heroID, health, moveSpeed, at);
        // Movement is added after the hero is complete and registered. The short trail of ten
        // points is what the trail test counts on.
        return e.AddComponent<CharacterMovement>(m => m.trailLength = 10);
    }

    /// <summary>A solid block whose bottom-left corner is at (x, y).</summary>
    public Entity Block(string tag, float x, float y, float w, float h)
    {
        var e = Loop.CreateEntity(tag);
        e.Tag = tag;
        // Entities are placed by their centre, so half the size is added. A block at x -5 with
        // width 11 gets its centre at 0.5 and covers -5 to 6.
        e.Position2 = new Vector2(x + w / 2f, y + h / 2f);
        e.AddComponent<BoxCollider>(b => b.Size = new Vector2(w, h));
        return e;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Dt, Raw);
    }

    /// <summary>
    /// Puts the request straight on the bus without a touch detector. The lead hears it at once but
    /// turns only on the next Step.
    /// </summary>
    public void Swipe(Vector2 v) => EventManager.TriggerEvent(EventManager.SWIPE_INPUT, v);
    public void Tap(Vector2 side) => EventManager.TriggerEvent(EventManager.TAP_INPUT, side);

    public void Dispose() => game.Dispose();
}
