namespace Chainmarch.Engine.Input;

public enum SteerDirection { Up, Down, Left, Right }

/// <summary>
/// The keys that steer, two for each direction (two sets, like WASD and the arrows). The move bindings read them every frame, so a key changed in a
/// menu steers at once, also for leads made before the change.
/// </summary>
public sealed class SteeringKeys
{
    public const int PerDirection = 2;

    public static readonly Key[] Defaults = { Key.W, Key.Up, Key.S, Key.Down, Key.A, Key.Left, Key.D, Key.Right };

    readonly Key[] keys = (Key[])Defaults.Clone();

    public Key Get(SteerDirection direction, int slot) => keys[Index(direction, slot)];

    public void Set(SteerDirection direction, int slot, Key key) => keys[Index(direction, slot)] = key;

    public void ResetToDefaults() => Defaults.CopyTo(keys, 0);

    static int Index(SteerDirection direction, int slot)
    {
        if ((uint)direction > (uint)SteerDirection.Right || (uint)slot >= PerDirection)
            throw new ArgumentOutOfRangeException(nameof(slot), $"{direction} slot {slot}");
        return (int)direction * PerDirection + slot;
    }
}
