namespace Chainmarch.Game.Persistence;

/// <summary>Progress across runs.</summary>
public sealed class ProgressSave
{
    /// <summary>Area keys such as "forest"; the level registry holds this very list while it is live.</summary>
    public List<string> areasUnlocked = new();
    public int runsPlayed;
}
