using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Chainmarch.Engine.Audio;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine;

/// <summary>
/// The engine: entities, scenes, clocks and the frame. One frame, in order:
/// 1 clocks advance; 2 input is read and the interface handles pointers; 3 Start for components that have not started;
/// 3b the input phase (every <see cref="IInputReader"/>); 4 Update; 5 async delays and continuations; 6 timed routines; 7 physics (collider sync, trigger contacts);
/// 8 LateUpdate; 9 end-of-frame routines; 10 destroys that are due; 11 a queued scene load.
/// Drawing is recorded separately by <see cref="Record"/>.
/// </summary>
public sealed class GameLoop
{
    // The one ambient pointer: the loop running in this flow of work. It follows awaits and Task.Run, so a
    // save finishing on a pool thread still belongs to its own game, and two games on two threads never meet.
    // Only a frame, Enter and MakeCurrent set it; making a loop does not, so building a second game never
    // redirects the first one's calls.
    static readonly AsyncLocal<GameLoop?> current = new();

    /// <summary>The loop whose frame is running, or the one entered or made current in this flow of work.</summary>
    public static GameLoop Current => current.Value ?? throw new InvalidOperationException("No game loop is current here: step it, or name it with loop.Enter() or loop.MakeCurrent()");
    public static bool HasCurrent => current.Value != null;
    public static GameLoop? CurrentOrNull => current.Value;

    readonly List<Component> pendingStart = new();
    // the update lists hold each component's creation index beside it, so putting a woken one back in its place
    // compares numbers in the list instead of visiting every component on the way
    readonly record struct Listed(long Index, Component Component);
    readonly List<Listed> updaters = new();
    readonly List<Listed> lateUpdaters = new();
    readonly List<Component> inputReaders = new();
    // components that woke from sleep and go back into the update lists before the next pass
    readonly List<Component> waking = new();
    readonly List<Component> wakingLate = new();
    readonly List<Listed> rejoining = new();
    // timed sleepers by the game time they wake at, with the ticket of the sleep that asked
    readonly PriorityQueue<(Component Component, int Ticket), double> wakeList = new();
    readonly List<Entity> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(double at, object target)> delayedDestroys = new();
    readonly List<Component> constructed = new();
    // copies of lists that hooks may change while they are walked; reused, as pooled entities are switched on
    // and off many times a second
    readonly Stack<List<Component>> componentCopies = new();
    readonly Stack<List<Entity>> entityCopies = new();
    readonly InputSnapshot emptySnapshot = new();
    readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);
    bool listsDirty;
    long creationCounter;
    int constructionDepth;

    public GameTime Time { get; } = new();
    internal TransformStore Transforms { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayScheduler Delays { get; }
    public GameSynchronizationContext SyncContext { get; }
    public PhysicsWorld Physics { get; }
    public InputSystem Input { get; }
    public UiSystem UI { get; }
    public RenderSystem Render { get; }
    public AudioSystem Audio { get; } = new();
    public BlueprintLibrary Blueprints { get; }
    /// <summary>Shared uniform generator; seed it in tests for repeatable runs.</summary>
    public Random Random { get; set; } = new();
    /// <summary>The machine side of this game: data folder, preferences, usage log, content and art.</summary>
    public GamePlatform Platform { get; }
    /// <summary>The game object built around this loop (the game's context); the engine never reads it.</summary>
    public object? Owner { get; set; }

    /// <summary>A loop over platform (by default the per-user data folder and the shipped content).</summary>
    public GameLoop(GamePlatform? platform = null)
    {
        Platform = platform ?? new GamePlatform();
        SyncContext = new GameSynchronizationContext();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Delays = new DelayScheduler(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem();
        UI = new UiSystem(this);
        Render = new RenderSystem(this);
        Blueprints = new BlueprintLibrary(this);
    }

    /// <summary>
    /// Makes this loop current for the rest of the calling flow of work: the top of a program or a test fixture.
    /// Anywhere else use <see cref="Enter"/>, which puts the previous loop back.
    /// </summary>
    public void MakeCurrent()
    {
        current.Value = this;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
    }

    /// <summary>
    /// Makes this loop current until the scope is disposed, then puts back whatever was current before. A helper
    /// that enters a game leaves its caller's game alone, whether the helper is synchronous or asynchronous.
    /// </summary>
    public Entered Enter() => new(this);

    /// <summary>A loop entered for a while; disposing it restores the loop and synchronisation context from before.</summary>
    public readonly struct Entered : IDisposable
    {
        readonly GameLoop? previous;
        readonly SynchronizationContext? previousContext;
        readonly bool changed;

        internal Entered(GameLoop loop)
        {
            previous = current.Value;
            previousContext = SynchronizationContext.Current;
            changed = previous != loop || previousContext != loop.SyncContext;
            if (changed) loop.MakeCurrent();
        }

        public void Dispose()
        {
            if (!changed) return;
            current.Value = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    internal long NextCreationIndex() => ++creationCounter;

    /// <summary>Logs the warning the first time its key comes up in this game (a missing animation, an unknown layer).</summary>
    public void WarnOnce(string key, string message)
    {
        bool first;
        lock (warned) first = warned.Add(key);
        if (first) Log.Warning(message);
    }

    /// <summary>Runs one frame of dt game seconds; real time advances by realDt (dt when not given).</summary>
    public void Step(float dt, InputSnapshot? input = null, double? realDt = null)
    {
        // the loop being stepped is the current one for the frame, and game code awaiting during a frame resumes here,
        // never through a context some caller wrapped around ours (a test runner's counting context waits forever for
        // continuations that only this loop would pump); the caller's game is back once the frame is over
        using var entered = Enter();
        Time.Advance(dt, realDt ?? dt);
        Input.BeginFrame(input ?? emptySnapshot);
        UI.ProcessInput();
        WakeDue();
        RunStarts();
        RunInputPhase();
        RunUpdates(updaters, waking, late: false);
        Delays.Tick();
        SyncContext.Pump();
        Routines.Tick();
        Physics.Step();
        RunUpdates(lateUpdaters, wakingLate, late: true);
        Routines.TickEndOfFrame();
        ProcessDelayedDestroys();
        FlushDestroys();
        Scenes.ProcessPending();
        CompactLists();
    }

    /// <summary>Steps n frames of dt each.</summary>
    public void StepFrames(int n, float dt = 1f / 60f, InputSnapshot? input = null)
    {
        for (int i = 0; i < n; i++) Step(dt, input);
    }

    /// <summary>Steps until the predicate holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 6000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(dt);
        }
        return done();
    }

    /// <summary>Records the frame's drawing for a viewport of the given size.</summary>
    public DrawList Record(int viewportWidth, int viewportHeight)
    {
        Render.Record(viewportWidth, viewportHeight);
        UI.Draw(Render.DrawList);
        Render.DrawList.Sort();
        return Render.DrawList;
    }

    // ---- entities ----

    public Entity CreateEntity(string name, Entity? parent = null)
    {
        var e = new Entity(this, name, parent?.Scene ?? Scenes.ActiveScene);
        if (parent != null) e.SetParent(parent, keepWorldPosition: false);
        else e.Scene.AddRoot(e);
        return e;
    }

    public bool IsConstructing => constructionDepth > 0;

    /// <summary>Builds entities inside build, then wakes every component added, in creation order.</summary>
    public T Construct<T>(Func<T> build)
    {
        constructionDepth++;
        T result;
        try { result = build(); }
        finally { constructionDepth--; }
        if (constructionDepth == 0) WakeConstructed();
        return result;
    }

    internal void NoteConstructed(Component c) => constructed.Add(c);

    internal List<Component> CopyOf(List<Component> source)
    {
        var copy = componentCopies.Count > 0 ? componentCopies.Pop() : new List<Component>();
        copy.AddRange(source);
        return copy;
    }

    internal List<Entity> CopyOf(List<Entity> source)
    {
        var copy = entityCopies.Count > 0 ? entityCopies.Pop() : new List<Entity>();
        copy.AddRange(source);
        return copy;
    }

    internal void Return(List<Component> copy)
    {
        copy.Clear();
        componentCopies.Push(copy);
    }

    internal void Return(List<Entity> copy)
    {
        copy.Clear();
        entityCopies.Push(copy);
    }

    void WakeConstructed()
    {
        while (constructed.Count > 0)
        {
            var batch = CopyOf(constructed);
            constructed.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.Awoken || !c.Entity.ActiveInHierarchy) continue;
                Awaken(c);
            }
            Return(batch);
        }
    }

    /// <summary>Instantiates a named blueprint at a position, under parent or at the scene root.</summary>
    public Entity? Instantiate(string blueprint, Vector3 position, Entity? parent = null) =>
        Blueprints.Instantiate(blueprint, position, parent);

    // ---- lifecycle ----

    static readonly ConcurrentDictionary<Type, HookFlags> hookCache = new();

    static HookFlags HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var flags = HookFlags.None;
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        if (type.GetMethod("Update", bf, Type.EmptyTypes)?.DeclaringType != typeof(Component)) flags |= HookFlags.Update;
        if (type.GetMethod("LateUpdate", bf, Type.EmptyTypes)?.DeclaringType != typeof(Component)) flags |= HookFlags.LateUpdate;
        return flags;
    });

    internal void Register(Component c)
    {
        c.Hooks = HooksOf(c.GetType());
        if ((c.Hooks & HookFlags.Update) != 0) updaters.Add(new Listed(c.CreationIndex, c));
        if ((c.Hooks & HookFlags.LateUpdate) != 0) lateUpdaters.Add(new Listed(c.CreationIndex, c));
        c.Listed = c.Hooks;
        if (c is IInputReader) inputReaders.Add(c);
    }

    internal void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Guard(c, Hook.Awake);
        if (!c.IsDestroyed && c.Enabled && c.Entity.ActiveInHierarchy && !c.EnabledCalled) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        c.EnabledCalled = true;
        Guard(c, Hook.OnEnable);
        if (!c.Started) pendingStart.Add(c);
    }

    internal void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        if (c.TimedSleep) c.EndSleep();
        Guard(c, Hook.OnDisable);
    }

    enum Hook { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // a switch rather than a delegate: hooks run whenever a pooled entity is switched on or off
    static void Guard(Component c, Hook hook)
    {
        // a component built or destroyed from outside a frame still runs its hooks in its own game
        using var entered = c.Loop.Enter();
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.RunAwake(); break;
                case Hook.OnEnable: c.RunOnEnable(); break;
                case Hook.Start: c.RunStart(); break;
                case Hook.OnDisable: c.RunOnDisable(); break;
                case Hook.OnDestroy: c.RunOnDestroy(); break;
            }
        }
        catch (Exception ex) { Log.Error($"{hook} of {c} failed: {ex}"); }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = CopyOf(pendingStart);
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // it rejoins the queue when enabled again
            c.Started = true;
            Guard(c, Hook.Start);
        }
        Return(batch);
    }

    void RunInputPhase()
    {
        int count = inputReaders.Count; // readers added during the phase wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = inputReaders[i];
            if (!c.Started || !c.EnabledCalled || c.IsDestroyed || c.DestroyQueued) continue;
            try { ((IInputReader)c).ReadInput(); }
            catch (Exception ex) { Log.Error($"ReadInput of {c} failed: {ex}"); }
        }
    }

    internal void Wake(Component c)
    {
        if ((c.Hooks & ~c.Listed & HookFlags.Update) != 0) waking.Add(c);
        if ((c.Hooks & ~c.Listed & HookFlags.LateUpdate) != 0) wakingLate.Add(c);
    }

    internal void WakeLater(Component c, float seconds) =>
        wakeList.Enqueue((c, c.SleepTicket), Time.NowPrecise + (seconds > 0f ? seconds : 0f));

    /// <summary>Timed sleepers waiting for a wake-up (stale entries included until their time comes).</summary>
    public int WakeListCount => wakeList.Count;

    void WakeDue()
    {
        // a hair of slack, so a sleep that adds up to the frame's time to the last bit still ends on it
        double now = Time.NowPrecise + 1e-7;
        while (wakeList.TryPeek(out var entry, out double at) && at <= now)
        {
            wakeList.Dequeue();
            // a wake or a new sleep since outran this entry
            var (c, ticket) = entry;
            if (c.IsDestroyed || !c.TimedSleep || c.SleepTicket != ticket) continue;
            c.EndSleep();
        }
    }

    void RunUpdates(List<Listed> list, List<Component> woken, bool late)
    {
        var hook = late ? HookFlags.LateUpdate : HookFlags.Update;
        if (woken.Count > 0) Rejoin(list, woken, hook);
        int count = list.Count; // components added during the pass wait for the next frame
        // sleepers and the destroyed drop out as the pass meets them, so the rest close up behind; sweeping the
        // lists separately would touch every component once more in each frame that destroys anything
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = list[i].Component;
            if (c.IsSleeping || c.IsDestroyed)
            {
                c.Listed &= ~hook;
                continue;
            }
            // rewrite a slot only once something ahead dropped out
            if (kept != i) list[kept] = list[i];
            kept++;
            if (!c.Started || !c.EnabledCalled || c.IsDestroyed || c.DestroyQueued) continue;
            try
            {
                if (late) c.RunLateUpdate();
                else c.RunUpdate();
            }
            catch (Exception ex) { Log.Error($"{(late ? "LateUpdate" : "Update")} of {c} failed: {ex}"); }
        }
        if (kept < count)
        {
            int added = list.Count - count;
            for (int i = 0; i < added; i++) list[kept + i] = list[count + i];
            list.RemoveRange(kept + added, count - kept);
        }
    }

    // puts woken components back where they were: the lists run in creation order, which is the order they joined in
    void Rejoin(List<Listed> list, List<Component> woken, HookFlags hook)
    {
        rejoining.Clear();
        foreach (var c in woken)
        {
            // asleep again, gone, or never left: nothing to put back
            if (c.IsSleeping || c.IsDestroyed || (c.Listed & hook) != 0) continue;
            c.Listed |= hook;
            rejoining.Add(new Listed(c.CreationIndex, c));
        }
        woken.Clear();
        if (rejoining.Count == 0) return;
        CollectionsMarshal.AsSpan(rejoining).Sort(static (a, b) => a.Index.CompareTo(b.Index));
        // merge from the back, so every component moves once
        int i = list.Count - 1, t = rejoining.Count - 1;
        for (int k = 0; k < rejoining.Count; k++) list.Add(default);
        for (int w = list.Count - 1; t >= 0; w--)
            list[w] = i >= 0 && list[i].Index > rejoining[t].Index ? list[i--] : rejoining[t--];
        rejoining.Clear();
    }

    // ---- destroy ----

    /// <summary>Destroys at the end of this frame, or once delay game seconds have passed.</summary>
    public void Destroy(Entity e, float delay = 0f)
    {
        if (e.IsDestroyed) return;
        if (delay > 0f) { delayedDestroys.Add((Time.NowPrecise + delay, e)); return; }
        if (e.DestroyQueued) return;
        e.DestroyQueued = true;
        destroyQueue.Add(e);
    }

    public void Destroy(Component c, float delay = 0f)
    {
        if (c.IsDestroyed) return;
        if (delay > 0f) { delayedDestroys.Add((Time.NowPrecise + delay, c)); return; }
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys right away, running OnDisable and OnDestroy before returning.</summary>
    public void DestroyImmediate(Entity e)
    {
        if (e.IsDestroyed) return;
        DestroyEntityNow(e);
        e.DetachFromParentForDestroy();
    }

    void ProcessDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        var now = Time.NowPrecise;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var (at, target) = delayedDestroys[i];
            if (at > now + 1e-9) continue;
            if (target is Entity e) Destroy(e);
            else if (target is Component c) Destroy(c);
            delayedDestroys.RemoveAt(i--);
        }
    }

    internal void FlushDestroys()
    {
        // destroying can queue more (OnDestroy destroying others), so drain until empty
        for (int guard = 0; guard < 64 && (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0); guard++)
        {
            var comps = CopyOf(componentDestroyQueue);
            componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            Return(comps);
            var ents = CopyOf(destroyQueue);
            destroyQueue.Clear();
            foreach (var e in ents)
            {
                if (e.IsDestroyed) continue;
                DestroyEntityNow(e);
                e.DetachFromParentForDestroy();
            }
            Return(ents);
        }
    }

    void DestroyEntityNow(Entity e)
    {
        if (e.IsDestroyed) return;
        var kids = CopyOf(e.ChildList);
        foreach (var child in kids) DestroyEntityNow(child);
        Return(kids);
        var own = CopyOf(e.ComponentList);
        foreach (var c in own) DestroyComponentNow(c, keepRecord: true);
        Return(own);
        e.IsDestroyed = true;
        e.ReleaseTransform();
    }

    void DestroyComponentNow(Component c, bool keepRecord = false)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) CallDisable(c);
        if (c.Awoken) Guard(c, Hook.OnDestroy);
        c.IsDestroyed = true;
        c.TransformSlot = -1;
        if (c is ITriggerListener or ITriggerExitListener) c.Entity.TriggerListeners--;
        Routines.StopAll(c);
        listsDirty = true;
        if (!keepRecord) c.Entity.RemoveComponentRecord(c);
        try { c.RaiseDestroyed(); }
        catch (Exception ex) { Log.Error($"A listener to the end of {c} failed: {ex}"); }
    }

    void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        inputReaders.RemoveAll(static c => c.IsDestroyed);
    }
}
