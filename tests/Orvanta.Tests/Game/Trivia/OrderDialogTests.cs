/*
 * Drives the ordering dialog with simulated mouse input and checks its rows, slots and final
 * report. Open builds a dialog and lets one frame pass; Grab, MoveTo and Release then make up a
 * drag, with a frame after the mouse moves so the dialog can react, and Solve chains such drags
 * into a sort. The tests read the result from od.rows, whose order follows the swaps, from the
 * slot heights in rowYs and from the ID on the row. Finishing goes through done, which reports by
 * finishDelegates after a delay.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Trivia;

/// <summary>The ordering dialog on its own, from its real template, dragged with the mouse.</summary>
public class OrderDialogTests : GameTestBase
{
    static readonly string[] RightOrder = { "one", "two", "three", "four" };

    /// <summary>
    /// Called without arguments, answers is an empty array and RightOrder is used instead.
    /// </summary>
    OrderDialog Open(params string[] answers)
    {
        new SceneObject("EventSystem").AddComponent<UiEventSystem>();
        var obj = AssetLibrary.LoadTemplate("Prefabs/Trivia/Order Dialog")!.Instantiate();
        obj.SetActive(true);
        var od = obj.GetComponent<OrderDialog>()!;
        od.create(new TriviaData { title = "Order", description = "Put them in order.", selection = answers.Length > 0 ? answers : RightOrder });
        host.Step();
        return od;
    }

    static Vec2 Centre(UiButton b) => ((UiRect)b.transform).WorldCorners().Bounds2D().center;
    static OrderDialogRow Row(UiButton? b) => b!.GetComponent<OrderDialogRow>()!;
    static float Y(UiButton? b) => ((UiRect)b!.transform).anchoredPosition.y;
    static string Text(UiButton? b) => TriviaDialog.LabelOf(b)!.text;

    // Presses on a row and moves just past the drag threshold, so its drag has begun.
    void Grab(UiButton row)
    {
        var at = Centre(row);
        host.MouseMove(at);
        host.MouseDown(0, at);
        host.Step();
        host.MouseMove(at + new Vec2(0f, -12f));
        host.Step();
    }

    void MoveTo(Vec2 p)
    {
        host.MouseMove(p);
        host.Step();
    }

    void Release()
    {
        // Forty frames let the halving glide run out, so callers can compare row positions with
        // rowYs exactly.
        host.MouseUp(0);
        host.Step(40);
    }

    /// <summary>Drags rows until the labels read in the right order.</summary>
    void Solve(OrderDialog od, string[] order)
    {
        // Works like a selection sort: slots before the current one are settled and stay
        // untouched. With "two, one, three, four", slot 0 pulls "one" up from ID 1, "two" moves
        // down to 1, and the remaining slots need no drag.
        for (int slot = 0; slot < order.Length; slot++)
        {
            var row = od.rows.First(r => Text(r) == order[slot] && Row(r).ID >= slot)!;
            if (Row(row).ID == slot) continue;
            // Both centres are taken before the grab, because the drag moves this row and the
            // swaps move the row in the target slot.
            Vec2 from = Centre(row), to = Centre(od.rows[slot]!);
            Grab(row);
            for (int i = 1; i <= 12; i++) MoveTo(Vec2.Lerp(from, to, i / 12f));
            Release();
        }
    }

    [Fact]
    public void Rows_show_every_answer_once_and_sit_in_their_slots()
    {
        var od = Open();
        // Both sides are sorted, so the check holds whatever order the rows start in.
        Assert.Equal(RightOrder.OrderBy(s => s), od.rows.Select(Text).OrderBy(s => s));
        Assert.Equal(new[] { 0, 1, 2, 3 }, od.rows.Select(r => Row(r).ID));
        Assert.Equal(od.rowYs, od.rows.Select(Y));
        Assert.Equal(od.rowYs[0], od.maxY);
        Assert.Equal(od.rowYs[3], od.minY);
    }

    [Fact]
    public void A_row_dragged_past_the_top_or_bottom_stops_at_that_slot()
    {
        var od = Open();
        var top = od.rows[0]!;
        Grab(top);
        MoveTo(Centre(top) + new Vec2(0f, 400f));
        Assert.Equal(od.maxY, Y(top), 3);

        var bottom = od.rows[3]!;
        // The first drag has to end before the other row can be grabbed.
        Release();
        Grab(bottom);
        MoveTo(Centre(bottom) - new Vec2(0f, 400f));
        Assert.Equal(od.minY, Y(bottom), 3);
        Release();
    }

    [Fact]
    public void A_row_dragged_down_the_list_swaps_with_one_neighbour_at_a_time_and_the_others_make_room()
    {
        var od = Open();
        var dragged = od.rows[0]!;
        // ToList takes a snapshot now; a lazy query would read od.rows after the swaps have
        // reordered it.
        var others = od.rows.Skip(1).ToList();
        Vec2 from = Centre(dragged), to = Centre(od.rows[3]!);
        Grab(dragged);
        var ids = new List<int>();
        for (int i = 1; i <= 12; i++)
        {
            MoveTo(Vec2.Lerp(from, to, i / 12f));
            ids.Add(Row(dragged).ID);
        }
        // Pairs neighbouring samples: a difference of 0 or 1 means the row neither skipped a slot
        // nor went back.
        Assert.All(ids.Zip(ids.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(3, ids[^1]);
        // The list is already reordered while the mouse button is still down.
        Assert.Same(dragged, od.rows[3]);
        Release();
        Assert.Equal(others, od.rows.Take(3));
        Assert.Equal(od.rowYs, od.rows.Select(Y));
        Assert.All(od.rows, r => Assert.Equal(-1, Row(r).listenToSwapID));
    }

    [Fact]
    public void A_row_let_go_short_of_a_swap_glides_back_halving_its_distance_each_frame()
    {
        var od = Open();
        var row = od.rows[0]!;
        // Negative, since heights fall from slot 0 to slot 1; adding half of it moves the row half
        // a slot down.
        float slot = od.rowYs[1] - od.rowYs[0];
        Grab(row);
        MoveTo(Centre(row) + new Vec2(0f, 0.5f * slot));
        Assert.Equal(0, Row(row).ID);
        float gap = Y(row) - od.rowYs[0];
        Assert.True(Math.Abs(gap) > 10f);

        host.MouseUp(0);
        host.Step();
        // A gap of -40 would read -20 after this frame and -10 after the next.
        Assert.Equal(gap / 2f, Y(row) - od.rowYs[0], 2);
        host.Step();
        Assert.Equal(gap / 4f, Y(row) - od.rowYs[0], 2);
        host.Step(20);
        Assert.Equal(od.rowYs[0], Y(row));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_check_colours_every_row_and_reports_once_a_second_later(bool solve)
    {
        var od = Open();
        // The starting order may happen to be right, so the failing case then reverses it to make
        // sure that the check fails.
        if (solve) Solve(od, RightOrder);
        else if (od.rows.Select(Text).SequenceEqual(RightOrder)) Solve(od, RightOrder.Reverse().ToArray());
        var reports = new List<bool>();
        od.finishDelegates += reports.Add;

        od.done();
        // The second call must not add a report; the list compared below holds exactly one.
        od.done();
        for (int i = 0; i < 4; i++)
            Assert.Equal(Text(od.rows[i]) == RightOrder[i] ? TriviaDialog.RightColor : TriviaDialog.WrongColor, TriviaDialog.LabelOf(od.rows[i])!.color);
        Assert.All(od.rows, r => Assert.False(r!.interactable || Row(r).enabled));
        // 0.9 and then 0.2 seconds bracket the one-second delay from both sides.
        host.StepSeconds(0.9f);
        Assert.Empty(reports);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { solve }, reports);
        Assert.True(od == null);
    }

    [Fact]
    public void Answers_with_equal_texts_are_interchangeable()
    {
        var od = Open("same", "same", "same", "same");
        bool? success = null;
        od.finishDelegates += s => success = s;
        od.done();
        host.StepSeconds(1.1f);
        Assert.True(success);
    }

    [Fact]
    public void A_question_with_fewer_answers_than_rows_is_logged_and_closes_as_wrong()
    {
        var od = Open("a", "b", "c");
        Assert.Contains("Rows and row texts are null or not equal!", log.Errors);
        Assert.All(od.rows, r => Assert.Equal("", Text(r)));
        bool? success = null;
        // Starting from null makes the final assertion fail too if no report arrives.
        od.finishDelegates += s => success = s;
        od.done();
        host.StepSeconds(1.1f);
        Assert.False(success);
    }
}
