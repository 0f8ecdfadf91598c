/*
 * Carries a hero's state into the save list, where HeroService uses the last heroID match.
 */
namespace Chainmarch.Game.Persistence;

/// <summary>One hero's lasting state.</summary>
public sealed class HeroSave
{
    public int heroID;
    public bool isUnlocked;
    public float lifeCurrent;
    public List<string> upgrades = new();
    public HeroXP heroXp = new();
}
