using Chainmarch.Engine;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>Builds the persistent shell: the managers and services that live for the whole program.</summary>
public static class Shell
{
    /// <summary>Builds a shell in the active scene. A second one, from a reloaded first scene, removes itself on waking.</summary>
    public static Entity Build(GameLoop loop) => loop.Construct(() =>
    {
        var shell = Entity.Create("Shell");
        // the shell manager first: a duplicate must destroy itself before its other managers wake
        var shellManager = shell.AddComponent<ShellManager>();
        shell.AddComponent<EventManager>();
        shell.AddComponent<ProgressManager>();

        var services = Entity.Create("Services", shell);
        services.AddComponent<PurchaseService>();
        services.AddComponent<BankService>();
        services.AddComponent<LevelService>();
        services.AddComponent<HeroService>();
        services.AddComponent<PartyService>();
        services.AddComponent<EnemyService>();
        services.AddComponent<Skills.SkillService>();
        services.AddComponent<Skills.SkillUpgradeService>();

        // subscription order matters: the service loader hears GAME_LOADED before the run controller restores the run
        shellManager.serviceLoader = shell.AddComponent<ServiceLoader>();
        shellManager.heroLoader = shell.AddComponent<HeroLoader>();
        shellManager.serviceLoader.heroLoader = shellManager.heroLoader;
        shellManager.runManager = shell.AddComponent<RunManager>();
        shellManager.gameManager = shell.AddComponent<GameManager>();

        shell.AddComponent<FocusPause>();
        Sound.SoundPlayer.Build(shell);

        Screens.SaveProblemNotice.Build(shell);

        var consent = ConsentFormView.Build(shell);
        consent.gameManager = shellManager.gameManager;
        shellManager.gameManager.consentForm = consent;
        PauseMenu.PauseMenuView.Build(shell);
        return shell;
    });
}
