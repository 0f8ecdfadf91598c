using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>The persistent shell that carries the managers across every scene change.</summary>
public sealed class ShellManager : Component
{
    static ShellManager? current { get => ServiceInstance.Cached<ShellManager>(); set => ServiceInstance.Remember(value); }

    public HeroLoader? heroLoader;
    public GameManager? gameManager;
    public RunManager? runManager;
    public ServiceLoader? serviceLoader;

    /// <summary>The one live shell of the current loop, or null.</summary>
    public static ShellManager? instance => current;

    protected override void Awake()
    {
        var existing = instance;
        if (existing != null && existing != this)
        {
            // a reloaded first scene brings a second shell: it removes itself before its managers wake
            Loop.DestroyImmediate(Entity);
            return;
        }
        current = this;
        heroLoader ??= GetComponent<HeroLoader>();
        gameManager ??= GetComponent<GameManager>();
        runManager ??= GetComponent<RunManager>();
        serviceLoader ??= GetComponent<ServiceLoader>();
        Loop.Scenes.DontDestroyOnLoad(Entity);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
