using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine;

/// <summary>
/// Behaviour attached to an entity. Lifecycle, in this order:
/// Awake (once, when the entity is first active), OnEnable (each time it becomes active and enabled),
/// Start (once, before its first Update), Update and LateUpdate (each frame while active and enabled),
/// OnDisable (each time it stops being active and enabled), OnDestroy (once, when destroyed after having woken).
/// </summary>
public abstract class Component
{
    bool enabled = true;

    [JsonIgnore] public Entity Entity { get; internal set; } = null!;
    // copies of the entity's loop and transform slot, so the common reads in Update skip the entity object
    GameLoop? loop;
    internal int TransformSlot = -1;
    [JsonIgnore] public bool IsDestroyed { get; internal set; }
    // set when a destroy is queued for the end of the frame: from then on lookups, updates, queries and
    // contacts pass it by, so nobody finds a component that is on its way out
    [JsonIgnore] internal bool DestroyQueued;
    [JsonIgnore] internal bool Awoken;
    [JsonIgnore] internal bool Started;
    [JsonIgnore] internal bool EnabledCalled;
    [JsonIgnore] internal long CreationIndex;
    [JsonIgnore] internal HookFlags Hooks;
    // which of the loop's update lists hold this component; a sleeping one leaves them until it wakes
    [JsonIgnore] internal HookFlags Listed;
    bool sleeping;
    // bumped by every sleep and wake, so an entry of the loop's wake list that an earlier wake outran is passed by
    [JsonIgnore] internal int SleepTicket;
    [JsonIgnore] internal bool TimedSleep;

    [JsonIgnore]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity?.RefreshComponentActivation(this);
        }
    }

    /// <summary>
    /// While set, Update and LateUpdate are skipped and the loop does not even look at this component, so
    /// one with nothing to do for a while (a hidden bar, say) costs nothing per frame. Clearing it runs the
    /// hooks again from the next update pass, in their usual order.
    /// </summary>
    [JsonIgnore]
    protected bool Sleeping
    {
        get => sleeping;
        set
        {
            TimedSleep = false;
            SleepTicket++;
            if (sleeping == value) return;
            sleeping = value;
            if (!value && Listed != Hooks) Loop.Wake(this);
        }
    }

    internal bool IsSleeping => sleeping;
    internal void EndSleep() => Sleeping = false;

    /// <summary>
    /// Sleeps as <see cref="Sleeping"/> does until seconds of game time have passed, and at least until the next
    /// frame; clearing Sleeping wakes it sooner. Disabling it drops the wake-up: it is awake when enabled again.
    /// </summary>
    protected void SleepFor(float seconds)
    {
        Sleeping = true;
        TimedSleep = true;
        Loop.WakeLater(this, seconds);
    }

    [JsonIgnore] public bool IsActiveAndEnabled => enabled && !IsDestroyed && !DestroyQueued && Entity is { ActiveInHierarchy: true };
    [JsonIgnore] public string Name => Entity.Name;
    [JsonIgnore] public string Tag => Entity.Tag;
    [JsonIgnore] public GameLoop Loop => loop ?? Entity.Loop;

    /// <summary>The entity's world position.</summary>
    [JsonIgnore]
    public Vector3 Position
    {
        get
        {
            if (TransformSlot < 0) return Entity.Position;
            // nested or not, the store holds the whole chain of a live entity
            loop!.Transforms.World(TransformSlot, out var position, out _, out _);
            return position;
        }
        set
        {
            if (TransformSlot < 0)
            {
                Entity.Position = value;
                return;
            }
            var store = loop!.Transforms;
            ref var n = ref store.Nodes[TransformSlot];
            if (n.Parent < 0) n.Position = value;
            else
            {
                store.World(n.Parent, out var pp, out var pr, out var ps);
                n.Position = TransformStore.ToLocal(value, pp, pr, ps);
            }
        }
    }

    internal void Attach(Entity entity)
    {
        Entity = entity;
        loop = entity.Loop;
        TransformSlot = entity.TransformSlot;
    }

    /// <summary>Raised once, right after OnDestroy, so whoever keeps a reference to this component can let go of it.</summary>
    public event Action<Component>? Destroyed;

    internal void RaiseDestroyed()
    {
        var handlers = Destroyed;
        Destroyed = null;
        handlers?.Invoke(this);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // the loop runs the hooks through these; subclasses only override them
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it runs until its first yield right away.</summary>
    public Routine StartRoutine(IEnumerator routine) => Loop.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Loop.Routines.Stop(routine); }
    public void StopAllRoutines() => Loop.Routines.StopAll(this);

    public static void Destroy(Entity? entity, float delay = 0f) => entity?.Loop.Destroy(entity, delay);
    public static void Destroy(Component? component, float delay = 0f) => component?.Entity?.Loop.Destroy(component, delay);

    public override string ToString() => $"{GetType().Name} on '{Entity?.Name}'";
}

[Flags]
internal enum HookFlags { None = 0, Update = 1, LateUpdate = 2 }

public static class ComponentExtensions
{
    /// <summary>True when the reference is set and not destroyed (the engine's stand-in for a live check).</summary>
    public static bool IsAlive(this Component? c) => c is { IsDestroyed: false };
    public static bool IsAlive(this Entity? e) => e is { IsDestroyed: false };
}
