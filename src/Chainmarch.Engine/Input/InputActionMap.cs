/*
 * Groups actions under one Enabled flag and passes it on to them. Enable resets the actions and
 * has the InputSystem track the map; Disable untracks it and releases them. Dispatch runs each
 * action in the order it was added.
 */
namespace Chainmarch.Engine.Input;

/// <summary>A named set of actions that is enabled and disabled together.</summary>
public sealed class InputActionMap
{
    readonly List<InputAction> actions = new();

    internal InputActionMap(InputSystem input, string name)
    {
        Input = input;
        Name = name;
    }

    public InputSystem Input { get; }
    public string Name { get; }
    public bool Enabled { get; private set; }
    public IReadOnlyList<InputAction> Actions => actions;

    public InputAction AddAction(string name, InputActionType type, params InputBinding[] bindings)
    {
        // Names are compared without regard to case, so "Jump" and "jump" clash.
        if (FindAction(name) != null) throw new ArgumentException($"Action map '{Name}' already has an action '{name}'");
        var a = new InputAction(this, name, type);
        foreach (var b in bindings) a.AddBinding(b);
        actions.Add(a);
        // Enable has already run for this map, so a late action must be made ready here.
        if (Enabled) a.ResetForEnable();
        return a;
    }

    public InputAction? FindAction(string name)
    {
        foreach (var a in actions)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    public InputAction this[string name] =>
        FindAction(name) ?? throw new KeyNotFoundException($"Action map '{Name}' has no action '{name}'");

    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        foreach (var a in actions) a.ResetForEnable();
        Input.Track(this);
    }

    public void Disable()
    {
        if (!Enabled) return;
        // Cleared before the actions are released, so Canceled handlers read zero from them and a
        // nested Disable returns at once.
        Enabled = false;
        Input.Untrack(this);
        foreach (var a in actions) a.MarkDisabled();
    }

    internal void Dispatch()
    {
        foreach (var a in actions)
        {
            if (!Enabled) return; // a callback may disable the map
            a.Dispatch();
        }
    }
}
