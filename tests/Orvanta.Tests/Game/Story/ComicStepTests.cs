/*
 * Runs comics as steps of a cutscene on the shipped map, where a tap and the page's own end can
 * both move the cutscene on. Each test loads the map, either stopping at the opening comic or
 * going past it, then taps or waits and compares the cutscene's index with the life of its page.
 * The index must rise once per page, whichever way the page ends. Page looks up the comic in the
 * scene afresh on each use, so a test keeps the result in a local to see later that it was
 * destroyed.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Story;

/// <summary>
/// The comic step on the shipped map: the story's opening comic of a new game panel by panel, a
/// tap ending it, its own end, lifts the cutscene does not take, a restart, and the valley's comic
/// on a first run and on a replay.
/// </summary>
public class ComicStepTests : GameTestBase
{
    RoadPlayer Player => new(host);

    /// <summary>
    /// The opening is the cutscene that chapter 1 plays when it is unlocked. Its index is the child
    /// step now playing: 0 is the comic, 1 the guide's first line.
    /// </summary>
    static Cutscene Opening => SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!.unlock_cutscene!.GetComponent<Cutscene>()!;

    static ComicCutscene? Page => SceneObject.FindObjectOfType<ComicCutscene>();

    static float PanelAlpha(ComicCutscene page, int i) => page.images[i]!.GetComponent<UiGroup>()!.alpha;

    /// <summary>
    /// Wrapping puts line breaks into the shown text. Splitting on white space and joining with
    /// single spaces lets tests compare whole sentences wherever a row breaks.
    /// </summary>
    static List<string> Texts(ComicCutscene page) =>
        page.GetComponentsInChildren<ComicCutsceneTextBox>().Select(b => string.Join(" ", b.m_Text!.text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))).ToList();

    // Past the opening, whose page takes a moment to go after the tap that skipped it.
    void LoadMapPastTheOpening()
    {
        LoadMap(host);
        host.StepSeconds(3f);
        // Page returns any comic in the scene, so an opening page still on its way out would be
        // mistaken for the test's own.
        Assert.Null(Page);
    }

    [Fact]
    public void A_new_game_shows_the_opening_comic_panel_by_panel_a_tap_ends_it_and_the_guide_goes_on_and_a_restart_shows_it_no_more()
    {
        LoadMap(host, skipOpening: false);
        Assert.Equal(0, Opening.index);
        var page = Page!;
        Assert.Equal("Opening", page.sceneObject.name.Replace("(Clone)", "").Trim());
        Assert.Same(global::Orvanta.Story.instance!.transform, page.transform.parent);
        Assert.NotNull(page.data);
        Assert.Contains(PlayingGroups, g => g == "Story/Comic Page");

        // The checks fall at 2.5, 7 and 12 seconds after loading. At the first two, the next panel
        // must still be fully transparent, which shows that the panels come one after another.
        host.StepSeconds(2.5f);
        Assert.Equal(1f, PanelAlpha(page, 0));
        Assert.Equal(0f, PanelAlpha(page, 1));
        Assert.Equal(new[] { "One stormy night, a hurricane swept over the islands of Orvanta." }, Texts(page));
        host.StepSeconds(4.5f);
        Assert.Equal(1f, PanelAlpha(page, 1));
        Assert.Equal(0f, PanelAlpha(page, 2));
        host.StepSeconds(5f);
        Assert.Equal(1f, PanelAlpha(page, 2));
        Assert.Equal(0, Opening.index);

        // A tap finishes the page: it fades and goes, and the guide's first line plays.
        Player.Tap(MapMiddle);
        // The tap moves the cutscene on at once, while its page is still fading. The index is
        // checked again after three seconds, because the page's end must not move it a second
        // time.
        Assert.Equal(1, Opening.index);
        Assert.False(Opening.transform.GetChild(0).sceneObject.activeSelf);
        host.StepSeconds(3f);
        Assert.True(page == null, "the page is gone");
        Assert.Equal(1, Opening.index);
        Assert.StartsWith("Welcome to Orvanta", Assert.Single(global::Orvanta.Story.instance!.bubbles).textStr.Replace("\n", " "));
        TapThroughCutscene(host);
        // This stored mark is what the restart below relies on: the scene is loaded again on the
        // same store.
        Assert.Equal(1, store.GetInt("Chapter 1/cutsceneplayed", 0));
        Assert.Empty(log.Errors);

        // Started again on the same store, the map opens without the comic.
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(30);
        Assert.False(Cutscene.cutscene_running);
        Assert.Null(Page);
    }

    /// <summary>
    /// A short tap is taken by both the cutscene and the page, a long hold only by the page, and
    /// None leaves the page to run out by itself.
    /// </summary>
    public enum Lift { DuringTheFirstPanelsEntry, HeldTooLongForATap, None }

    [Theory]
    [InlineData(Lift.DuringTheFirstPanelsEntry)]
    [InlineData(Lift.HeldTooLongForATap)]
    [InlineData(Lift.None)]
    public void However_the_page_ends_the_cutscene_goes_on_to_the_guide_once(Lift lift)
    {
        LoadMap(host, skipOpening: false);
        var page = Page!;
        switch (lift)
        {
            case Lift.DuringTheFirstPanelsEntry:
                host.StepSeconds(0.3f);
                Assert.InRange(PanelAlpha(page, 0), 0.01f, 0.99f);
                Player.Tap(MapMiddle);
                Assert.Equal(1, Opening.index);
                break;
            case Lift.HeldTooLongForATap:
                host.StepSeconds(1f);
                host.TouchDown(0, MapMiddle);
                host.StepSeconds(1f);
                host.TouchUp(0);
                host.Step();
                // The page fades on any lift; the cutscene took no tap and goes on once the page has gone.
                Assert.Equal(0, Opening.index);
                // 4 * 60 frames allow four seconds for the fade and the wait that follows it.
                Assert.True(host.StepUntil(() => Opening.index == 1, 4 * 60), "the step goes on when its page has gone");
                break;
            case Lift.None:
                // The page's own clip ends it.
                host.StepSeconds(18.5f);
                // The page is still up at 18.5 seconds and has to end within the next 60 frames,
                // so changing the length of the opening page means changing these numbers.
                Assert.Equal(0, Opening.index);
                Assert.True(host.StepUntil(() => Opening.index == 1, 60), "the page's end moves the cutscene on");
                break;
        }
        // Three more seconds give a second, unwanted advance time to show: it would raise the
        // index to 2 or add a bubble.
        host.StepSeconds(3f);
        Assert.True(page == null);
        Assert.Equal(1, Opening.index);
        Assert.Single(global::Orvanta.Story.instance!.bubbles);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// One lift ends the dialog line and brings up the comic, and the new page must not take that
    /// same lift as its own.
    /// </summary>
    [Fact]
    public void The_lift_that_skips_into_a_comic_step_does_not_finish_its_page()
    {
        LoadMapPastTheOpening();
        var c = new SceneObject("Cutscene");
        // The children are the cutscene's steps in order, line first and comic second. All of it
        // is put together while inactive and switched on before start is called.
        c.SetActive(false);
        var cutscene = c.AddComponent<Cutscene>();
        c.AddComponent<TapRecognizer>();
        var dialog = new SceneObject("Line");
        dialog.SetActive(false);
        dialog.AddComponent<DialogCutsceneComponent>();
        dialog.transform.SetParent(c.transform, false);
        var comic = new SceneObject("Comic");
        comic.SetActive(false);
        comic.AddComponent<ComicCutsceneComponent>().comicPrefab = AssetLibrary.LoadTemplate("Prefabs/Comics/Opening")!.Root.GetComponent<ComicCutscene>();
        comic.transform.SetParent(c.transform, false);
        c.SetActive(true);
        cutscene.start(null, 0, false, false);
        host.StepSeconds(0.5f);

        Player.Tap(MapMiddle);
        Assert.Equal(1, cutscene.index);
        host.StepSeconds(1f);
        var page = Page;
        Assert.NotNull(page);
        // A page that had taken the lift would have lost its background within this second, so a
        // full alpha proves that it did not.
        Assert.Equal(1f, page!.GetComponentInChildren<UiGroup>()!.alpha);
        Assert.Equal(1, cutscene.index);

        // Switched off from outside, the run takes its page away.
        c.SetActive(false);
        host.StepSeconds(3f);
        Assert.True(page == null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_valleys_comic_plays_before_the_walk_and_again_on_a_replay_where_the_walk_passes(bool replay)
    {
        // The opening must be over first, since its page and the valley's would otherwise share
        // the screen and the lookup.
        LoadMapPastTheOpening();
        var second = SceneObject.Find("Map")!.transform.Find("Chapter 2")!.sceneObject;
        second.SetActive(true);
        host.Step(2);
        var chapter = second.GetComponent<Chapter>()!;
        var node = Node("Mission 1", 2);
        var leave = node.CutsceneOnLeave!;
        leave.SetActive(true);
        leave.GetComponent<Cutscene>()!.start(chapter, node.index, replay, false);
        host.StepSeconds(3f);
        var page = Page!;
        Assert.Equal("Valley Well", page.sceneObject.name.Replace("(Clone)", "").Trim());
        Assert.Contains("In the valley, no rain had fallen for many months.", Texts(page));

        Player.Tap(MapMiddle);
        host.Step(2);
        // After the comic, a first run is still busy with the walk, so the cutscene is running and
        // the walker walks. On a replay the walk passes at once: the cutscene has ended within two
        // frames and the walker is idle.
        Assert.Equal(replay, !Cutscene.cutscene_running);
        Assert.Equal(replay ? ChapterWalker.State.idle : ChapterWalker.State.walk, chapter.walker!.sTate);
        host.StepSeconds(3f);
        Assert.True(page == null);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The comic is the only step here, so going past it ends the cutscene, which switches its own
    /// object off.
    /// </summary>
    [Fact]
    public void A_comic_step_without_a_page_is_reported_and_the_cutscene_goes_on()
    {
        LoadMapPastTheOpening();
        var c = new SceneObject("Cutscene");
        c.SetActive(false);
        var cutscene = c.AddComponent<Cutscene>();
        var comic = new SceneObject("Comic");
        comic.SetActive(false);
        comic.AddComponent<ComicCutsceneComponent>();
        comic.transform.SetParent(c.transform, false);
        c.SetActive(true);
        cutscene.start(null, 0, false, false);
        host.Step(3);
        Assert.False(c.activeSelf, "the cutscene ended");
        Assert.Contains(log.Errors, e => e.Contains("no comic page to play"));
    }
}
