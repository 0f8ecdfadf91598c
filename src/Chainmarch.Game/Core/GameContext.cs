using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Core;

/// <summary>
/// One running game: its loop (and through it the platform: data folder, preferences, content, art), its
/// registries, its saved records, its run and level state, and the bus. The static names the game is written
/// against (RunMetrics, HeroService.instance, EventManager, ProgressManager, ...) read the context of the
/// current loop, for code running inside a frame; code outside one names its game with Enter(). A fresh game is a
/// new context, and making one does not make it current.
/// </summary>
public sealed class GameContext
{
    public GameLoop Loop { get; }
    public GamePlatform Platform => Loop.Platform;

    // set only to put a run back as it stood (a practice fight ends)
    internal RunMetrics.State Run { get; set; } = new();
    internal LevelMetrics.State Level { get; } = new();
    internal bool Paused { get; set; }

    internal ProgressManager.State Progress { get; } = new();
    internal BankService.State Bank { get; } = new();
    internal HeroService.State Heroes { get; } = new();
    internal PartyService.State Party { get; } = new();
    internal LevelService.State Levels { get; } = new();
    internal PurchaseService.State Purchases { get; } = new();
    internal EnemyService.State Enemies { get; } = new();
    internal TutorialService.State Tutorial { get; } = new();
    internal Skills.SkillService.State Skills { get; } = new();
    internal Skills.SkillUpgradeService.State SkillUpgrades { get; } = new();
    internal Boons.BoonService.State Boons { get; } = new();
    internal Shared.EffectPools Effects { get; } = new();
    internal Cooldowns.CooldownData.State Cooldowns { get; } = new();
    /// <summary>What the content checks found when the authored files were read.</summary>
    public ContentReport Content { get; } = new();
    internal bool ContentChecked { get; set; }
    /// <summary>The layouts and spawner profiles as checked at start-up; each fight takes copies.</summary>
    internal List<Levels.LevelContainer>? CheckedLevels { get; set; }
    internal List<Spawner.SpawnerProfileGroup>? CheckedProfiles { get; set; }
    internal List<HeroTemplate>? HeroTemplates { get; set; }
    internal List<string>? HeroBlueprints { get; set; }

    /// <summary>Where heroes look their upgrades up; the experience tables fill these in when they load.</summary>
    internal Func<string, HeroUpgrade?>? UpgradeLookup { get; set; }
    internal Action<string>? ActivateSkillUpgrade { get; set; }
    internal Experience.ProgressionData.State Progression { get; } = new();

    /// <summary>The bus the static EventManager operations use, once found.</summary>
    internal EventManager? Bus { get; set; }
    internal Task<SoundLibrary>? Sounds { get; set; }
    internal object SoundsGate { get; } = new();
    internal List<EnemyTemplate>? Roster { get; set; }
    internal bool EnemyKindsLoaded { get; set; }
    internal bool MovementTestRequested { get; set; }
    /// <summary>The practice fight being played off the record, if any.</summary>
    internal Levels.PracticeRun? Practice { get; set; }

    // the one live component of each kind the static accessors hand out (bus, shell, run controller, services)
    readonly Dictionary<Type, Component> live = new();

    /// <summary>A new game over its own data folder (the per-user one when null) and content folder (found when null).</summary>
    public GameContext(string? dataFolder = null, string? contentRoot = null)
        : this(new GameLoop(new GamePlatform(dataFolder, contentRoot))) { }

    /// <summary>A new game around a loop that has none yet. Making it does not make it current.</summary>
    public GameContext(GameLoop loop)
    {
        if (loop.Owner != null) throw new InvalidOperationException("This loop already belongs to a game");
        Loop = loop;
        loop.Owner = this;
        // enemies walk through each other, and a crowd has hundreds of touching pairs that nobody listens to
        loop.Physics.IgnoreContacts("Enemy", "Enemy");
    }

    /// <summary>The game whose frame is running (or that was entered); what the static names read.</summary>
    public static GameContext Current => For(GameLoop.Current);

    /// <summary>The game of a loop; a loop nobody has claimed yet gets a fresh one.</summary>
    public static GameContext For(GameLoop loop) => loop.Owner as GameContext ?? new GameContext(loop);

    /// <summary>Makes this game current until the scope is disposed: how code outside a frame names its game.</summary>
    public GameLoop.Entered Enter() => Loop.Enter();

    /// <summary>Makes this game current for the rest of this flow of work (a program's start, a test fixture).</summary>
    public void MakeCurrent() => Loop.MakeCurrent();

    internal T? Live<T>() where T : Component =>
        live.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    internal void SetLive<T>(T? c) where T : Component
    {
        if (c == null) live.Remove(typeof(T));
        else live[typeof(T)] = c;
    }
}

/// <summary>The game a component or a scene belongs to, reached through its own loop rather than the current one.</summary>
public static class GameOwnership
{
    extension(Component component)
    {
        /// <summary>This component's game.</summary>
        public GameContext Game => GameContext.For(component.Loop);
    }

    extension(Entity entity)
    {
        /// <summary>This entity's game.</summary>
        public GameContext Game => GameContext.For(entity.Loop);
    }

    extension(Scene scene)
    {
        /// <summary>The game this scene is built in.</summary>
        public GameContext Game => GameContext.For(scene.Loop);
    }
}
