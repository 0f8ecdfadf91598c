using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>The player's gold. It lives in the run record and is saved on every change.</summary>
public sealed class BankService : Component
{
    /// <summary>The gold; change it only through the operations below, which save it.</summary>
    public static int currentSoftFunds { get => S.currentSoftFunds; private set => S.currentSoftFunds = value; }
    static BankService? live { get => ServiceInstance.Cached<BankService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Bank;

    /// <summary>The gold of one game.</summary>
    internal sealed class State
    {
        public int currentSoftFunds;
    }


    public static BankService? instance => ServiceInstance.Find<BankService>();

    public static int GetSoftFunds() => currentSoftFunds;

    public static void AddSoftFunds(int n)
    {
        if (n < 0)
        {
            Log.Warning($"BANK refused to add {n}; use WithdrawSoftFunds to take gold");
            return;
        }
        // a full purse stays full rather than wrapping to a debt
        currentSoftFunds = (int)Math.Min(int.MaxValue, (long)currentSoftFunds + n);
        SaveState();
        EventManager.TriggerEvent(EventManager.UPGRADE_PURCHASE_COMPLETE, "");
        Log.Info($"BANK added {n} for total: {currentSoftFunds}");
    }

    public static bool WithdrawSoftFunds(int n)
    {
        if (n < 0)
        {
            Log.Warning($"BANK refused to withdraw {n}");
            return false;
        }
        if (currentSoftFunds < n)
        {
            Log.Info($"Insufficient funds: {currentSoftFunds}");
            return false;
        }
        currentSoftFunds -= n;
        SaveState();
        EventManager.TriggerEvent(EventManager.UPGRADE_PURCHASE_COMPLETE, "");
        Log.Info($"BANK paid {n} for total: {currentSoftFunds}");
        return true;
    }

    /// <summary>Sets the gold without telling the displays (run start and end).</summary>
    public static void SetSoftFunds(int n)
    {
        currentSoftFunds = n;
        SaveState();
    }

    public static void LoadFromSave()
    {
        currentSoftFunds = ProgressManager.GetRunSave().currentSoftCurrency;
        Log.Info($"BANK LOADED {currentSoftFunds}");
    }

    public static void SaveState()
    {
        ProgressManager.GetRunSave().currentSoftCurrency = currentSoftFunds;
        ProgressManager.UpdateRunSave();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

}
