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

    protected override void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot)
    {
        aid.Play(game, where, shot, expectedPeople: 3);
        var over = RunOver(game, where);
        Assert.Contains("Base Score 300", over);
        Assert.Contains("Time Bonus", over);
    }

    [WindowFact(Clicks = true)]
    public void The_aid_node_is_played_by_mouse_to_its_evaluation_and_the_rewards_stay_after_a_restart() => PlayNode();
}
