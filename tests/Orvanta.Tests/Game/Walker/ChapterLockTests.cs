/*
 * Builds a chapter object and a lock object, runs a frame, and checks whether the lock's children
 * are on. ChapterLock sets its children from the chapter's active flag and from whether a cutscene
 * plays, and it does so during a frame, so each check comes after a host.Step.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Walker;

public class ChapterLockTests : GameTestBase
{
    [Theory]
    [InlineData("none", false, true)]
    [InlineData("none", true, false)]
    [InlineData("hidden", false, true)]
    [InlineData("hidden", true, false)]
    [InlineData("shown", false, false)]
    [InlineData("shown", true, false)]
    public void The_lock_shows_while_its_chapter_is_hidden_and_no_cutscene_plays(string chapterState, bool cutscenePlays, bool lockShown)
    {
        var chapter = new SceneObject("Chapter 2");
        chapter.SetActive(chapterState == "shown");
        var lockObj = new SceneObject("Lock 2");
        var lockVisual = new SceneObject("Padlock", lockObj.transform);
        var chain = new SceneObject("Chain", lockObj.transform);
        // The chain starts off and the padlock on, so a shown lock has to switch a child on and a
        // hidden one has to switch a child off.
        chain.SetActive(false);
        var chapterLock = lockObj.AddComponent<ChapterLock>();
        // For "none" the field stays null, which counts as a hidden chapter.
        if (chapterState != "none") chapterLock.chapter = chapter;
        if (cutscenePlays) new SceneObject("Cutscene").AddComponent<Cutscene>();

        host.Step();
        Assert.Equal(lockShown, lockVisual.activeSelf);
        Assert.Equal(lockShown, chain.activeSelf);
    }

    [Fact]
    public void Revealing_the_chapter_takes_its_lock_away_by_the_next_frame()
    {
        var chapter = new SceneObject("Chapter 2");
        chapter.SetActive(false);
        var lockObj = new SceneObject("Lock 2");
        var padlock = new SceneObject("Padlock", lockObj.transform);
        lockObj.AddComponent<ChapterLock>().chapter = chapter;
        host.Step();
        Assert.True(padlock.activeSelf);

        chapter.SetActive(true);
        host.Step();
        Assert.False(padlock.activeSelf);
    }
}
