/*
 * Gives a WayPoints object two StateAnimators and checks after one frame that both speeds lie
 * within 1 plus or minus animationSpeedRandom.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Walker;

/// <summary>Ambient waypoint walkers: each animator under one runs at its own slightly different speed.</summary>
public class WayPointsAnimatorTests : GameTestBase
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void Every_animator_under_the_walker_gets_its_own_speed_within_the_spread(float spread)
    {
        // A fixed seed makes the drawn speeds repeatable, so the inequality below can't fail by
        // chance.
        RandomSource.Shared.Seed(7);
        var bird = new SceneObject("Bird");
        var wings = new SceneObject("Wings", bird.transform).AddComponent<StateAnimator>();
        // The tail hangs under the wings, so the search has to reach deeper than direct children.
        var tail = new SceneObject("Tail", wings.transform).AddComponent<StateAnimator>();
        var w = bird.AddComponent<WayPoints>();
        w.wayPointList = new[] { new SceneObject("WP").transform };
        w.animationSpeedRandom = spread;
        host.Step();

        Assert.InRange(wings.speed, 1f - spread, 1f + spread);
        Assert.InRange(tail.speed, 1f - spread, 1f + spread);
        if (spread > 0f) Assert.NotEqual(wings.speed, tail.speed);
        else Assert.Equal((1f, 1f), (wings.speed, tail.speed));
    }
}
