using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The aid node (Mission 2): each person dragged by the head from the queue to registration, to
/// the counter of what it needs (read from the game's log, as a player reads the icons) and out
/// through the exit; the run shows the aid game's own score lines.
/// </summary>
public class AidWindowTests : AidNodeWindowTest
{
    public AidWindowTests(ITestOutputHelper output) : base(output) { }

    protected override string NodeName => "Mission 2";
    protected override string Kind => "aid";

    protected override void Seed(StoredSettings s)
    {
        // The quiz before it is played: the aid node is open and the first-chapter cutscene seen.
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/Mission 1/rank", 3);
        s.SetInt("Chapter 1/Mission 1/locked", 0);
        s.SetInt("Chapter 1/Mission 2/locked", 0);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        s.SetInt("GameRated", 1); // no rate-us window after this node's first success: the road test shows it
    }

    protected override void PlayRound(GameWindowSession game, AidWindowPlayer aid, Func<string> where, Action<string> shot)
    {
        aid.Play(game, where, shot, expectedPeople: 3);
        Assert.True(game.WaitForLine(l => l.Contains("AidDistributionGame: run over"), Wait), "the run did not end" + where());
        var over = game.Lines.Last(l => l.Contains("AidDistributionGame: run over"));
        Assert.Contains("Base Score 300", over);
        Assert.Contains("Time Bonus", over);
    }

    [WindowFact(Clicks = true)]
    public void The_aid_node_is_played_by_mouse_to_its_evaluation_and_the_rewards_stay_after_a_restart() => PlayNode();
}
