using Chainmarch.Engine;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.PauseMenu;

/// <summary>Opens a link button's web page. Only absolute http and https addresses go to the browser.</summary>
public sealed class URLopener : Component
{
    public string url = "";

    public void OnClick() => OpenUrl(url);

    public static bool OpenUrl(string? url) => WebLink.Open(url);
}
