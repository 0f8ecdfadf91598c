using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Tests.Core;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Tutorial;

/// <summary>A first start that has answered the consent question and stands in the tutorial, its lead placed.</summary>
public sealed class TutorialFixture : IDisposable
{
    public readonly GameHarness game = new();
    public const float Frame = 1f / 60f;

    public TutorialFixture(bool boot = true)
    {
        if (!boot) return;
        Prefs.SetInt(GameManager.CollectDataKey, 1);
        game.Boot();
        // by wall time: a busy machine makes the save read late, never absent
        Assert.True(game.RunUntil(() => FindManager() is { Loaded: true }), "the tutorial never loaded");
    }

    public GameLoop Loop => game.Loop;
    public Scene Active => Loop.Scenes.ActiveScene;
    public TutorialManager? FindManager() => Active.Name == LevelIds.Tutorial ? Active.Find("TutorialManager")?.GetComponent<TutorialManager>() : null;
    public TutorialManager Manager => FindManager()!;
    public UiWindow Dialog => Manager.dialogModal!;
    public string Said => Dialog.GetComponent<DialogueModal>()!.Said;
    public string Goal => Dialog.GetComponent<DialogueModal>()!.Goal;
    public Entity Lead => Manager.partyManager!.GetLead()!;
    public Chainmarch.Game.Party.CharacterMovement Mover => Lead.GetComponent<Chainmarch.Game.Party.CharacterMovement>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public bool StepUntil(Func<bool> done, float seconds = 20f)
    {
        for (int i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            Loop.Step(Frame);
        }
        return done();
    }

    /// <summary>The steps before this one set, the rest clear, as if the script had got this far.</summary>
    public static void At(int step)
    {
        var steps = TutorialService.GetDict().Select(kv => kv.Key).ToList();
        for (int i = 0; i < steps.Count; i++)
            if (i < step) TutorialService.SetCompletion(steps[i], true);
    }

    public static void Kill(Entity? group)
    {
        if (group == null) return;
        foreach (var h in group.GetComponentsInChildren<EnemyHealth>())
            if (h.IsAlive()) h.TakeDamage(99999f);
    }

    public void Press(UiButton button) => button.OnClick.Invoke();

    public UiButton Button(UiWindow window, string name) => window.Entity.FindChild(name)!.GetComponent<UiButton>()!;

    /// <summary>
    /// Plays on from wherever the script stands to the world: answers each window, turns right, kills what is shown
    /// and walks the lead onto the stray hero. The hook sees each step dialog before it is answered.
    /// </summary>
    public void PlayToTheWorld(Action<string>? beforeConfirm = null, float seconds = 90f)
    {
        bool done = Play(said => { beforeConfirm?.Invoke(said); return false; }, seconds);
        Assert.True(done, $"the tutorial did not reach the world; it stands at {string.Join(", ", TutorialService.GetDict().Where(kv => kv.Value).Select(kv => kv.Key))}");
    }

    /// <summary>Plays until a step dialog says this line, and leaves it unanswered.</summary>
    public void PlayUntil(string line) => Assert.True(Play(said => said == line, 90f), $"the tutorial never said {line}");

    bool Play(Func<string, bool> stopAt, float seconds)
    {
        bool stopped = false;
        bool done = StepUntil(() =>
        {
            if (stopped || Active.Name == LevelIds.World) return true;
            var m = FindManager();
            if (m == null) return false;
            if (m.controlModal is { IsOpen: true }) m.ToggleControls(0);
            else if (m.dialogModal is { IsOpen: true, IsAnimating: false })
            {
                if (stopAt(Said)) { stopped = true; return true; }
                if (m.dialogModal.IsOpen) m.OnConfirm();
            }
            else if (m.attackModal is { IsOpen: true }) m.OnCloseComment();
            else if (m.turnModal is { Alpha: > 0f }) m.OnSwipe(new Vector2(1, 0));
            if (!GameState.gameIsPaused)
            {
                // the lead walks up to the first snake (the script warns of it) before it falls
                if (m.firstEnemy != null && !TutorialService.GetCompletion("secondTurn") && m.partyManager!.GetLead() is { } walker)
                    walker.Position = m.firstEnemy.GetComponentInChildren<EnemyHealth>()!.Entity.Position + new Vector3(-2f, 0f, 0f);
                if (TutorialService.GetCompletion("secondTurn")) Kill(m.firstEnemy);
                foreach (var g in m.allEnemies) Kill(g);
                if (m.heroLoot.IsAlive() && m.partyManager!.GetLead() is { } lead) lead.Position = m.heroLoot!.Position;
                if (TutorialManager.HasLiving(m.lastEnemy)) Kill(m.lastEnemy);
            }
            return false;
        }, seconds);
        return done;
    }

    /// <summary>Ended in the world once, finished for good, and no run counted for it.</summary>
    public void AssertEndedCleanly()
    {
        StepSeconds(2);
        Assert.Equal(LevelIds.World, Active.Name);
        Assert.True(TutorialService.FullyCompleted());
        Assert.Equal(2, game.Names("scene:" + LevelIds.World).Count()); // the boot's and the one after the tutorial
        Assert.Empty(game.Names(EventManager.LEVEL_END, EventManager.GAME_RESTART));
        Assert.Single(game.Names(EventManager.RUN_STARTED));
        Assert.Equal(0, ProgressManager.GetProgressSave().runsPlayed);
        Assert.False(GameState.gameIsPaused);
    }

    public void Dispose() => game.Dispose();
}
