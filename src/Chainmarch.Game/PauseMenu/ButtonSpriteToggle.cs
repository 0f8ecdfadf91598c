using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.PauseMenu;

/// <summary>A button picture that flips between two sprites, such as pause and play.</summary>
public sealed class ButtonSpriteToggle : Component
{
    public UiImage? image;
    public string? defaultSprite;
    public string? alternativeSprite;
    public bool onDefault = true;

    protected override void Start() => Show(alternative: false);

    public void OnToggle() => Show(alternative: onDefault);

    /// <summary>Sets the picture from the state it stands for, so it cannot drift from it.</summary>
    public void Show(bool alternative)
    {
        onDefault = !alternative;
        if (image != null) image.Sprite = onDefault ? defaultSprite : alternativeSprite;
    }
}
