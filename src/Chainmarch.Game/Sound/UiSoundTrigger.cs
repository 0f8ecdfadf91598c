using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Sound;

/// <summary>The click of a button. One trigger hears every button of every screen through the interface's press hook.</summary>
public sealed class UiSoundTrigger : Component
{
    protected override void Start() => Loop.UI.ButtonClicked += OnButton;

    protected override void OnDestroy() => Loop.UI.ButtonClicked -= OnButton;

    void OnButton(UiButton button) => TriggerSound();

    public void TriggerSound() => EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.UiClick);
}
