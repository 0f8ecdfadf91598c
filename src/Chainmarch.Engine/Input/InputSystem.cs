namespace Chainmarch.Engine.Input;

/// <summary>The frame's input, derived from the host's raw snapshot.</summary>
public sealed class InputSystem
{
    readonly InputSnapshot current = new();
    readonly InputSnapshot previous = new();

    public InputSnapshot Current => current;

    internal void BeginFrame(InputSnapshot raw)
    {
        previous.CopyFrom(current);
        current.CopyFrom(raw);
    }

    public bool GetKey(Key k) => current.KeysDown.Contains(k);
    public bool GetKeyDown(Key k) => current.KeysDown.Contains(k) && !previous.KeysDown.Contains(k);
    public bool GetKeyUp(Key k) => !current.KeysDown.Contains(k) && previous.KeysDown.Contains(k);
}
