using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>One registered level.</summary>
public sealed class LevelData
{
    public string levelID = "";
    /// <summary>Area key such as "forest"; "" for the world, the tutorial and the shop.</summary>
    public string areaID = "";
    public int sceneIndex;
    public bool isUnlocked = true;
    /// <summary>Best rating; 0 = not beaten.</summary>
    public int maxRating;
    public string displayName = "";
    public string areaDisplayName = "";
    /// <summary>Level ids that must all be beaten to unlock this one.</summary>
    public List<string> dependencies = new();

    public override string ToString() => $"{levelID} ({displayName})";
}
