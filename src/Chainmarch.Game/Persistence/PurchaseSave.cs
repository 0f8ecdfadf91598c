namespace Chainmarch.Game.Persistence;

/// <summary>Owned gold purchases; they outlive runs.</summary>
public sealed class PurchaseSave
{
    public List<string> purchaseIDs = new();
}
