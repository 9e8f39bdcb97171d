using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The recycling node (Mission 3): each person with its rubbish dragged from the queue to
/// registration, to the bin of what it brings and out through the exit; the smog comes over the
/// yard at its time and a mouse sweep wipes it away; the run shows the recycling score lines.
/// </summary>
public class RecycleWindowTests : AidNodeWindowTest
{
    public RecycleWindowTests(ITestOutputHelper output) : base(output) { }

    protected override string NodeName => "Mission 3";
    protected override string Kind => "recycling";

    protected override string[] PlayedBefore => new[] { "Mission 1", "Mission 2" };

    protected override void Seed(StoredSettings s)
    {
        base.Seed(s);
        s.SetInt("FacebookInvited", 1); // no invite window after the first success either
    }

    protected override void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot)
    {
        // Whoever gives up waiting, or is let go when the smog comes, leaves litter instead of being sorted.
        int served = aid.Play(game, where, shot, expectedPeople: -1);
        Assert.InRange(served, 2, 4);
        Assert.True(aid.smogs >= 1, "no smog came" + where());
        var over = RunOver(game, where);
        Assert.Contains($"Base Score {100 * served}", over);
        Assert.Contains("Time Bonus", over);
        Assert.DoesNotContain("Resource Bonus", over);
    }

    [WindowFact(Clicks = true)]
    public void The_recycling_node_is_played_by_mouse_through_the_smog_to_its_evaluation_and_the_rewards_stay() => PlayNode();
}
