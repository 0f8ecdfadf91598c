using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>
/// The game's one publish/subscribe registry. It lives on an entity (the shell carries it); the static
/// operations find the running game's on first use, and a bus of another game is never used.
/// Dispatch is synchronous and re-entrant on the game thread.
/// </summary>
public sealed partial class EventManager : Component
{
    static EventManager? eventManager
    {
        get => GameLoop.HasCurrent ? GameContext.Current.Bus : null;
        set { if (GameLoop.HasCurrent) GameContext.Current.Bus = value; }
    }

    Dictionary<string, ObjectEvent>? eventDictionary;
    // the keys each owning component listens under, so its listeners go the moment it is destroyed
    readonly Dictionary<Component, List<ObjectEvent>> byOwner = new(ReferenceEqualityComparer.Instance);

    /// <summary>The live manager of the current loop, found and initialised on first use; null (and logged) when none exists.</summary>
    public static EventManager? instance
    {
        get
        {
            if (IsUsable(eventManager)) return eventManager;
            eventManager = Find();
            if (eventManager == null)
            {
                Log.Error("There needs to be exactly one active EventManager in the scene");
                return null;
            }
            eventManager.Init();
            return eventManager;
        }
    }

    public void Init() => eventDictionary ??= new Dictionary<string, ObjectEvent>();

    /// <summary>Adds a listener; its owner is taken from the delegate's target when that is a component.</summary>
    public static void Subscribe(string eventName, Action<object> listener) =>
        Subscribe(eventName, listener, listener.Target as Component);

    /// <summary>Adds a listener owned by a component: once the owner is destroyed the listener is dropped.</summary>
    public static void Subscribe(string eventName, Action<object> listener, Component? owner)
    {
        var manager = instance;
        if (manager == null) return;
        var dict = manager.eventDictionary!;
        if (!dict.TryGetValue(eventName, out var entry))
        {
            entry = new ObjectEvent();
            dict[eventName] = entry;
        }
        // an owner already gone would never be told of its own end
        if (owner is { IsDestroyed: true }) return;
        entry.Add(new Listener(listener, owner));
        if (owner != null) manager.Track(owner, entry);
    }

    void Track(Component owner, ObjectEvent entry)
    {
        if (!byOwner.TryGetValue(owner, out var entries))
        {
            byOwner[owner] = entries = new List<ObjectEvent>(2);
            owner.Destroyed += OnOwnerDestroyed;
        }
        if (!entries.Contains(entry)) entries.Add(entry);
    }

    void OnOwnerDestroyed(Component owner)
    {
        if (!byOwner.Remove(owner, out var entries)) return;
        foreach (var entry in entries) entry.RemoveOwner(owner);
    }

    /// <summary>Removes every registration of the listener; quiet when no manager has been found.</summary>
    public static void UnSubscribe(string eventName, Action<object> listener)
    {
        // uses the cached manager only, so unsubscribing during teardown never searches or logs
        if (!IsUsable(eventManager)) return;
        if (eventManager!.eventDictionary != null && eventManager.eventDictionary.TryGetValue(eventName, out var entry))
            entry.Remove(listener);
    }

    public static void TriggerEvent(string eventName, object param)
    {
        var manager = instance;
        if (manager == null) return;
        if (!manager.eventDictionary!.TryGetValue(eventName, out var entry)) return;
        entry.Invoke(eventName, param);
    }

    /// <summary>Whether anything has ever subscribed to the key (entries are never removed).</summary>
    public static bool HasEntry(string eventName) =>
        IsUsable(eventManager) && eventManager!.eventDictionary != null && eventManager.eventDictionary.ContainsKey(eventName);

    /// <summary>Number of listeners registered under the key; with liveOnly, those whose owner is not destroyed.</summary>
    public static int ListenerCount(string eventName, bool liveOnly = false) =>
        IsUsable(eventManager) && eventManager!.eventDictionary != null && eventManager.eventDictionary.TryGetValue(eventName, out var e)
            ? e.Count(liveOnly) : 0;

    /// <summary>Listeners held under every key that has any, live or not (what the bus keeps in memory).</summary>
    public static IReadOnlyDictionary<string, int> ListenerCounts() =>
        IsUsable(eventManager) && eventManager!.eventDictionary != null
            ? eventManager.eventDictionary.Where(kv => kv.Value.Count(false) > 0).ToDictionary(kv => kv.Key, kv => kv.Value.Count(false))
            : new Dictionary<string, int>();

    /// <summary>Finds the live manager or puts one on a persistent entity of its own (tests and tools).</summary>
    public static EventManager Ensure()
    {
        if (IsUsable(eventManager)) return eventManager!;
        var found = Find();
        if (found == null)
        {
            var entity = Entity.Create("EventManager");
            entity.Loop.Scenes.DontDestroyOnLoad(entity);
            found = entity.AddComponent<EventManager>();
        }
        found.Init();
        eventManager = found;
        return found;
    }

    protected override void OnDestroy()
    {
        if (eventManager == this) eventManager = null;
        foreach (var owner in byOwner.Keys) owner.Destroyed -= OnOwnerDestroyed;
        byOwner.Clear();
    }

    // the running game remembers only its own bus, so one left by an earlier game is never reached
    static bool IsUsable(EventManager? m) => m is { IsDestroyed: false };

    static EventManager? Find()
    {
        if (!GameLoop.HasCurrent) return null;
        var scenes = GameLoop.Current.Scenes;
        return ServiceInstance.SearchIn<EventManager>(scenes.PersistentScene) ?? ServiceInstance.SearchIn<EventManager>(scenes.ActiveScene);
    }

    readonly record struct Listener(Action<object> Callback, Component? Owner)
    {
        public bool Dead => Owner is { IsDestroyed: true };
    }

    /// <summary>The ordered listeners of one event name.</summary>
    sealed class ObjectEvent
    {
        readonly List<Listener> listeners = new();
        Listener[]? snapshot;

        public int Count(bool liveOnly) => liveOnly ? listeners.Count(l => !l.Dead) : listeners.Count;

        public void Add(Listener l)
        {
            listeners.Add(l);
            snapshot = null;
        }

        public void Remove(Action<object> callback)
        {
            if (listeners.RemoveAll(l => l.Callback.Equals(callback)) > 0) snapshot = null;
        }

        public void RemoveOwner(Component owner)
        {
            if (listeners.RemoveAll(l => ReferenceEquals(l.Owner, owner)) > 0) snapshot = null;
        }

        public void Invoke(string eventName, object param)
        {
            // a dispatch works on the list as it was when it began, so changes made by listeners wait for the next one
            var current = snapshot ??= listeners.ToArray();
            bool anyDead = false;
            foreach (var l in current)
            {
                if (l.Dead)
                {
                    anyDead = true;
                    continue;
                }
                try { l.Callback(param); }
                catch (Exception ex) { Log.Error($"Listener {Describe(l)} of {eventName} failed: {ex}"); }
            }
            // an owner destroyed before it was noted (another game's component, a bus replaced) goes here
            if (anyDead && listeners.RemoveAll(l => l.Dead) > 0) snapshot = null;
        }

        static string Describe(Listener l) => l.Owner != null ? $"{l.Owner}.{l.Callback.Method.Name}" : l.Callback.Method.Name;
    }
}
