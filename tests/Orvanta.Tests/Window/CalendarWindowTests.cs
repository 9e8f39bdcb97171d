using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// The week-planner node in the real window, played by mouse: the briefing, the opening talk,
/// tasks dragged from the planner's first page into the week, the second tab, a task dragged out
/// again, the week filled, Finish, the evaluation and the stored rank. The game starts on a save
/// in which the first chapter is open up to the planner; where to click comes from the same save
/// played headless first at the window's size.
/// </summary>
public class CalendarWindowTests : FinishNodeWindowTest
{
    // Page 1, then page 2 of the planner, with the hour each goes to.
    static readonly (string Task, int Day, int Slot)[] FirstPage =
        { ("Go jogging", 0, 1), ("Go jogging", 1, 1), ("Go jogging", 2, 1), ("Meet friends", 3, 1), ("Meet friends", 4, 1), ("Cook a healthy meal", 0, 2), ("Family dinner", 1, 2) };
    static readonly (string Task, int Day, int Slot)[] SecondPage = { ("Language course", 2, 2), ("Read a book", 3, 2) };

    protected override string NodeName => "Week Planner";
    protected override string What => "planner";
    protected override string[] PlayedBefore => new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4", "Shopping" };
    protected override Minigame? RunningGame => CalendarBGame.instance;
    protected override string TalkTap => "wall";
    protected override string EndedLine => "Calendar Game Situation 'A busy week' has ended!";
    protected override int Score => 192;

    protected override void RecordRound(Minigame g)
    {
        var game = (CalendarBGame)g;
        var tabs = game.filofax!.GetComponent<Filofax>()!;
        CalendarBElement Card(string n) => game.filofax!.GetComponentsInChildren<CalendarBElement>(true).Single(c => c.inFilofax && c._task!._name == n);
        foreach (var (t, d, s) in FirstPage.Concat(SecondPage))
        {
            Record(t, Centre(Card(t).sceneObject));
            Record($"d{d}s{s}", Centre(game._slots[d, s]!.sceneObject));
        }
        Record("tab 2", Centre(tabs.buttons[1]!));
        Record("wall", new Vec2(640f, 150f));
        Record("finish", Centre(game._finishButton!.sceneObject));
    }

    protected override void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot)
    {
        void Drag(string from, string to)
        {
            this.Drag(game, from, to);
            Thread.Sleep(700);
        }
        foreach (var (t, d, s) in FirstPage) Drag(t, $"d{d}s{s}");
        shot("first page placed");
        // The second tab turns the page; a task put in and taken out again leaves its hour empty.
        // The second page shows when the language course's blue picture is where the jog's red one was.
        var (cx, cy) = at["Language course"];
        game.ClickUntil(at["tab 2"], s => Near(AverageColour(s, cx - 62, cy - 3, 5, 6), (0x45, 0x7b, 0x9d), 40), "the second tab did not turn the page", where);
        Thread.Sleep(500);
        shot("second page");
        foreach (var (t, d, s) in SecondPage) Drag(t, $"d{d}s{s}");
        Drag("d3s2", "wall");
        shot("a task taken out");
        Drag("Read a book", "d3s2");
        Thread.Sleep(1500);
        shot("week filled");
    }

    protected override void CheckRank(int rank) => Assert.True(rank > 0);

    [WindowFact(Clicks = true)]
    public void The_week_planner_node_plays_by_mouse_from_its_briefing_to_the_stored_rank() => PlayNode("week");
}
