/*
 * Tests a Chapter: the node list it builds from its children, the counters derived from node ranks
 * and locks, its unlock cutscene, its stored play time and its music and life settings. Some tests
 * assemble a chapter by hand, filling it while inactive and then activating it; others use the map
 * from BuildMap, with its walker, nodes and store. Time passes only when the host is stepped.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

public class ChapterTests : MissionRoadFixture
{
    [Fact]
    public void The_node_list_holds_the_node_children_in_order_with_their_cutscene_links()
    {
        var unlock = new SceneObject("Unlock");
        var leaveA = new SceneObject("Leave A");
        var chapterObj = new SceneObject("Chapter 2");
        // Kept inactive until nodes and links are set, because the list is expected to be complete
        // once the chapter is activated; children added later could be missed.
        chapterObj.SetActive(false);
        var ch = chapterObj.AddComponent<Chapter>();
        ch.unlock_cutscene = unlock;
        var a = Node(chapterObj, "A", MinigameTest.Type.Aid, false);
        new SceneObject("Decoration", chapterObj.transform);
        var b = Node(chapterObj, "B", MinigameTest.Type.Aid, true);
        a.next_minigames.Add(b);
        a.CutsceneOnLeave = leaveA;
        chapterObj.SetActive(true);

        // "Decoration" sits between the nodes but is no MinigameTest, so it takes no index and B
        // gets 1, not 2.
        Assert.Equal(new[] { a, b }, ch.list);
        Assert.Equal((0, 1), (a.index, b.index));
        // The first node is preceded by the chapter's unlock cutscene, each later one by the leave
        // cutscene of the node before it.
        Assert.Same(unlock, a.PrevMinigameCutscene);
        Assert.Same(leaveA, b.PrevMinigameCutscene);
        Assert.Same(ch, a.chapter);
        Assert.Equal(1, ch.next_active_minigame_index);
        Assert.Same(b, ch.next_minigame);
        // B has no next_minigames, so from here there is no next node: index -1 and null.
        ch.active_minigame = b;
        Assert.Equal(-1, ch.next_active_minigame_index);
        Assert.Null(ch.next_minigame);
    }

    // Node kinds: S story, T trivia, L random launcher; "u"/"l" unlocked or locked; then the rank.
    [Theory]
    [InlineData("S u 2|S u 0|T u 0|L l 0", false, false, 1, 1, 1)]
    [InlineData("S u 2|S u 0|T u 0|L u 0", false, false, 1, 1, 3)]
    [InlineData("S u 2|S u 1|T u 0|L l 0", true, false, 2, 1, 1)]
    [InlineData("S u 2|S u 1|T u 3|L l 1", true, true, 2, 1, 1)]
    [InlineData("S u 2|S l 1|T u 0", false, false, 1, 0, 0)]
    [InlineData("", true, true, 0, -1, -1)]
    public void The_chapter_counters(string nodes, bool finished, bool complete, int storyFinished, int lastMission, int lastMission2)
    {
        var chapterObj = new SceneObject("Chapter");
        chapterObj.SetActive(false);
        var ch = chapterObj.AddComponent<Chapter>();
        int i = 0;
        foreach (var node in nodes.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = node.Split(' ');
            var o = new SceneObject("N" + i++, chapterObj.transform);
            MinigameTest m = p[0] == "L" ? o.AddComponent<RandomMinigameLauncher>() : o.AddComponent<MinigameTest>();
            m.type = p[0] == "T" ? MinigameTest.Type.Trivia : MinigameTest.Type.Aid;
            m.locked = p[1] == "l";
            m.rank = int.Parse(p[2]);
            // Launchers get 4 plays and other nodes 1, so a grind count of exactly 4 shows that
            // only the launcher's plays are added.
            m.play_count = p[0] == "L" ? 4 : 1;
        }
        chapterObj.SetActive(true);

        // Finished needs a rank above 0 on the story nodes only, complete on the trivia and
        // launcher nodes too: "S u 2|S u 1|T u 0|L l 0" is finished but not complete. A chapter
        // without nodes counts as both.
        Assert.Equal(finished, ch.Finished);
        Assert.Equal(complete, ch.complete);
        // A locked node does not count even with a rank: "S u 2|S l 1" gives 1.
        Assert.Equal(storyFinished, ch.StoryMissionFinishedCount);
        // LastMission is the last unlocked story node, and LastMission2 also accepts a launcher.
        // With "S u 2|S u 0|T u 0|L u 0" they are 1 and 3; trivia at index 2 is never chosen.
        Assert.Equal(lastMission, ch.LastMission?.index ?? -1);
        Assert.Equal(lastMission2, ch.LastMission2?.index ?? -1);
        Assert.Equal(nodes.Contains('L') ? 4 : 0, ch.GrindMissionPlayedCount);
    }

    [Fact]
    public void A_tap_on_a_locked_node_neither_moves_the_walker_nor_changes_the_active_node()
    {
        BuildMap();
        // A spot away from the nodes, so that any move of the walker would show.
        walker.transform.position = new Vec3(9, 0, 9);
        chapter.minigame_tapped(B);
        Assert.Equal(0, chapter.active_minigame_index);
        Assert.Equal(new Vec3(9, 0, 9), walker.transform.position);
    }

    [Fact]
    public void The_unlock_cutscene_plays_once_and_a_chapter_without_one_just_counts_it_played()
    {
        BuildMap();
        chapter.unlock_cutscene_played = false;
        chapter.start_unlock_cutscene();
        Assert.True(chapter.unlock_cutscene_played);
        // With no cutscene to play, the flag is set in memory only and nothing is stored.
        Assert.False(store.HasKey("Chapter 1/cutsceneplayed"));

        var cutscene = new SceneObject("Unlock");
        cutscene.SetActive(false);
        chapter.unlock_cutscene = cutscene;
        chapter.unlock_cutscene_played = false;
        // Walker and active node are both moved off A first, so the checks below prove that
        // starting the cutscene brings them back to the first node.
        walker.transform.position = new Vec3(9, 0, 9);
        chapter.active_minigame = C;
        chapter.start_unlock_cutscene();
        Assert.True(cutscene.activeSelf);
        Assert.Equal(A.transform.position, walker.transform.position);
        Assert.Same(A, chapter.active_minigame);

        // Switched off by hand, so a second playing would switch it on again and be noticed.
        cutscene.SetActive(false);
        chapter.start_unlock_cutscene();
        Assert.False(cutscene.activeSelf);
    }

    [Fact]
    public void Play_time_grows_by_a_minute_each_minute_and_is_stored()
    {
        BuildMap();
        // Time is added in whole minutes: 59 seconds still count as 0, and 61 give 60.
        host.StepSeconds(59f);
        Assert.Equal(0f, chapter.PlayTime);
        host.StepSeconds(2f);
        Assert.Equal(60f, chapter.PlayTime);
        Assert.Equal(60f, store.GetFloat("Chapter 1/playtime"));
    }

    [Fact]
    public void Polaroid_music_past_the_end_is_none_and_the_life_flag_switches_lives_on()
    {
        // The life system has to exist before the step in which the chapter switches it on.
        var lives = new SceneObject("LifeSystem").AddComponent<LifeSystem>();
        var chapterObj = new SceneObject("Chapter");
        var ch = chapterObj.AddComponent<Chapter>();
        ch.polaroidMusicNames = new[] { "Story/Polaroid1" };
        ch.activate_life_system = true;
        host.Step();
        Assert.Equal("Story/Polaroid1", ch.getPolaroidMusicName(0));
        Assert.Null(ch.getPolaroidMusicName(1));
        Assert.True(lives.activated);
    }
}
