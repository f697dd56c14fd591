using FactoryRescue.Game.State;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>Work a level repeats (narration, dialogs) costs nothing after its first time.</summary>
public sealed class FirstTimeWorkTests
{
    [Fact]
    public void A_narration_text_after_the_first_reuses_its_typing_and_closing()
    {
        using var host = Enter(5, GamePlayMode.Easy);
        var cut = CutScene!;
        host.RunFor(2.1);
        // The clip's own texts stay out of the way.
        cut.GetComponent<FactoryRescue.Platform.Animation.Animator>()!.Enabled = false;
        for (int cycle = 0; cycle < 4; cycle++)
        {
            cut.currentTextID = 1;
            long before = GC.GetAllocatedBytesForCurrentThread();
            cut.showNextCutSceneText(1.5f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (cycle > 0) Assert.Equal((cycle, 0L), (cycle, bytes));
            Assert.True(cut.cutSceneDialog.ActiveSelf);
            host.RunFor(3); // 1 s, then 28 letters a twentieth of a second each; closed after 1.5 s
            Assert.Equal(CutSceneNarration(5, 1), cut.cutSceneTxt.Text);
            Assert.False(cut.cutSceneDialog.ActiveSelf);
        }
    }

    static string CutSceneNarration(int level, int column) => FactoryRescue.Game.World.CutSceneController.Narration(level, column);
}
