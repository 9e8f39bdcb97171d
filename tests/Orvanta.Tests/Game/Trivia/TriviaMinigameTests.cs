/*
 * Plays whole quiz runs and checks the result they hand over: score, threshold, rewards and what
 * remains open. A test registers a pack, adds a launching node where payment matters, and then
 * calls StartGame, which needs the pack in place because its first frame already opens a question
 * or ends the run. Answers then go through the dialog, about a second apiece, until game.result is
 * set. Tests that need the engine create it and step once before the quiz starts.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Trivia;

public class TriviaMinigameTests : TriviaFixture
{
    // questions, tolerance, wrong answers -> success, threshold, percentage
    [Theory]
    [InlineData(5, 2, 0, true, 60, 100)]
    [InlineData(5, 2, 2, true, 60, 60)]
    [InlineData(5, 2, 3, false, 60, 40)]
    [InlineData(5, 2, 5, false, 60, 0)]
    [InlineData(3, 1, 1, true, 66, 66)]
    [InlineData(4, 0, 1, false, 100, 75)]
    public void A_finished_pack_scores_its_share_of_right_answers_against_one_threshold(int questions, int tolerance, int wrong, bool success, int threshold, int percentage)
    {
        // The threshold is the share of right answers that the tolerance still allows, cut to a
        // whole number: 3 questions with tolerance 1 give 2/3, so 66. The score is cut the same
        // way, so a run exactly at the limit reaches 66 against 66 and passes.
        Pack(questions, tolerance);
        Node();
        var game = StartGame();
        // Wrong answers come first, and Answer asserts an open dialog, so this also shows that the
        // quiz keeps asking after the tolerance is used up.
        AnswerMany(game, questions, wrong);

        var result = game.result;
        Assert.NotNull(result);
        Assert.Equal(100, result!.maxScore);
        Assert.Equal(new[] { threshold }, result.ranks);
        Assert.Equal(new[] { new KeyValuePair<string, int>("Result Percentage", percentage) }, result.scoreList);
        Assert.Equal(success ? PackRewards : NoRewards, Rewards(result));
        Assert.Equal(wrong, game.failcount);
    }

    [Fact]
    public void Time_running_out_counts_every_unanswered_question_as_wrong_and_closes_the_open_one()
    {
        Pack(5, tolerance: 2, time: 10f);
        Node();
        var game = StartGame();
        // Three answers take about 3.15 of the 10 seconds, leaving two questions unanswered.
        AnswerMany(game, 3, wrong: 1);
        var open = game.td!;
        Assert.Null(game.result);

        host.StepSeconds(10f);
        var result = game.result;
        Assert.NotNull(result);
        // One wrong answer plus two unanswered questions make 3, which leaves 2 right out of 5, or
        // 40 percent.
        Assert.Equal(3, game.failcount);
        Assert.Equal(0f, game.timer);
        Assert.Equal(40, result!.scoreList.Single().Value);
        Assert.Equal(NoRewards, Rewards(result));
        host.Step();
        Assert.True(open == null);
        Assert.Null(SceneObject.FindObjectOfType<TriviaDialog>());
    }

    /// <summary>
    /// The label drops fractions, so a moment after the start 60 seconds read 00:59, and 125 read
    /// 02:04.
    /// </summary>
    [Theory]
    [InlineData(60f, "00:59", true)]
    [InlineData(125f, "02:04", true)]
    [InlineData(0f, null, false)]
    [InlineData(-5f, null, false)]
    public void The_time_label_counts_down_and_is_hidden_without_a_limit(float limit, string? shown, bool enabled)
    {
        Pack(3, time: limit);
        var game = StartGame();
        host.Step();
        var label = game.timer_text!;
        Assert.Equal(enabled, label.enabled);
        if (shown != null) Assert.Equal(shown, label.text);
        Assert.Equal("1/3", game.counter_text!.text);

        // without a limit nothing ever runs out
        host.StepSeconds(limit > 0 ? 1f : 200f);
        Assert.Null(game.result);
    }

    // node rank, goals node, node present -> paid
    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(2, false, true, false)]
    [InlineData(3, true, true, true)]
    [InlineData(0, false, false, false)]
    public void A_success_pays_the_pack_only_to_an_unranked_node_or_the_goals_node(int rank, bool goalsNode, bool withNode, bool paid)
    {
        var engine = NewEngine();
        host.Step();
        Pack(3, tolerance: 0);
        // The run succeeds in all four cases, so a difference in rewards comes from the node
        // alone: a ranked node gets nothing unless it is the engine's goals node, and without a
        // node nobody is paid.
        if (withNode)
        {
            var node = Node(rank);
            if (goalsNode) engine.SDG_TriviaGame = node;
        }
        var game = StartGame();
        AnswerMany(game, 3, wrong: 0);
        Assert.Equal(paid ? PackRewards : NoRewards, Rewards(game.result!));
    }

    [Theory]
    [InlineData(false, "no trivia pack")]
    [InlineData(true, "has no questions")]
    public void A_missing_or_empty_pack_ends_at_once_with_an_empty_unpaid_result(bool emptyPack, string error)
    {
        // In the other case no pack "T" is registered at all, so the lookup itself fails.
        if (emptyPack) Pack(0);
        Node();
        var game = StartGame();
        var result = game.result;
        Assert.NotNull(result);
        Assert.Empty(result!.scoreList);
        // With no questions there is no share to compute, and the threshold is 0.
        Assert.Equal(new[] { 0 }, result.ranks);
        Assert.Equal(NoRewards, Rewards(result));
        Assert.Null(SceneObject.FindObjectOfType<TriviaDialog>());
        Assert.Contains(log.Errors, e => e.Contains(error));
        Assert.True(game.isFinished);
    }

    [Theory]
    [InlineData(3, 9, 3, true)]
    [InlineData(12, 5, 5, false)]
    [InlineData(4, 0, 4, false)]
    public void Puzzle_max_picks_that_many_different_questions_and_never_more_than_the_pack_has(int questions, int puzzleMax, int asked, bool error)
    {
        // A maximum of 9 is cut to the 3 questions available and logged, 5 of 12 is taken as it
        // stands, and 0 asks the whole pack.
        Pack(questions, tolerance: 0, puzzleMax: puzzleMax);
        var game = StartGame();
        Assert.Equal(asked, game.trivia_count);
        var seen = new List<string>();
        for (int i = 0; i < asked; i++)
        {
            // The fixture numbers its descriptions, so a repeated question would show up as a
            // repeated text.
            seen.Add(game.td!.descriptionText!.text);
            Answer(game, right: true);
        }
        Assert.Equal(asked, seen.Distinct().Count());
        // The percentage counts against the questions asked, not the pack: 5 right answers from a
        // pack of 12 give 100.
        Assert.Equal(100, game.result!.scoreList.Single().Value);
        Assert.Equal(error, log.Errors.Any(e => e.Contains("asks 9 questions but has 3")));
    }

    [Fact]
    public void A_run_hands_over_one_result_whatever_ends_it_later()
    {
        NewEngine();
        host.Step();
        // The first answer uses 1.05 of the 1.5 seconds, so the limit passes during the second
        // answer's display.
        Pack(2, tolerance: 0, time: 1.5f);
        Node();
        var game = StartGame();
        Answer(game, right: true);
        // The time runs out while the last answer is shown; an abort and a second finish follow.
        game.td!.buttonPressed(game.td.rows[0]);
        host.StepSeconds(1.05f);
        game.AbortGame();
        game.game_finished(true);
        host.Step(3);
        // The engine's log line stands for a hand-over, so a single match proves that the later
        // endings added none.
        Assert.Single(log.Lines, l => l.Message.StartsWith("GameEngine: mission finished"));
    }

    [Fact]
    public void Abort_hands_over_no_lines_and_no_rewards_and_closes_the_question()
    {
        Pack(5, tolerance: 2);
        Node();
        var game = StartGame();
        Answer(game, right: true);
        game.AbortGame();
        host.Step();
        var result = game.result!;
        Assert.Empty(result.scoreList);
        // The threshold is still reported, (5 - 2) / 5 as 60, although the right answer already
        // given is dropped from the score lines.
        Assert.Equal(new[] { 60 }, result.ranks);
        Assert.Equal(NoRewards, Rewards(result));
        Assert.Null(SceneObject.FindObjectOfType<TriviaDialog>());
    }

    [Fact]
    public void The_quiz_counts_as_one_open_dialog_while_it_runs()
    {
        var engine = NewEngine();
        host.Step();
        Pack(3);
        var game = StartGame();
        Assert.Equal(1, engine.active_dialog_count);
        // The quiz is destroyed without finishing, so its place in the dialog count has to be
        // given back on destruction.
        RuntimeObject.Destroy(game.sceneObject);
        host.Step();
        Assert.Equal(0, engine.active_dialog_count);
    }

    [Fact]
    public void A_wrong_answer_with_the_right_answers_text_counts_as_right()
    {
        var pack = Pack(1, tolerance: 0);
        // The first entry is the right answer, and the second now carries the same text. This must
        // happen before StartGame opens the question.
        pack.trivialist[0].selection = new[] { "same", "same", "other", "" };
        var game = StartGame();
        var td = game.td!;
        // Either of the two "same" rows may come last; the outcome must not depend on which one it
        // is.
        td.buttonPressed(td.rows.Last(r => LabelText(r) == "same"));
        Assert.Equal(TriviaDialog.RightColor, TriviaDialog.LabelOf(td.rows.Last(r => LabelText(r) == "same"))!.color);
        Assert.All(td.rows, r => Assert.False(r!.interactable));
        host.StepSeconds(1.05f);
        Assert.Equal(100, game.result!.scoreList.Single().Value);
    }

    [Fact]
    public void An_ordering_puzzle_opens_its_own_dialog_and_its_labels_take_over()
    {
        Pack(1, ordering: 1);
        var game = StartGame();
        Assert.Null(game.td);
        var od = game.od!;
        // The quiz writes time and counter through its own references, which must point at the
        // labels of the dialog now open.
        Assert.Same(od.timer_text, game.timer_text);
        Assert.Same(od.counter_text, game.counter_text);
        // The rows are submitted unsorted and may be right or wrong, so the test asks for a result
        // without checking its score.
        od.done();
        host.StepSeconds(1.05f);
        Assert.NotNull(game.result);
    }
}
