using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>Loads the registries when the save is in memory. It subscribes first, so it runs before the run controller.</summary>
public sealed class ServiceLoader : Component
{
    public HeroLoader? heroLoader;

    protected override void Awake()
    {
        heroLoader ??= GetComponent<HeroLoader>();
        EventManager.Subscribe(EventManager.GAME_LOADED, OnGameLoaded);
    }

    public void OnGameLoaded(object payload)
    {
        PurchaseService.LoadFromSave();
        BankService.LoadFromSave();
        LevelService.LoadLevels();
        // boons and the rest of the content are read and checked once, at start-up
        GameContent.CheckAll(Loop);
        if (heroLoader.IsAlive()) heroLoader!.OnGameLoad("");
        else Log.Error("ServiceLoader: no HeroLoader on the shell; the hero registry stays empty");
        // the run controller reads the party next; only now is it known which heroes exist
        if (HeroService.GetAllHeroClasses().Count > 0)
            SaveValidator.DropUnknownHeroes(ProgressManager.GetRunSave(), static id => HeroService.GetHero(id) != null);
    }
}
