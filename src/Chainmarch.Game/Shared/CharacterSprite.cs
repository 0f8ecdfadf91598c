using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Shared;

/// <summary>Finds a character's figure: the child called "Sprite", else the first sprite that is not part of its health bar.</summary>
public static class CharacterSprite
{
    public const string ChildName = "Sprite";

    public static SpriteRenderer? Find(Entity? e)
    {
        if (!e.IsAlive()) return null;
        var named = e!.FindChild(ChildName)?.GetComponent<SpriteRenderer>();
        if (named != null) return named;
        var own = e.GetComponent<SpriteRenderer>();
        if (own != null) return own;
        foreach (var child in e.Children)
        {
            if (child.GetComponent<HealthBar>() != null) continue;
            var found = child.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
