using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.RunMap;

/// <summary>Puts the spotlight on the next area's spot of the world picture.</summary>
public sealed class MapHighlighter : Component
{
    /// <summary>Spot of each area, by the index of the table below, in the picture's units from its top-left.</summary>
    public List<Vector2> spotlightPositions = new();
    public UiRect? spotlight;
    public int targetIndex;

    // Rarovodav, Forest, Fort, Den, Cave, Boneyard, Crypt, Temple, Castle
    static readonly int[] Index = [0, 0, 1, 4, 5, 2, 3, 7, 6];

    public static int IndexFor(Area area) => Index[(int)area];

    public void OnLoad(Area area)
    {
        Log.Info("Maphighlighter online: " + RunManager.IsRunComplete());
        if ((int)area < 0 || (int)area > 8) return;
        targetIndex = Index[(int)area];
        if (spotlight == null || targetIndex >= spotlightPositions.Count) return;
        var size = spotlight.SizeDelta;
        spotlight.Place(UiAnchor.TopLeft, spotlightPositions[targetIndex] - size / 2, size);
        spotlight.Entity.SetActive(true);
    }
}
