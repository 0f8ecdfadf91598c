/*
 * Pairs a catalogue id with its gold price; PurchaseService finds entries by the id and charges
 * the cost.
 */
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>One entry of the gold catalogue.</summary>
public sealed class Purchase
{
    public string purchaseID = "";
    public int costGold;

    public Purchase() { }
    public Purchase(string purchaseID, int costGold)
    {
        this.purchaseID = purchaseID;
        this.costGold = costGold;
    }
}
