using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Analytics;

/// <summary>The first-start question about collecting usage data; the answer is stored and the start goes on.</summary>
public sealed class ConsentFormUI : Component
{
    public GameManager? gameManager;
    /// <summary>The window that asks; without one the component's own entity stands for it.</summary>
    public UiWindow? window;

    bool asking;

    public bool IsShown => asking;

    public void Show()
    {
        Log.Info("Asking for data-collection consent");
        asking = true;
        if (window != null) window.Open();
        else Entity.SetActive(true);
    }

    public void OnConsent() => Answer(1);

    public void OnDecline() => Answer(0);

    void Answer(int collect)
    {
        // a second press while the window closes must not start the game twice
        if (!asking) return;
        asking = false;
        Prefs.SetInt(GameManager.CollectDataKey, collect);
        if (window != null) window.Close();
        else Entity.SetActive(false);
        if (gameManager.IsAlive()) gameManager!.StartRoutine();
        else Log.Error("ConsentFormUI: no GameManager to continue the start with");
    }
}
