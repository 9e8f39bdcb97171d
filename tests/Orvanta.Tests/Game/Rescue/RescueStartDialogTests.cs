using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Rescue;

/// <summary>The rescue game's start cutscene as its level names it: -1 removes it, else its dialog and speaker are set.</summary>
public class RescueStartDialogTests : RescueTestBase
{
    // A start cutscene as a scene holds one: the cutscene, its dialog step, and the person who speaks.
    (SceneObject Cutscene, MinigameDialogCutsceneComponent Step, QueueActor Talker) AddStartCutscene()
    {
        var root = new SceneObject("Start Cutscene");
        root.SetActive(false);
        root.AddComponent<Cutscene>().minigame_cutscene = true;
        var stepObject = new SceneObject("Dialog", root.transform);
        stepObject.SetActive(false);
        var step = stepObject.AddComponent<MinigameDialogCutsceneComponent>();
        step.minigame_start_dialog = true;
        var talker = new SceneObject("Talker", stepObject.transform).AddComponent<QueueActor>();
        root.SetActive(true);
        return (root, step, talker);
    }

    public static TheoryData<int, int, bool> Indices => new()
    {
        // chapter, dialog -> the start cutscene stays
        { -1, 2, false },
        { 1, -1, false },
        { -1, -1, false },
        { 1, 2, true },
        { 2, 1, true },
    };

    [Theory]
    [MemberData(nameof(Indices))]
    public void The_levels_indices_remove_the_start_cutscene_or_set_its_dialog_and_speaker(int chapter, int dialog, bool stays)
    {
        Load("s1", l =>
        {
            l.start_cutscene_chapter_index = chapter;
            l.start_cutscene_dialog_index = dialog;
            l.cutscene_talker = "fireman";
        });
        var (cutscene, step, talker) = AddStartCutscene();
        Assert.Same(cutscene, game.start_cutscene);
        host.Step();

        if (!stays)
        {
            Assert.True(cutscene == null, "the start cutscene is removed");
            Assert.True(game.start_cutscene == null);
            Assert.False(game.start_cutscene_running);
            return;
        }
        Assert.Equal(chapter, step.chapter_index);
        Assert.Equal(dialog, step.dialog_index);
        Assert.Equal("fireman", talker.actor_name);
        Assert.False(log.Contains("not built yet"));
    }
}
