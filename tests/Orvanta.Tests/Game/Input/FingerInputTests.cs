/*
 * Checks FingerInput mostly on its own, with hand-set ages and positions, and through InputManager
 * where the recording of snapshots is concerned. History builds the shared sample path for the
 * interpolation and pool tests, and At turns an angle into a screen point for the turn tests.
 * Spare snapshots and the finger list are static, so the tests need them empty at the start. The
 * last tests cover the conversions through the main camera and the drawing of a finger in overlay
 * coordinates.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Input;

/// <summary>A finger's history, angles and world conversions.</summary>
public class FingerInputTests : GameTestBase
{
    /// <summary>
    /// A step of 1/64 s is exact in binary floating point, so the snapshot ages can be compared as
    /// plain fractions.
    /// </summary>
    public FingerInputTests() : base(1f / 64f) => host.SetScreen(800, 600, 200f);

    /// <summary>Snapshots at ages 0, 0.1, 0.2 at x 0, 10, 30; the finger itself at age 0.3, x 60.</summary>
    static FingerInput History()
    {
        // recordSnapshot takes whatever age and position the finger has at that moment, so both
        // are set before each call. The last pair is left unrecorded on purpose, as the finger's
        // present state lies beyond its history.
        var f = new FingerInput(0);
        foreach (var (age, x) in new[] { (0f, 0f), (0.1f, 10f), (0.2f, 30f) })
        {
            f.m_age = age;
            f.m_screenPosition = new Vec2(x, 0);
            f.recordSnapshot();
        }
        f.m_age = 0.3f;
        f.m_screenPosition = new Vec2(60, 0);
        return f;
    }

    /// <summary>
    /// Between two known points the position is linear: age 0.05 is halfway from x 0 to 10 and
    /// gives 5, age 0.15 is halfway from 10 to 30 and gives 20. Ages before the first snapshot or
    /// past the finger's own age are held at the ends, 0 and 60.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 5f)]
    [InlineData(0.15f, 20f)]
    [InlineData(0.25f, 45f)] // between the newest snapshot and the finger itself
    [InlineData(0.5f, 60f)]
    public void The_position_at_an_age_is_interpolated_from_the_history(float age, float x)
    {
        Assert.Equal(x, History().getSnapshotScreenPosition(age).x, 4);
    }

    /// <summary>
    /// With no snapshots to search, the answers must fall back to neutral values: the finger's
    /// present position, a zero delta and duration, and index 0.
    /// </summary>
    [Fact]
    public void Without_history_the_finger_itself_answers()
    {
        var f = new FingerInput(0) { m_age = 0.4f, m_screenPosition = new Vec2(7, 8) };
        Assert.Equal(new Vec2(7, 8), f.getSnapshotScreenPosition(0.1f));
        Assert.Equal(Vec2.zero, f.lastSnapshotDelta);
        Assert.Equal(0f, f.SnapshotDuration);
        Assert.Equal(0, f.getLowerSnapshotIndex(0.2f));
    }

    /// <summary>
    /// A count of -1 clears the whole history. A count of 0, or one larger than the three held,
    /// leaves it untouched.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(0, 3)]
    [InlineData(4, 3)]
    public void Clearing_snapshots_returns_the_oldest_to_the_shared_pool(int count, int left)
    {
        var f = History();
        var oldest = f.m_snapshots[0];
        f.clearSnapshots(count);
        Assert.Equal(left, f.m_snapshots.Count);
        // What leaves the history must arrive in the pool, so the two counts add up to 3. This
        // holds only when the static pool starts empty.
        Assert.Equal(3 - left, FingerInput.m_tempSnapshots.Count);
        // After clearing two of three, the survivor is the newest, recorded at x 30.
        if (left is 1) Assert.Equal(30f, f.m_snapshots[0].m_screenPosition.x);
        if (left < 3)
        {
            Assert.Contains(oldest, FingerInput.m_tempSnapshots);
            // the next snapshot of any finger reuses the pool's newest spare
            var spare = FingerInput.m_tempSnapshots[^1];
            f.recordSnapshot();
            Assert.Same(spare, f.m_snapshots[^1]);
        }
    }

    /// <summary>
    /// The age is advanced after recording, which shifts it by one frame: x 106 is reached in the
    /// third move, when the finger is 3/64 s old, but is stored with 2/64.
    /// </summary>
    [Fact]
    public void A_moving_finger_records_a_snapshot_each_5_pixels_with_the_age_before_the_frame()
    {
        var im = new SceneObject("Input").AddComponent<InputManager>();
        host.TouchDown(0, new Vec2(100, 100));
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            host.TouchMove(0, new Vec2(100 + 2 * i, 100));
            host.Step();
        }
        var f = InputManager.m_fingers[0];
        // at x 100 (down), 106 and 112: 2 px a frame reaches 5 px every third frame
        Assert.Equal(new[] { 100f, 106f, 112f }, f.m_snapshots.Select(s => s.m_screenPosition.x));
        Assert.Equal(new[] { 0f, 2f / 64f, 5f / 64f }, f.m_snapshots.Select(s => s.m_age));

        // With the threshold at zero a move of a single pixel is enough for a fourth snapshot.
        im.m_recordThreshold = 0f;
        host.TouchMove(0, new Vec2(113, 100));
        host.Step();
        Assert.Equal(4, f.m_snapshots.Count);
    }

    /// <summary>
    /// The press is recorded at age 0, and so is a 20 px move one frame later, because the age
    /// before that frame is still 0. Neighbouring snapshots can therefore share an age.
    /// </summary>
    [Fact]
    public void The_first_two_snapshots_of_a_moving_finger_both_have_age_0()
    {
        new SceneObject("Input").AddComponent<InputManager>();
        host.TouchDown(0, new Vec2(100, 100));
        host.Step();
        host.TouchMove(0, new Vec2(120, 100));
        host.Step();
        Assert.Equal(new[] { 0f, 0f }, InputManager.m_fingers[0].m_snapshots.Select(s => s.m_age));
    }

    /// <summary>
    /// At 10 px a frame each move passes the threshold, so without a limit 41 snapshots would pile
    /// up. The limit of 0.1 s is about 6.4 frames, and the duration is allowed two frames beyond
    /// it.
    /// </summary>
    [Fact]
    public void A_record_limit_keeps_only_the_recent_history()
    {
        var im = new SceneObject("Input").AddComponent<InputManager>();
        im.m_recordLimit = 0.1f;
        host.TouchDown(0, new Vec2(0, 100));
        host.Step();
        for (int i = 1; i <= 40; i++)
        {
            host.TouchMove(0, new Vec2(10 * i, 100));
            host.Step();
        }
        var f = InputManager.m_fingers[0];
        Assert.InRange(f.SnapshotDuration, 0f, 0.1f + 2f / 64f);
        Assert.True(f.m_snapshots.Count < 10);
    }

    // ---- angles -------------------------------------------------------------------------------

    // Rounded so that the quarter turns lie exactly on the axes.
    static Vec2 At(float degrees) =>
        new(MathF.Round(MathF.Sin(degrees * MathF.PI / 180f) * 100f, 3), MathF.Round(MathF.Cos(degrees * MathF.PI / 180f) * 100f, 3));

    /// <summary>
    /// The turn is the last angle minus the present one, brought into the range above -180 up to
    /// and including 180. From 170 to -170 the difference is 340, which wraps to -20, and an exact
    /// half turn comes out as +180 in both directions.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, -90f)]
    [InlineData(170f, -170f, -20f)]
    [InlineData(-170f, 170f, 20f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(30f, 30f, 0f)]
    public void The_turn_of_a_finger_is_wrapped_into_a_half_turn_either_way(float lastDegrees, float degrees, float expected)
    {
        var f = new FingerInput(0) { m_lastScreenPosition = At(lastDegrees), m_screenPosition = At(degrees) };
        Assert.Equal(expected, f.getDeltaDegrees(Vec2.zero), 2);
    }

    /// <summary>
    /// The angle is measured from the y axis: (0, 10) is at 0 degrees and (10, 0) at 90. With the
    /// last-minus-present difference, a positive turn is therefore counter-clockwise.
    /// </summary>
    [Fact]
    public void Angles_start_straight_up_and_grow_clockwise()
    {
        var f = new FingerInput(0) { m_screenPosition = new Vec2(10, 0), m_lastScreenPosition = new Vec2(0, 10) };
        Assert.Equal(90f, f.getDegrees(Vec2.zero), 4);
        Assert.Equal(0f, f.getLastDegrees(Vec2.zero), 4);
        Assert.Equal(10f, f.getDistance(Vec2.zero), 4);
    }

    // ---- world and overlay ----------------------------------------------------------------------

    [Fact]
    public void World_conversions_go_through_the_main_camera_and_give_zero_without_one()
    {
        // No camera exists yet, so the conversions must answer with zero and an empty ray instead
        // of throwing.
        var f = new FingerInput(0) { m_screenPosition = new Vec2(500, 300), m_lastScreenPosition = new Vec2(400, 300) };
        Assert.Equal(Vec3.zero, f.getWorldPosition(10f));
        Assert.Equal(Vec3.zero, f.getDeltaWorldPosition(10f));
        Assert.Equal(default(Ray3), f.getRay());

        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        host.Step();
        // The finger moved 100 px to the right. The other expected values come from the camera
        // itself, so what is tested is which point and depth the finger passes on, not the
        // projection.
        Assert.True(f.getDeltaWorldPosition(10f).x > 0f);
        Assert.Equal(cam.ScreenToWorldPoint(new Vec3(400, 300, 10f)), f.getLastWorldPosition(10f));
        Assert.Equal(cam.ScreenPointToRay(new Vec2(500, 300)), f.getRay());
    }

    /// <summary>
    /// Keeps the rectangles of drawn textures and drops labels, so an empty list means nothing was
    /// drawn.
    /// </summary>
    sealed class RecordingOverlay : IOverlayGui
    {
        public readonly List<RectF> drawn = new();
        public void Label(RectF rect, string text, float fontSize, ColorF color) { }
        public void DrawTexture(RectF rect, object texture) => drawn.Add(rect);
    }

    /// <summary>
    /// Overlay y runs down from the top. The finger at y 150 lies 450 below the top edge of a 600
    /// px screen, and half the 16 px texture brings that to 442. Likewise 100 minus 16 gives 84. An
    /// unset finger or a null texture draws nothing, which is why a single rectangle is left after
    /// three calls.
    /// </summary>
    [Fact]
    public void Show_draws_the_texture_centred_on_a_set_finger_in_overlay_coordinates()
    {
        host.Step();
        var gui = new RecordingOverlay();
        var texture = new Texture(32, 16);
        var f = new FingerInput(0) { m_screenPosition = new Vec2(100, 150) };
        f.show(gui, texture);
        Assert.Empty(gui.drawn);
        f.m_set = true;
        f.show(gui, null);
        f.show(gui, texture);
        Assert.Equal(new RectF(84, 442, 32, 16), Assert.Single(gui.drawn));
    }
}
