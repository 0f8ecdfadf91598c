using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.RunMap;

/// <summary>
/// The world's screens built headless over the real hero registry, with a live run at a chosen stage and the run
/// events they raise recorded in order.
/// </summary>
public sealed class WorldScreensFixture : IDisposable
{
    static readonly string[] Recorded =
    {
        EventManager.PATH_NODE_COMPLETE, EventManager.RUN_UPDATED, EventManager.CAM_TRANSITION_START, EventManager.SAVE_RUN,
        EventManager.RUN_STARTED, EventManager.RUN_ENDED, EventManager.OPEN_SHOP, EventManager.SOUND_PLAY,
    };

    public readonly LevelFixture Level = new();
    public readonly WorldPanels Panels;
    public readonly Entity Root;
    public List<(string key, object payload)> Events { get; } = new();

    public WorldScreensFixture()
    {
        RunMetrics.RunIsLive = true;
        var recorder = Entity.Create("Recorder").AddComponent<LevelFixture.MidFrameAction>();
        foreach (var key in Recorded)
        {
            var k = key;
            EventManager.Subscribe(k, p => Events.Add((k, p)), recorder);
        }
        Root = Ui.Canvas("World").Entity;
        Panels = WorldPanelBuilder.Build(Root);
    }

    public IEnumerable<string> Keys(params string[] only) =>
        Events.Select(e => e.key).Where(k => only.Length == 0 || only.Contains(k));

    /// <summary>A run at this stage with this much gold and party; the heroes listed as recruited this run.</summary>
    public void Run(int stage, int gold, int[] party, int[]? recruited = null)
    {
        RunMetrics.stepsCompleted = stage;
        BankService.SetSoftFunds(gold);
        PartyService.UpdateParty(party.ToList());
        RunMetrics.availableHeroes = (recruited ?? party).ToList();
        Events.Clear();
    }

    public static IEnumerable<Hero> Heroes() => HeroService.GetAllHeroClasses().OfType<Hero>();

    public void Dispose() => Level.Dispose();
}
