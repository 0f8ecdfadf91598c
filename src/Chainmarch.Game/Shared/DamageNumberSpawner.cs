using Chainmarch.Engine;

namespace Chainmarch.Game.Shared;

/// <summary>Shows floating numbers over its entity: damage taken, critical hits, healing.</summary>
public sealed class DamageNumberSpawner : Component
{
    public string numberPrefab = FloatingNumber.BlueprintName;

    public FloatingNumber? SpawnNumber(float number) => SpawnNumber(number, NumberKind.Damage);

    public FloatingNumber? SpawnNumber(float number, NumberKind kind)
    {
        if (!IsActiveAndEnabled) return null;
        return FloatingNumber.Spawn(Loop, numberPrefab, Entity.Position, number, kind);
    }
}
