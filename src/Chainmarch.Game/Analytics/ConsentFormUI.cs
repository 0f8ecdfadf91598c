using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Analytics;

/// <summary>The first-start question about collecting usage data. Its entity is the window: shown active, hidden inactive.</summary>
public sealed class ConsentFormUI : Component
{
    public GameManager? gameManager;

    public bool IsShown => Entity.ActiveSelf;

    public void Show()
    {
        Log.Info("Asking for data-collection consent");
        Entity.SetActive(true);
    }

    public void OnConsent() => Answer(1);

    public void OnDecline() => Answer(0);

    void Answer(int collect)
    {
        // a second press while the window fades out must not start the game twice
        if (!IsShown) return;
        Prefs.SetInt(GameManager.CollectDataKey, collect);
        Entity.SetActive(false);
        if (gameManager.IsAlive()) gameManager!.StartRoutine();
        else Log.Error("ConsentFormUI: no GameManager to continue the start with");
    }
}
