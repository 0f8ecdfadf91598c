/*
 * Combines several bindings into one value and turns its changes into Started, Performed and
 * Canceled events. The Read and Pressed members evaluate the bindings on each call, whereas
 * Dispatch compares the current value with the one it stored last and raises the events. The
 * owning InputActionMap decides whether the action is enabled, and calls ResetForEnable, Dispatch
 * and MarkDisabled.
 */
using System.Numerics;

namespace Chainmarch.Engine.Input;

public enum InputActionType { Value, Button }

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// A named input read from one or more bindings; the strongest binding wins.
/// Callbacks run at the start of the frame: Started and Performed when it leaves rest, Performed again
/// whenever a value action's value changes, Canceled when it returns to rest.
/// </summary>
public sealed class InputAction
{
    readonly List<InputBinding> bindings = new();
    /// <summary>
    /// The value and state that the last raised event reported, kept so that Dispatch can detect a
    /// change.
    /// </summary>
    Vector2 lastValue;
    bool lastActuated;

    internal InputAction(InputActionMap map, string name, InputActionType type)
    {
        Map = map;
        Name = name;
        Type = type;
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public InputActionType Type { get; }
    public IReadOnlyList<InputBinding> Bindings => bindings;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool Enabled => Map.Enabled;

    public event Action<InputAction>? Started;
    public event Action<InputAction>? Performed;
    public event Action<InputAction>? Canceled;

    public InputAction AddBinding(InputBinding binding)
    {
        bindings.Add(binding);
        return this;
    }

    public Vector2 ReadVector() => Enabled ? Evaluate(previous: false) : Vector2.Zero;
    public float ReadFloat() => ReadVector().X;
    public bool IsPressed() => Enabled && IsActuated(Evaluate(previous: false));
    /// <summary>
    /// Compares this frame's input with the previous frame's, independently of what Dispatch has
    /// stored.
    /// </summary>
    public bool WasPressedThisFrame() => Enabled && IsActuated(Evaluate(false)) && !IsActuated(Evaluate(true));
    public bool WasReleasedThisFrame() => Enabled && !IsActuated(Evaluate(false)) && IsActuated(Evaluate(true));

    Vector2 Evaluate(bool previous)
    {
        var input = Map.Input;
        Vector2 best = Vector2.Zero;
        float bestLen = 0f;
        foreach (var b in bindings)
        {
            var v = b.Read(input, previous);
            var len = v.LengthSquared();
            // The strict comparison lets the binding added first win a tie. With (0.6, 0) and (0,
            // 1) the squared lengths are 0.36 and 1, so the second wins.
            if (len > bestLen) { best = v; bestLen = len; }
        }
        return best;
    }

    /// <summary>
    /// A button looks at X alone and needs at least 0.5, so 0.4 or -1 does not press it; a value
    /// action leaves rest at anything other than zero.
    /// </summary>
    bool IsActuated(Vector2 v) => Type == InputActionType.Button ? v.X >= 0.5f : v != Vector2.Zero;

    internal void ResetForEnable()
    {
        lastValue = Vector2.Zero;
        // Input already held when the map is enabled therefore raises Started at the next
        // Dispatch.
        lastActuated = false;
        Phase = InputActionPhase.Waiting;
    }

    internal void MarkDisabled()
    {
        // Releasing on disable keeps listeners from holding a stale direction.
        bool wasActuated = lastActuated;
        lastValue = Vector2.Zero;
        lastActuated = false;
        Phase = InputActionPhase.Disabled;
        if (wasActuated) Raise(Canceled, "Canceled");
    }

    internal void Dispatch()
    {
        var value = Evaluate(previous: false);
        bool actuated = IsActuated(value);
        // For a value action, X readings of 0, 0.5, 0.5, 1, 0 raise nothing, Started and
        // Performed, nothing, Performed, then Canceled.
        if (actuated && !lastActuated)
        {
            lastValue = value;
            lastActuated = true;
            Phase = InputActionPhase.Started;
            Raise(Started, "Started");
            Phase = InputActionPhase.Performed;
            Raise(Performed, "Performed");
        }
        else if (actuated)
        {
            if (Type == InputActionType.Value && value != lastValue)
            {
                lastValue = value;
                Raise(Performed, "Performed");
            }
        }
        else if (lastActuated)
        {
            lastValue = Vector2.Zero;
            lastActuated = false;
            Phase = InputActionPhase.Canceled;
            Raise(Canceled, "Canceled");
            Phase = InputActionPhase.Waiting;
        }
    }

    void Raise(Action<InputAction>? handler, string what)
    {
        if (handler == null) return;
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run.
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<InputAction>)d)(this); }
            catch (Exception ex) { Log.Error($"Input action '{Map.Name}/{Name}' {what} handler failed: {ex}"); }
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}
