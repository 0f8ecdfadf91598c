/*
 * Boots the whole game with a folder standing where the save file belongs, so writes fail, and
 * checks what the player is told. The folder must be there before Boot, or an early write could
 * land. Each test then steps the game through the harness and watches the notice,
 * ProgressManager.WriteProblem and the captured log. Deleting the folder lets a later write land,
 * which has to clear both the problem and the notice.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

public sealed class SaveNoticeTests : IDisposable
{
    readonly GameHarness game = new();

    public void Dispose() => game.Dispose();

    SaveProblemNotice Notice => game.Loop.Scenes.PersistentScene.Find("SaveNoticeCanvas")!.GetComponent<SaveProblemNotice>()!;

    int Count(string text) => game.Lines.Count(l => l.message.Contains(text));

    [Fact]
    public void A_folder_where_the_save_belongs_is_told_once_play_goes_on_the_write_is_retried_and_the_notice_goes_once_it_lands()
    {
        // With consent answered and the tutorial finished, boot runs on to the world instead of
        // waiting at a form.
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        var blocked = Path.Combine(game.DataDir, ProgressManager.SaveFileName);
        Directory.CreateDirectory(blocked);
        game.Boot();

        Assert.True(game.RunUntil(() => Notice.Visible), "the notice never showed");
        Assert.StartsWith(SaveProblemNotice.Prefix, Notice.Text);
        // The prefix check alone would pass on a bare prefix, so the length proves that a reason
        // follows it.
        Assert.True(Notice.Text.Length > SaveProblemNotice.Prefix.Length, "the notice gives no reason");
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));

        // three more turns of the write queue: each write fails again, the notice is not told again
        int failures = Count("saving didnt work");
        // The count is relative because boot has already logged failures: with 1 so far, the wait
        // ends at 3.
        ProgressManager.EnqueueSave();
        Assert.True(game.RunUntil(() => Count("saving didnt work") >= failures + 2));
        Assert.Equal(1, Count("Save notice shown"));
        Assert.Equal(LevelIds.World, game.Loop.Scenes.ActiveScene.Name);
        Assert.NotNull(ProgressManager.WriteProblem);

        // it stands for a while, not for ever
        game.RunFor(SaveProblemNotice.ShowSeconds + 1);
        Assert.False(Notice.Visible);
        Assert.Equal(1, Count("Save notice shown"));

        // the folder goes: the next retry lands, and a later failure would be told afresh
        Directory.Delete(blocked);
        // File.Exists is false for a folder, so it turns true only when a real save stands at that
        // path.
        Assert.True(game.RunUntil(() => ProgressManager.WriteProblem == null && File.Exists(blocked)), "the retried write never landed");
        game.Loop.Step(1f / 60f);
        Assert.Equal(1, Count("Progress is being saved again"));
        Assert.False(Notice.Visible);
    }

    [Fact]
    public void The_notice_leaves_as_soon_as_a_write_lands()
    {
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        var blocked = Path.Combine(game.DataDir, ProgressManager.SaveFileName);
        Directory.CreateDirectory(blocked);
        game.Boot();
        // only the landed write can take it down
        Notice.showSeconds = float.MaxValue;
        Assert.True(game.RunUntil(() => Notice.Visible), "the notice never showed");
        Directory.Delete(blocked);
        ProgressManager.EnqueueSave();
        Assert.True(game.RunUntil(() => ProgressManager.WriteProblem == null), "the retried write never landed");
        // One more frame lets the notice see that the problem is gone.
        game.Loop.Step(1f / 60f);
        Assert.False(Notice.Visible);
    }
}
