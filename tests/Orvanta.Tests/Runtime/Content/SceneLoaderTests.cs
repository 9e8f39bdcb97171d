/*
 * Checks when scenes appear and disappear, and which events SceneLoader raises for it. LoadScene,
 * LoadSceneAdditive, LoadSceneAsync and UnloadScene only file a request, which takes effect as
 * host.Step runs frames; LoadSceneNow builds before it returns. The handlers write each load and
 * unload into the events list, so tests can compare their order, while the hook journal shows when
 * components wake and go.
 */
using System.Collections;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Content;

public class SceneLoaderTests : ContentTestBase
{
    readonly List<string> events = new();

    /// <summary>
    /// The base constructor has already run, so the list starts after the runtime is set up. The
    /// events are static and would keep calling this instance, which is why Dispose removes both
    /// handlers.
    /// </summary>
    public SceneLoaderTests()
    {
        SceneLoader.sceneLoaded += OnLoaded;
        SceneLoader.sceneUnloaded += OnUnloaded;
    }

    void OnLoaded(Scene s, bool additive) => events.Add("loaded " + s.name + (additive ? " additive" : " full"));
    void OnUnloaded(Scene s) => events.Add("unloaded " + s.name);

    public override void Dispose()
    {
        SceneLoader.sceneLoaded -= OnLoaded;
        SceneLoader.sceneUnloaded -= OnUnloaded;
        base.Dispose();
    }

    [Fact]
    public void Additive_load_and_unload_happen_at_the_end_of_the_frame()
    {
        var main = SceneLoader.ActiveScene;
        SceneLoader.LoadSceneAdditive("Small");
        Assert.Null(SceneLoader.GetSceneByName("Small"));

        host.Step();
        var small = SceneLoader.GetSceneByName("Small");
        Assert.NotNull(small);
        Assert.Same(main, SceneLoader.ActiveScene);
        Assert.Same(small, SceneLoader.SceneOf(small!.RootObjects[0]));
        Assert.Equal("Scenes/Small.scene.json", small.path);
        Assert.Equal(new[] { "small.create", "small.enable" }, Take());

        SceneLoader.UnloadScene("Small");
        // Unloading a name that is not loaded is quietly ignored, as the empty error and warning
        // lists at the end confirm.
        SceneLoader.UnloadScene("Never loaded");
        Assert.NotNull(SceneLoader.GetSceneByName("Small"));
        host.Step();

        Assert.Null(SceneLoader.GetSceneByName("Small"));
        Assert.False(small.isLoaded);
        // The frames also journal start, frame and late entries; these are filtered out to leave
        // the teardown order, disable before destroy.
        Assert.Equal(new[] { "small.disable", "small.destroy" }, Take().Where(e => !e.EndsWith(".start") && !e.EndsWith(".frame") && !e.EndsWith(".late")));
        Assert.Equal(new[] { "loaded Small additive", "unloaded Small" }, events);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Full_load_replaces_every_scene_but_the_survivors()
    {
        var keeper = new SceneObject("Keeper");
        SceneObject.SurviveSceneLoads(keeper);
        var gone = new SceneObject("Gone");

        SceneLoader.LoadScene("Small");
        host.Step();

        Assert.True(keeper);
        // The variable still holds a reference, so Assert.Null would fail. The comparison operator
        // is what reports a destroyed object as equal to null.
        Assert.True(gone == null);
        Assert.Equal("Small", SceneLoader.ActiveScene!.name);
        Assert.Null(SceneLoader.GetSceneByName("Main"));
        // The old scene's unload is announced before the new scene's load.
        Assert.Equal(new[] { "unloaded Main", "loaded Small full" }, events);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
    }

    [Fact]
    public void Held_async_load_waits_at_ninety_percent_until_activation()
    {
        var op = SceneLoader.LoadSceneAsync("Small", additive: true);
        // Cleared before the first step, so the load has no chance to activate. Progress then
        // climbs to exactly 0.9 within five steps and stops there.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(op.progress);
        }

        Assert.All(seen, p => Assert.True(p <= 0.9f));
        Assert.True(seen[0] < seen[^1], "progress moves while the file is read and parsed");
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.isDone);
        Assert.Null(SceneLoader.GetSceneByName("Small"));
        Assert.DoesNotContain("small.create", Journal);

        op.allowSceneActivation = true;
        host.Step();

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Same(SceneLoader.GetSceneByName("Small"), op.scene);
        Assert.Contains("small.create", Journal);
        Assert.Equal(new[] { "loaded Small additive" }, events);
    }

    class Waiter : SceneComponent
    {
        public SceneLoadOperation? op;
        public bool resumed;

        /// <summary>
        /// Yielding the operation itself suspends the routine until the load is done.
        /// </summary>
        public IEnumerator Wait()
        {
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load()
    {
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.op = SceneLoader.LoadSceneAsync("Small", additive: true);
        waiter.StartRoutine(waiter.Wait());

        // The limit makes a load that never completes fail the test instead of hanging it.
        Assert.True(host.StepUntil(() => waiter.resumed, 10));
        Assert.True(waiter.op.isDone);
        Assert.NotNull(SceneLoader.GetSceneByName("Small"));
    }

    [Theory]
    [InlineData("Missing", "no scene \"Missing\"")]
    [InlineData("Broken", "is not valid JSON")]
    [InlineData("../Scenes/Small", "refused scene name")]
    public void A_scene_that_cannot_be_read_completes_with_no_scene(string name, string error)
    {
        var op = SceneLoader.LoadSceneAsync(name);
        // The same name is requested twice, once async and once plain, and each request logs its
        // own error, hence the count of two. LoadSceneNow is tried only after that count is taken.
        SceneLoader.LoadScene(name);
        Assert.True(host.StepUntil(() => op.isDone, 10));

        Assert.Null(op.scene);
        Assert.Equal(2, log.Errors.Count(e => e.Contains(error, StringComparison.Ordinal)));
        // A failed full load leaves the loaded scenes alone.
        Assert.NotNull(SceneLoader.GetSceneByName("Main"));
        Assert.Empty(events);
        Assert.Null(SceneLoader.LoadSceneNow(name));
    }

    [Fact]
    public void LoadSceneNow_builds_at_once_and_SetActiveScene_switches()
    {
        var main = SceneLoader.ActiveScene!;
        var small = SceneLoader.LoadSceneNow("Small", additive: true)!;
        Assert.Equal(new[] { "small.create", "small.enable" }, Take());
        Assert.Same(main, SceneLoader.ActiveScene);

        Assert.True(SceneLoader.SetActiveScene(small));
        // A new object joins the active scene, so its scene shows that the switch took effect.
        Assert.Same(small, new SceneObject("New").scene);
    }
}
