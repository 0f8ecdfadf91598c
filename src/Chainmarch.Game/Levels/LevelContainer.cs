using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Levels;

/// <summary>
/// One authored layout of an area at one difficulty. The layout's entities (ground, walls, rivers, spawn points)
/// are built only when the level flow chooses it.
/// </summary>
public sealed class LevelContainer
{
    public string levelID = "";
    public Area area;
    public LevelDifficulty levelDifficulty;
    /// <summary>The layout's text file, relative to the content folder.</summary>
    public string layout = "";
    public string displayName = "";

    [System.Text.Json.Serialization.JsonIgnore] public Entity? levelAsset;
    [System.Text.Json.Serialization.JsonIgnore] public Entity? levelSpawnPoints;
    [System.Text.Json.Serialization.JsonIgnore] public LevelLayout? Layout { get; internal set; }

    public string TileSheet => "tiles_" + area.ToString().ToLowerInvariant();

    /// <summary>A copy for one level scene, with the layout the content check already read.</summary>
    public LevelContainer Fresh(LevelLayout? checkedLayout = null) => new()
    {
        levelID = levelID,
        area = area,
        levelDifficulty = levelDifficulty,
        layout = layout,
        displayName = displayName,
        Layout = checkedLayout ?? Layout,
    };

    public string Title => displayName.Length > 0 ? displayName : $"{AreaNames.Of(area)} - {levelDifficulty}";

    /// <summary>Builds the layout under parent; false (logged) when its file cannot be read.</summary>
    public bool Activate(Entity parent)
    {
        if (levelAsset.IsAlive())
        {
            levelAsset!.SetActive(true);
            return true;
        }
        Layout ??= LevelLayout.Load(layout);
        if (Layout == null)
        {
            Log.Error($"Level {levelID}: layout '{layout}' could not be loaded");
            return false;
        }
        levelAsset = Entity.Create("Layout " + levelID, parent);
        LayoutBuilder.Ground(levelAsset, Layout, TileSheet, StableSeed(levelID));
        LayoutBuilder.Obstacles(levelAsset, Layout);
        levelSpawnPoints = Entity.Create("SpawnPoints", levelAsset);
        for (int i = 0; i < Layout.SpawnCells.Count; i++)
        {
            var point = Entity.Create("SpawnPoint" + i, levelSpawnPoints);
            point.Position2 = LevelLayout.CellCenter(Layout.SpawnCells[i]);
        }
        if (Layout.SpawnCells.Count == 0) Log.Warning($"Level {levelID}: layout '{layout}' has no spawn point 'E'");
        return true;
    }

    // string hashes change from run to run; the ground's look must not
    static int StableSeed(string text)
    {
        int h = 17;
        foreach (char c in text) h = unchecked(h * 31 + c);
        return h & 0x7fffffff;
    }

    /// <summary>World positions of the spawn points, in their order.</summary>
    public List<Vector3> SpawnPositions()
    {
        var result = new List<Vector3>();
        if (!levelSpawnPoints.IsAlive()) return result;
        foreach (var child in levelSpawnPoints!.Children) result.Add(child.Position);
        return result;
    }
}
