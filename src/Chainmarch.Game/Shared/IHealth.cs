namespace Chainmarch.Game.Shared;

/// <summary>Health of anything that can be hit: heroes and enemies.</summary>
public interface IHealth
{
    bool IsAlive();
    /// <summary>Returns the damage actually applied (0 when absorbed, never more than the health left).</summary>
    float TakeDamage(float dmg);
    void RestoreHealth(float amount);
    void Death();
    float GetHealth();
    /// <summary>Current over maximum.</summary>
    float GetHealthPctg();
    float GetMaxHealth();
}
