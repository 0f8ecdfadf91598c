/*
 * Calls listeners in the order they were added. Invoke walks a copy of the list, so a listener may
 * add or remove others while it runs, and the change counts from the next Invoke.
 */
namespace Chainmarch.Engine.UI;

/// <summary>A list of listeners a widget calls; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Removes one matching entry, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Interface listener failed: {ex}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Works like the version without a value, handing the same value to each listener.
    /// </summary>
    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception ex) { Log.Error($"Interface listener failed: {ex}"); }
        }
    }
}
