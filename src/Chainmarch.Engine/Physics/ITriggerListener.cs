namespace Chainmarch.Engine.Physics;

/// <summary>
/// Implemented by components that react when a collider on their entity starts touching another one and
/// at least one of the two is a trigger. Raised once per pair, on both entities, during the physics phase.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider self, Collider other);
}

/// <summary>
/// Raised when a touching pair separates. Not raised when the pair ends because a collider was disabled or
/// destroyed: that pair is simply forgotten.
/// </summary>
public interface ITriggerExitListener
{
    void OnTriggerExit(Collider self, Collider other);
}
