namespace Chainmarch.Game.Persistence;

/// <summary>Best rating per level as two parallel lists: levelRating[i] belongs to levelID[i]; 0 = not beaten.</summary>
public sealed class LevelSave
{
    public List<string> levelID = new();
    public List<int> levelRating = new();
}
