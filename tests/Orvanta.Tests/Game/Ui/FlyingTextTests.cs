/*
 * Checks texts that float up from a world position and remove themselves. The constructor sets up
 * the main camera that turns world positions into screen points and the canvas that holds the
 * texts. FlyingText.start comes in two forms: one shows a text at once and returns its object, the
 * other adds a delay and returns a routine that a component must run. Both draw on a cached
 * template, whose loading and absence are tested as well.
 */
using System.Collections;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>Flying texts from the content template, at 20 frames per second.</summary>
public class FlyingTextTests : GameTestBase
{
    /// <summary>
    /// Gives tests a component to run delayed texts on, so that they can destroy the owner of a
    /// routine before its delay is over.
    /// </summary>
    public class Owner : SceneComponent
    {
        public new RoutineHandle StartRoutine(IEnumerator routine) => base.StartRoutine(routine);
    }

    static readonly ColorF Coral = new(0.906f, 0.435f, 0.318f, 1f);

    readonly SceneObject canvas;

    public FlyingTextTests() : base(0.05f)
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        // Ten units in front of the world origin, which gives the z of 10 expected in the screen
        // position below.
        cam.transform.position = new Vec3(0, 0, -10);
        canvas = UiRect.Create("Canvas", null).sceneObject;
        canvas.AddComponent<UiCanvas>();
        host.Step();
    }

    /// <summary>
    /// The label sits on the first child of the text's root, not on the root itself.
    /// </summary>
    static UiText Label(SceneObject text) => text.transform.GetChild(0).sceneObject.GetComponent<UiText>()!;

    static List<FlyingText> Texts() => SceneObject.FindObjectsOfType<FlyingText>().ToList();

    [Fact]
    public void A_text_shows_at_the_screen_point_of_its_world_position_and_goes_when_its_animation_ends()
    {
        var text = FlyingText.start("+5", new Vec3(0, 0, 0), Coral, canvas, 1.5f)!;
        Assert.True(text.activeInHierarchy);
        Assert.Same(canvas.transform, text.transform.parent);
        Assert.Equal("+5", Label(text).text);
        Assert.Equal(Coral, Label(text).color);
        // The world origin lies straight ahead of the camera and so maps to the middle of a 1280
        // by 720 screen.
        Assert.Equal(new Vec3(640, 360, 10), text.transform.position);
        Assert.Equal(new Vec3(1.5f, 1.5f, 1.5f), text.transform.localScale);

        host.StepSeconds(1f);
        Assert.True(text != null);
        Assert.True(Label(text).color.a < 1f);   // fading towards the end
        // Brings the total to 1.3 s, past the end of the animation, when the text removes itself.
        host.StepSeconds(0.3f);
        Assert.True(text == null);
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }

    [Fact]
    public void The_template_is_loaded_for_the_first_text_and_kept_for_the_next()
    {
        Assert.Null(FlyingText.cachedTemplate);
        FlyingText.start("a", Vec3.zero, Coral, canvas, 1f);
        var first = FlyingText.cachedTemplate;
        Assert.NotNull(first);
        // Asks for unused assets to be dropped between the two texts; the cached reference must
        // keep the template through it.
        AssetLibrary.ReleaseUnused();
        FlyingText.start("b", Vec3.zero, Coral, canvas, 1f);
        Assert.Same(first, FlyingText.cachedTemplate);
        // Sorted, so that the test does not depend on the order in which objects are found.
        Assert.Equal(new[] { "a", "b" }, Texts().Select(t => Label(t.sceneObject).text).OrderBy(x => x));
    }

    [Fact]
    public void Delayed_texts_appear_after_their_delays_in_game_time_and_not_after_their_owner_is_gone()
    {
        var owner = new SceneObject("Owner").AddComponent<Owner>();
        var shortLived = new SceneObject("Short").AddComponent<Owner>();
        owner.StartRoutine(FlyingText.start("first", Vec3.zero, Coral, canvas, 1f, 0.1f));
        owner.StartRoutine(FlyingText.start("second", Vec3.zero, Coral, canvas, 1f, 0.45f));
        shortLived.StartRoutine(FlyingText.start("never", Vec3.zero, Coral, canvas, 1f, 0.2f));
        // Destroyed before the 0.2 s delay is over, which must end its routine along with it.
        RuntimeObject.Destroy(shortLived.sceneObject);

        var appeared = new Dictionary<string, int>();
        // Twenty frames are 1 s, well past the longest delay of 0.45 s.
        for (int frame = 1; frame <= 20; frame++)
        {
            host.Step();
            foreach (var t in Texts())
                appeared.TryAdd(Label(t.sceneObject).text, frame);
        }
        Assert.Equal(new[] { "first", "second" }, appeared.Keys.OrderBy(k => k));
        // Comparing the two frames with each other cancels any fixed offset at the start of a
        // routine.
        Assert.Equal(7, appeared["second"] - appeared["first"]);   // 0.35 s at 0.05 s a frame
    }

    [Fact]
    public void Without_a_main_camera_the_text_is_still_shown_at_its_parent_and_the_fault_logged()
    {
        // Destroyed on the spot, as no step runs before the text is started.
        RuntimeObject.DestroyImmediate(SceneObject.Find("Main Camera")!);
        var text = FlyingText.start("+1", new Vec3(3, 3, 3), Coral, canvas, 1f)!;
        Assert.True(text.activeInHierarchy);
        Assert.Contains(log.Warnings, w => w.Contains("no main camera"));
    }

    [Fact]
    public void Without_its_template_no_text_is_shown_and_the_game_goes_on()
    {
        var empty = Directory.CreateTempSubdirectory("orvanta-content").FullName;
        try
        {
            // A store on an empty folder makes the template lookup fail without touching the real
            // content.
            AssetLibrary.Current = new AssetStore(empty);
            Assert.Null(FlyingText.start("+1", Vec3.zero, Coral, canvas, 1f));
            Assert.Null(FlyingText.cachedTemplate);
            Assert.Contains(log.Warnings, w => w.Contains("Flying Text"));
        }
        finally
        {
            // The current library is static, so it is reset even when an assertion fails;
            // otherwise later tests would look in the deleted folder.
            AssetLibrary.Current = null;
            Directory.Delete(empty, true);
        }
    }
}
