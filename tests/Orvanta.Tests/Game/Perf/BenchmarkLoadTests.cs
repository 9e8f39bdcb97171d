/*
 * Grows the running map by one kind of load at a time and compares object counts before and after.
 * The map gets three steps to settle before the first count, and thirty more after the load, so
 * the added things must survive running without logging an error. An unknown kind must return
 * false and leave a message in the log.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Perf;

/// <summary>The benchmark's extra loads on the shipped map: each adds what it says and the map runs on.</summary>
public class BenchmarkLoadTests : GameTestBase
{
    [Theory]
    [InlineData("characters", 4)]
    [InlineData("ui", 12)]
    [InlineData("particles", 3)]
    [InlineData("nodes", 5)]
    [InlineData("quiz", 1)]
    public void Each_load_adds_its_things_and_the_map_runs_on(string kind, int count)
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(3);
        // Counts live objects afresh on each call, so the same function serves before and after;
        // "nodes" has no case of its own and takes the default.
        int Count() => kind switch
        {
            "characters" => SceneObject.FindObjectsOfType<MinigameCharacter>().Count,
            "ui" => SceneObject.FindObjectsOfType<UiImage>().Count,
            "particles" => SceneObject.FindObjectsOfType<ParticleEmitter>().Count,
            "quiz" => SceneObject.FindObjectsOfType<TriviaMinigame>().Count,
            _ => SceneObject.FindObjectsOfType<MinigameTest>().Count,
        };
        int before = Count();
        Assert.True(BenchmarkLoad.Grow(kind, count));
        host.Step(30);
        Assert.Equal(before + count, Count());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_unknown_load_is_refused()
    {
        Assert.False(BenchmarkLoad.Grow("trees", 3));
        Assert.Contains(log.Errors, e => e.Contains("no load \"trees\""));
    }
}
