/*
 * Keeps a text element equal to the bank's soft funds, reading the balance afresh on Start and on
 * each subscribed event instead of adding up changes.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Screens;

/// <summary>The gold counter: shows the balance when it starts and whenever gold may have changed.</summary>
public sealed class CoinUI : Component
{
    public UiText? text;

    protected override void Awake()
    {
        // A text assigned beforehand wins; otherwise the one on this entity is used, and with
        // neither OnFundChange does nothing.
        text ??= GetComponent<UiText>();
        EventManager.Subscribe(EventManager.GAME_LOADED, OnFundChange);
        EventManager.Subscribe(EventManager.COIN_PICKUP, OnFundChange);
        EventManager.Subscribe(EventManager.UPGRADE_PURCHASE_COMPLETE, OnFundChange);
    }

    protected override void Start() => OnFundChange("");

    public void OnFundChange(object payload)
    {
        if (text != null) text.Text = BankService.GetSoftFunds().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
