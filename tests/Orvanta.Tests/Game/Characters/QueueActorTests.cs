/*
 * Follows a QueueActor through its states: entering along a spline, standing with glances at the
 * camera, and leaving while a copy takes its place. Actor builds one in code and gives it a
 * template id, from which it gets its person, or an empty name, which makes it wait in the queue
 * game's list. The two nested minigame classes exist so that a running game can be present. Most
 * checks depend on elapsed frames, so the order of setup, Step and assertion is part of each test.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Characters;

public class QueueActorTests : GameTestBase
{
    /// <summary>
    /// A minigame with no canvas and an empty abort, enough to be the running game that Leave
    /// needs.
    /// </summary>
    public class RunningMinigame : Minigame
    {
        public override UiCanvas? canvas => null;
        public override void AbortGame() { }
    }

    public class RunningQueueGame : QueueGame
    {
        public override UiCanvas? canvas => null;
        public override void AbortGame() { }
    }

    /// <summary>
    /// The returned generator is dropped because its presence in the scene is what counts: the
    /// actors are never handed one, yet must get their person by name.
    /// </summary>
    public QueueActorTests() => CharacterGeneratorTests.ContentGenerator();

    QueueActor Actor(string name = "male_brown_adult", Spline? spline = null, Vec3 position = default, float yaw = 0f)
    {
        var go = new SceneObject("Actor");
        // The object stays inactive until name, spline and pose are set, so the actor does not
        // come alive with half of its fields filled.
        go.SetActive(false);
        go.transform.position = position;
        go.transform.rotation = Quat.Euler(0f, yaw, 0f);
        var actor = go.AddComponent<QueueActor>();
        actor.actor_name = name;
        actor.spline = spline;
        go.SetActive(true);
        return actor;
    }

    static SceneCamera Camera(Vec3 position)
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.transform.position = position;
        return cam;
    }

    static string? Showing(MinigameCharacter mc) =>
        mc.anim!.States.Where(s => s.enabled).OrderByDescending(s => s.weight).FirstOrDefault()?.clip.name;

    [Fact]
    public void An_actor_walks_in_along_its_spline_facing_its_way_and_then_stands()
    {
        var path = new SceneObject("Path").AddComponent<Spline>();
        path.m_Points = new List<Vec3> { new(0, 0, 0), new(3, 0, 0), new(8, 0, 0) };
        // The curve has to be calculated after the points are assigned; max_time and get_pos are
        // read from the result.
        path.calcSpline();
        var actor = Actor(spline: path);
        host.Step(2);
        Assert.Equal(QueueActor.State.enter, actor.state);
        Assert.Equal("walk", Showing(actor.mc!));
        Assert.Single(actor.sceneObject.GetComponentsInChildren<MinigameCharacter>());
        Assert.True((actor.transform.position - path.get_pos(actor.splineTime)).magnitude < 1e-4f);
        Assert.Equal(90f, actor.transform.eulerAngles.y, 2); // heading east

        // The division expects the actor to advance its spline time by 4 a second, and 0.1 seconds
        // is the margin. A slower walker would still be entering here.
        host.StepSeconds(path.m_Spline.max_time / 4f + 0.1f);
        Assert.Equal(QueueActor.State.idle, actor.state);
        // Exact equality means the time is held at the end of the spline and does not overshoot it
        // by part of a frame.
        Assert.Equal(path.m_Spline.max_time, actor.splineTime);
        Assert.True((actor.transform.position - new Vec3(8, 0, 0)).magnitude < 1e-3f);
        host.Step(2);
        Assert.Equal("idle1", Showing(actor.mc!));
    }

    /// <summary>
    /// In the second row the yaw to the camera is atan2(6, 0.5), about 85 degrees, so it lies just
    /// past the limit of 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 6f, true)]   // in front and above: a glance up at it
    [InlineData(6f, 1.7f, 0.5f, false)] // more than 80 degrees to the side: no glance over the shoulder
    public void A_standing_actor_glances_at_the_camera_and_looks_ahead_again(float x, float y, float z, bool glances)
    {
        var camera = Camera(new Vec3(x, y, z));
        var actor = Actor();
        host.Step();
        var mc = actor.mc!;
        // Shortens the wait for the next glance to 0.1 seconds, which the 0.15 seconds below are
        // sure to pass.
        actor.head_pitch_timer = 0.1f;
        host.StepSeconds(0.15f);
        if (glances)
        {
            var toCamera = (camera.transform.position - mc.head!.transform.position).normalized;
            // The actor faces +z, so atan2(x, z) is the yaw from straight ahead. Pitch counts
            // downwards: a camera 30 degrees above the head needs -30, so the sum in the next
            // check is near 0.
            Assert.InRange(mc.target_yaw - MathF.Atan2(toCamera.x, toCamera.z) * FMath.Rad2Deg, -1f, 1f);
            Assert.InRange(mc.target_pitch + MathF.Asin(toCamera.y) * FMath.Rad2Deg, -1f, 1f);
            Assert.True(mc.target_pitch < 0f);
            host.StepSeconds(3.05f);
            Assert.Equal((0f, 0f), (mc.target_pitch, mc.target_yaw));
        }
        else
        {
            Assert.Equal((0f, 0f), (mc.target_pitch, mc.target_yaw));
        }
        Assert.InRange(actor.head_pitch_timer, 0f, 3f);
    }

    [Fact]
    public void Sent_away_it_turns_on_the_spot_walks_off_and_leaves_a_copy_with_one_model()
    {
        var minigame = new SceneObject("Minigame").AddComponent<RunningMinigame>();
        var place = new SceneObject("Place");
        var actor = Actor(position: new Vec3(2, 0, 3), yaw: 0f);
        actor.transform.SetParent(place.transform, true);
        host.Step();
        // Taken before leaving. Hair is picked at random, so the same name on the copy shows that
        // it keeps the look of the one who left.
        string hair = HairOf(actor);

        actor.Leave();
        Assert.Equal(QueueActor.State.leave, actor.state);
        Assert.Same(minigame.transform, actor.transform.parent);
        // The target lies 5 units back along z, from 3 to -2.
        Assert.Equal(new Vec3(2, 0, -2), actor.target_pos);
        // The copy takes over the old parent, while the leaving actor has moved below the
        // minigame.
        var copy = place.transform.GetChild(0).GetComponent<QueueActor>()!;
        Assert.NotSame(actor, copy);
        host.Step();
        Assert.Equal(new Vec3(2, 0, 3), copy.transform.position);
        Assert.Single(copy.sceneObject.GetComponentsInChildren<MinigameCharacter>());
        Assert.Equal(hair, HairOf(copy));
        Assert.Equal(QueueActor.State.idle, copy.state);

        // facing away from its target it turns first (360 degrees a second) and stands still meanwhile
        host.Step(10);
        Assert.Equal(new Vec3(2, 0, 3), actor.transform.position);
        // Eleven frames have passed since Leave, at 360 / 60 = 6 degrees each, which makes at most
        // 66 degrees.
        Assert.InRange(Vec3.Angle(actor.transform.forward, Vec3.forward), 50f, 70f);
        Assert.True(host.StepUntil(() => actor == null, 300));
        Assert.True(copy != null);
        Assert.Single(SceneObject.FindObjectsOfType<QueueActor>());
    }

    /// <summary>
    /// Skips the two fixed children of the hair bone and takes the first model attached beside
    /// them.
    /// </summary>
    static string HairOf(QueueActor actor) =>
        actor.mc!.hair_bone!.transform.Children.Select(c => c.sceneObject.name).First(n => n is not ("HeadCollider" or "Grab"));

    /// <summary>
    /// Each row has a single obstacle: the first actor is still walking in, the second has no
    /// running minigame.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Leave_does_nothing_for_a_walker_or_without_a_running_minigame(bool withSpline, bool withMinigame)
    {
        if (withMinigame) new SceneObject("Minigame").AddComponent<RunningMinigame>();
        Spline? path = null;
        if (withSpline)
        {
            path = new SceneObject("Path").AddComponent<Spline>();
            // The path is 40 units long so that the actor is still entering after one frame.
            path.m_Points = new List<Vec3> { new(0, 0, 0), new(0, 0, 40) };
            path.calcSpline();
        }
        var actor = Actor(spline: path);
        host.Step();
        var state = actor.state;
        actor.Leave();
        Assert.Equal(state, actor.state);
        Assert.Single(SceneObject.FindObjectsOfType<QueueActor>());
    }

    [Fact]
    public void An_actor_without_a_name_waits_in_the_queue_games_list()
    {
        var game = new SceneObject("QueueGame").AddComponent<RunningQueueGame>();
        Assert.Same(game, QueueGame.instance);
        Assert.Same(game, Minigame.instance);
        var actor = Actor(name: "");
        // Switching the actor off and on must not enter it in the list twice.
        actor.sceneObject.SetActive(false);
        actor.sceneObject.SetActive(true);
        var named = Actor();
        host.Step();
        Assert.Equal(new[] { actor }, game.actor_list);
        Assert.Null(actor.mc);
        Assert.NotNull(named.mc);
    }

    /// <summary>
    /// A frame lasts 1/60 second, so one call turns at most 6 degrees. From 10 to 350 the short way
    /// is 20 degrees backwards, and one step of it ends at 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 6f)]     // at most 360 x dt
    [InlineData(350f, 10f, 356f)] // the short way, over 360
    [InlineData(10f, 350f, 4f)]
    [InlineData(0f, 3f, 3f)]      // exact when closer than a step
    public void Turning_takes_the_short_way_at_a_capped_speed(float from, float to, float expected)
    {
        var actor = Actor(yaw: from);
        host.Step();
        // turnto takes a direction and not an angle, so the target yaw is applied to the forward
        // vector first.
        actor.turnto(Quat.Euler(0f, to, 0f) * Vec3.forward, QueueActor.turnSpeed);
        Assert.Equal(expected, FMath.Repeat(actor.transform.eulerAngles.y, 360f), 2);
    }
}
