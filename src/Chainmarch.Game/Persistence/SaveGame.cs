namespace Chainmarch.Game.Persistence;

/// <summary>The whole save file. Field order is the file's key order.</summary>
public sealed class SaveGame
{
    public float saveVersion = 1.0f;
    public RunSave runSave = new();
    public LevelSave levelSave = new();
    public List<HeroSave> heroSaves = new();
    public PurchaseSave purchaseSave = new();
    public ProgressSave progressSave = new();
}
