using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Calendar;

/// <summary>
/// The shipped week-planner scene run on its own, played by mouse drags: tasks from the planner's
/// pages into the week, onto taken and locked hours, out of the week, the tabs, Finish and the score.
/// </summary>
public class CalendarSceneTests : GameTestBase
{
    CalendarBGame game = null!;
    RoadPlayer Player => new(host);

    void Load()
    {
        host.SetScreen(1280, 720);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("calendargame_b");
        host.Step(3);
        game = CalendarBGame.instance!;
        // Clicks on the empty wall pass the opening talk.
        for (int i = 0; i < 6 && game.start_cutscene_running; i++)
        {
            Player.Tap(new Vec2(640f, 150f));
            host.Step(30);
        }
        Assert.False(game.start_cutscene_running);
        host.Step(5);
    }

    Filofax Tabs => SceneObject.Find("Filofax")!.GetComponent<Filofax>()!;

    CalendarBElement HolderCard(string task) =>
        game.filofax!.GetComponentsInChildren<CalendarBElement>(true).Single(c => c.inFilofax && c._task!._name == task);

    CalendarBSlot Cell(int day, int slot) => game._slots[day, slot]!;

    string? In(int day, int slot) => Cell(day, slot)._elementOnMe?._task!._name;

    void Take(string task, int day, int slot)
    {
        var card = HolderCard(task);
        if (Tabs.Selected != card.page) Tabs.select(card.page);
        host.Step();
        Player.MouseDrag(Centre(card.sceneObject), Centre(Cell(day, slot).sceneObject));
    }

    [Fact]
    public void The_week_is_laid_out_with_its_presets_and_the_planner_fills_two_pages()
    {
        Load();
        Assert.Equal(new[] { 5, 3 }, new[] { game._slots.GetLength(0), game._slots.GetLength(1) });
        for (int d = 0; d < 5; d++)
        {
            Assert.Equal("Work", In(d, 0));
            Assert.True(Cell(d, 0)._elementOnMe!._locked);
        }
        Assert.Equal("Family dinner", In(4, 2));
        Assert.False(Cell(4, 2)._elementOnMe!._locked);
        Assert.Equal("Morning", Cell(0, 0)._timeRangeText!.text);
        Assert.Equal("", Cell(1, 0)._timeRangeText!.text);
        // Eleven planner tasks: six on the first page, five on the second; the other tabs are off.
        Assert.Equal(new[] { 0, 1 }, CalendarBElement.pages.OrderBy(p => p));
        Assert.Equal(new[] { true, true, false, false }, Tabs.buttons.Select(b => b!.activeSelf));
        // Presets use up their task: work is all placed, one family dinner is left.
        Assert.Equal("0", HolderCard("Work")._remaining!.text);
        Assert.Equal("1", HolderCard("Family dinner")._remaining!.text);
        Assert.Equal(21f, game.planetBar!.MaxValue);
        Assert.Equal(10f, game.assetsBar!.TargetBarValue());
        Assert.DoesNotContain(log.Errors, e => true);
    }

    public static TheoryData<string, int, int, string?, string?> Drops => new()
    {
        // A free hour takes the task.
        { "Go jogging", 0, 1, "Go jogging", null },
        // An unlocked task there is replaced and goes back to the planner.
        { "Go jogging", 4, 2, "Go jogging", "Family dinner" },
        // A locked hour refuses it: the copy from the planner is gone.
        { "Go jogging", 2, 0, "Work", null },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_task_dropped_on_an_hour(string task, int day, int slot, string? after, string? backInPlanner)
    {
        Load();
        int before = int.Parse(HolderCard(task)._remaining!.text);
        Take(task, day, slot);
        Assert.Equal(after, In(day, slot));
        Assert.Null(CalendarBElement.grabbedElement);
        Assert.Empty(game._dragParent!.sceneObject.GetComponentsInChildren<CalendarBElement>());
        int placed = after == task ? 1 : 0;
        Assert.Equal((before - placed).ToString(), HolderCard(task)._remaining!.text);
        if (backInPlanner != null) Assert.Equal("2", HolderCard(backInPlanner)._remaining!.text);
    }

    [Fact]
    public void A_task_dragged_out_of_the_week_leaves_its_hour_empty()
    {
        Load();
        Take("Meet friends", 1, 1);
        Assert.Equal("Meet friends", In(1, 1));
        // Onto the bin, and (a second one) onto the wall beside the paper.
        Player.MouseDrag(Centre(Cell(1, 1)._elementOnMe!.sceneObject), Centre(SceneObject.Find("MINIGAME/Canvas/Bin")!));
        Assert.Null(In(1, 1));
        Take("Meet friends", 2, 1);
        Player.MouseDrag(Centre(Cell(2, 1)._elementOnMe!.sceneObject), new Vec2(640f, 150f));
        Assert.Null(In(2, 1));
        Assert.Equal("2", HolderCard("Meet friends")._remaining!.text);
        // A task moved within the week leaves its old hour.
        Take("Meet friends", 3, 1);
        Player.MouseDrag(Centre(Cell(3, 1)._elementOnMe!.sceneObject), Centre(Cell(3, 2).sceneObject));
        Assert.Null(In(3, 1));
        Assert.Equal("Meet friends", In(3, 2));
    }

    [Fact]
    public void Only_the_page_the_tabs_show_gives_cards_and_a_held_card_survives_a_page_switch()
    {
        Load();
        var course = HolderCard("Language course");
        Assert.Equal(1, course.page);
        Assert.Equal(0, Tabs.Selected);
        Assert.False(course.canGrab());
        Tabs.select(1);
        host.Step();
        Assert.True(course.canGrab());
        Assert.False(HolderCard("Go jogging").canGrab());

        // Held while the planner turns back to the first page: it still lands where it is dropped.
        var from = Centre(course.sceneObject);
        var to = Centre(Cell(0, 1).sceneObject);
        host.MouseMove(from);
        host.MouseDown(0, from);
        host.Step();
        for (int i = 1; i <= 8; i++) { host.MouseMove(Vec2.Lerp(from, to, i / 16f)); host.Step(); }
        Assert.NotNull(CalendarBElement.grabbedElement);
        Tabs.select(0);
        for (int i = 9; i <= 16; i++) { host.MouseMove(Vec2.Lerp(from, to, i / 16f)); host.Step(); }
        host.MouseUp(0);
        host.Step(10);
        Assert.Equal("Language course", In(0, 1));
        Assert.Equal("1", HolderCard("Language course")._remaining!.text);
    }

    static readonly (string Task, int Day, int Slot)[] FullWeek =
    {
        ("Go jogging", 0, 1), ("Go jogging", 1, 1), ("Go jogging", 2, 1), ("Meet friends", 3, 1), ("Meet friends", 4, 1),
        ("Cook a healthy meal", 0, 2), ("Family dinner", 1, 2), ("Language course", 2, 2), ("Read a book", 3, 2),
    };

    [Fact]
    public void Finish_with_an_empty_hour_asks_to_fill_the_week_and_changes_nothing()
    {
        Load();
        foreach (var (t, d, s) in FullWeek.Skip(1)) Take(t, d, s);
        Player.Tap(game._finishButton!.sceneObject);
        host.Step(5);
        Assert.False(game.finished);
        Assert.Contains(Orvanta.Story.instance!.bubbles, b => b != null && b.textStr.Replace("\n", "") == "There are still empty hours in the week. Fill them all!");
        host.StepSeconds(7f);
        Assert.Null(game.result);
    }

    public static TheoryData<bool, int[], int[]> Weeks => new()
    {
        // Health 17, social 21 (the bar's top), learning 17 (needs 10, 8, 14): base and bonus, rewards per point.
        { true, new[] { 100, 4 * (17 + 21 + 17 - 10 - 8 - 14) }, new[] { 17, 21, 17 } },
        // Learning 14 - 3 short: no score and no reward.
        { false, Array.Empty<int>(), new[] { 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void The_score_of_a_filled_week(bool learnEnough, int[] lines, int[] rewards)
    {
        Load();
        var week = FullWeek.ToList();
        if (!learnEnough) week[7] = ("Watch TV", 2, 2);
        foreach (var (t, d, s) in week) Take(t, d, s);
        host.Step(120);
        Player.Tap(game._finishButton!.sceneObject);
        Assert.True(game.finished);
        if (!learnEnough) Assert.Contains(SpeechBubble_v2.speechbubbles, b => b.textStr.Replace("\n", "").EndsWith("work more on your" + "learning pillars!"));
        host.StepSeconds(6f);
        var r = game.result!;
        Assert.Equal(lines, r.scoreList.Select(l => l.Value));
        Assert.Equal(rewards, new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }.Select(t => r.pillarScores[t]));
        Assert.Equal(250, r.maxScore);
    }

    [Fact]
    public void Reset_keeps_the_locked_hours_and_returns_the_rest()
    {
        Load();
        Take("Go jogging", 0, 1);
        Player.Tap(game._resetButton!.sceneObject);
        host.Step(3);
        Assert.Null(In(0, 1));
        Assert.Null(In(4, 2));
        Assert.Equal("Work", In(3, 0));
        Assert.Equal("3", HolderCard("Go jogging")._remaining!.text);
        Assert.Equal("2", HolderCard("Family dinner")._remaining!.text);
    }
}
