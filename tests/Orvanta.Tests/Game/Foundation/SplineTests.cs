/*
 * Tests curves through timed nodes, from the bare mathematics up to the objects that travel along
 * paths. The lowest layer builds natural_spline_t directly and checks it mainly by properties such
 * as meeting its nodes and having matching second derivatives at the joints. Above it, the Spline
 * component turns a list of points into such a curve, with chord lengths as its times, and answers
 * in world space. SplineMover tests reuse MakeSpline for their paths, while WayPoints walks a list
 * of transforms without a spline. The component tests own a HeadlessHost with 0.125 s frames, a
 * step that binary floats hold exactly, so many results can be compared without a tolerance.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class NaturalSplineTests
{
    static readonly Vec3[] Wiggle = { new(0, 0, 0), new(2, 1, 0), new(3, -1, 2), new(6, 0, 1), new(7, 2, -1) };
    /// <summary>
    /// The gaps are uneven (1.5, 0.5, 2 and 0.7), so a tangent formula that ignored segment length
    /// would fail the joint checks.
    /// </summary>
    static readonly float[] WiggleTimes = { 0f, 1.5f, 2f, 4f, 4.7f };

    static natural_spline_t Build(Vec3[] nodes, float[] times, bool closed = false)
    {
        var s = new natural_spline_t();
        s.set(nodes.Length, nodes, nodes, times, closed);
        return s;
    }

    // Second derivative of segment i at local time s, from its end values and tangents.
    static Vec3 Accel(natural_spline_t s, int i, float local)
    {
        float T = s.t![i + 1] - s.t[i];
        Vec3 p0 = s.pos![i], p1 = s.pos[i + 1], v0 = s.pos_tangent![i], v1 = s.pos_tangent[i + 1];
        // The segment is the cubic a*s^3 + b*s^2 + v0*s + p0, with a and b fixed by its end
        // position and end tangent; the second derivative is 6*a*s + 2*b. On a straight run at
        // constant speed v, p1 - p0 is v*T, so a is -2v/T^2 + 2v/T^2 = 0 and b is 3v/T - 3v/T = 0.
        var a = 2f / (T * T * T) * (p0 - p1) + (v0 + v1) / (T * T);
        var b = 3f / (T * T) * (p1 - p0) - (2f * v0 + v1) / T;
        return 6f * a * local + 2f * b;
    }

    /// <summary>
    /// The length of segment i in time, which is also the local time of its end.
    /// </summary>
    static float EndOf(natural_spline_t s, int i) => s.t![i + 1] - s.t[i];

    /// <summary>
    /// Measures the distance between the points, not the error per axis, and prints both on
    /// failure.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F5}, got {actual:F5}");

    [Fact]
    public void OpenSplineMeetsItsNodesWithNaturalEndsAndSmoothJoints()
    {
        var s = Build(Wiggle, WiggleTimes);
        for (int k = 0; k < Wiggle.Length; k++) Near(Wiggle[k], s.get_pos(WiggleTimes[k]));
        Assert.Equal(4.7f, s.max_time);

        // Five nodes make four segments, 0 to 3, so the last one starts at the last node but one.
        int last = Wiggle.Length - 2;
        // Natural ends carry no second derivative, at the start of the first segment and at the
        // end of the last.
        Near(Vec3.zero, Accel(s, 0, 0f));
        Near(Vec3.zero, Accel(s, last, EndOf(s, last)));
        // At an inner node the segment that ends there and the one that starts there must agree.
        // The tolerance is wider because dividing by T squared enlarges float error: for the 0.5
        // segment by a factor of 4.
        for (int k = 1; k < Wiggle.Length - 1; k++) Near(Accel(s, k - 1, EndOf(s, k - 1)), Accel(s, k, 0f), 2e-3f);
    }

    [Fact]
    public void ClosedSplineIsPeriodic()
    {
        // The caller repeats the first node at the end; the closed flag alone does not add it.
        var loop = new Vec3[] { new(0, 0, 0), new(4, 0, 0), new(5, 0, 3), new(1, 0, 4), new(0, 0, 0) };
        var times = new[] { 0f, 4f, 7.2f, 11.3f, 15.4f };
        var s = Build(loop, times, closed: true);

        for (int k = 0; k < loop.Length; k++) Near(loop[k], s.get_pos(times[k]));
        Near(s.pos_tangent![0], s.pos_tangent[loop.Length - 1], 1e-6f);
        int last = loop.Length - 2;
        // In a closed curve the end of the last segment joins the start of the first, so the
        // second derivative must carry over there instead of falling to zero.
        Near(Accel(s, last, EndOf(s, last)), Accel(s, 0, 0f), 2e-3f);
        for (int k = 1; k < loop.Length - 1; k++) Near(Accel(s, k - 1, EndOf(s, k - 1)), Accel(s, k, 0f), 2e-3f);
    }

    [Fact]
    public void ClosedSplineOfThreeNodesKeepsItsJointRowAsWritten()
    {
        // Out and back between two points. The joint row puts h0 alone in column 1 (it overwrites
        // the h1 written there first), which gives the start a tangent of 3/7 of the chord speed.
        var s = Build(new Vec3[] { new(0, 0, 0), new(7, 0, 0), new(0, 0, 0) }, new[] { 0f, 7f, 14f }, closed: true);
        // Each chord is 7 long and takes 7 time units, so the chord speed is 1 and the expected
        // tangent is 3/7 itself.
        Near(new Vec3(3f / 7f, 0, 0), s.pos_tangent![0], 1e-5f);
        Near(Vec3.zero, s.pos_tangent[1], 1e-5f);
        Near(s.pos_tangent[0], s.pos_tangent[2], 1e-6f);
    }

    [Theory]
    [InlineData(-1f, -1f)]   // extrapolated before the start
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 3f)]     // and after the end
    public void TwoNodesMakeAStraightLineAtConstantSpeed(float time, float x)
    {
        // With two nodes and no second derivative at either end, the cubic shrinks to a line of
        // velocity (2, 0, 4) / 2 = (1, 0, 2), so time -1 gives (-1, 0, -2).
        var s = Build(new Vec3[] { new(0, 0, 0), new(2, 0, 4) }, new[] { 0f, 2f });
        Near(new Vec3(x, 0, 2 * x), s.get_pos(time), 1e-5f);
        Near(new Vec3(1, 0, 2), s.get_vel(time), 1e-5f);
    }

    [Fact]
    public void TimesOutsideTheNodesExtrapolateTheEndCubics()
    {
        var s = Build(Wiggle, WiggleTimes);
        // The overload with an index evaluates that segment's cubic at a global time, even outside
        // the segment. Times before the start must use segment 0, and times after the end segment
        // 3.
        Near(s.get_pos(0, -1f), s.get_pos(-1f), 1e-6f);
        Near(s.get_pos(3, 6f), s.get_pos(6f), 1e-6f);
        // Well away from the end nodes, so the curve is not clamped there.
        Assert.True((s.get_pos(-1f) - Wiggle[0]).magnitude > 0.5f);
        Assert.True((s.get_pos(6f) - Wiggle[^1]).magnitude > 0.5f);
    }

    /// <summary>
    /// The node times are 0, 1.5, 2, 4 and 4.7, so 1.7 falls in segment 1 and 3.9 in segment 2.
    /// Times outside the nodes give the first or last segment, never an index out of range. Time 2
    /// belongs to segments 1 and 2 alike, and 1 is the answer callers get.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0)]
    [InlineData(0.3f, 0)]
    [InlineData(1.7f, 1)]
    [InlineData(3.9f, 2)]
    [InlineData(4.5f, 3)]
    [InlineData(99f, 3)]
    [InlineData(2f, 1)]      // an inner node time: the segment the probes meet first
    public void GetIndexFindsTheSegment(float time, int segment) => Assert.Equal(segment, Build(Wiggle, WiggleTimes).get_index(time));

    /// <summary>
    /// An offset of 0 gives the time back unchanged, and a negative one gives 0 whatever the time.
    /// From time 1, going back 6 units takes 3 time units and ends at -2, before the first node.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f, 3f)]
    [InlineData(5f, 0f, 5f)]
    [InlineData(5f, -1f, 0f)]
    [InlineData(1f, 6f, -2f)]   // an open spline extrapolates past its start
    public void TranslatedTimeStepsBackAlongTheCurve(float time, float offset, float expected)
    {
        // Speed 2: a distance of 4 is 2 time units.
        var s = Build(new Vec3[] { new(0, 0, 0), new(10, 0, 0), new(20, 0, 0) }, new[] { 0f, 5f, 10f });
        Assert.Equal(expected, s.get_translated_time(time, offset), 3);
    }

    [Theory]
    [InlineData(5.3f, 0.5f)]
    [InlineData(5.13f, 0.9f)]
    [InlineData(7f, 3f)]
    public void TranslatedTimeMovesBackOneSegmentPerStep(float time, float offset)
    {
        // Three segments shorter than the 0.1 step: a step that passes two of them still moves back
        // only one, and evaluates the cubic of that segment.
        var nodes = new Vec3[] { new(0, 0, 0), new(4, 1, 0), new(4.1f, 1.2f, 0.1f), new(4.2f, 1.1f, 0), new(4.3f, 1f, 0.2f), new(9, 0, 1) };
        var times = new[] { 0f, 5f, 5.03f, 5.06f, 5.09f, 10f };
        var s = Build(nodes, times);

        // The walk is repeated here step by step to get the expected time. From 5.13, in segment
        // 4, the first step lands near 5.03. That is before segment 3 starts at 5.06, yet the
        // point still comes from the cubic of segment 3, because the index drops by one at most.
        int segment = s.get_index(time);
        float t = time, sum = 0f;
        var previous = s.get_pos(segment, t);
        // Stays NaN if 1000 steps do not cover the offset, so a walk that falls short cannot match
        // a finite result.
        float expected = float.NaN;
        for (int i = 0; i < 1000; i++)
        {
            t -= 0.1f;
            if (t < times[segment] && segment > 0) segment--;
            var point = s.get_pos(segment, t);
            float d = Vec3.Distance(point, previous);
            previous = point;
            sum += d;
            // The last step usually overshoots, so the surplus share of it is given back. With sum
            // 0.6, offset 0.5 and a last step of 0.2, half a step is returned and t rises by 0.05.
            if (sum >= offset) { expected = t + (sum - offset) / d * 0.1f; break; }
        }
        Assert.Equal(expected, s.get_translated_time(time, offset), 4);
    }

    [Fact]
    public void TranslatedTimeWrapsAClosedLoopAndGivesUpOnAStillCurve()
    {
        var square = new Vec3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(0, 0, 0) };
        var loop = Build(square, new[] { 0f, 10f, 20f, 30f, 40f }, closed: true);
        // Half a unit leads back to the start and the rest is taken from the end of the loop,
        // which puts the result near 39.5.
        float back = loop.get_translated_time(0.5f, 1f);
        Assert.InRange(back, 39f, 40f);

        using var log = new CapturingLogSink();
        // The nodes coincide, so no distance ever adds up and the offset cannot be reached. The
        // search has to end by itself, with a finite time and a single warning.
        var still = Build(new Vec3[] { new(1, 1, 1), new(1, 1, 1), new(1, 1, 1) }, new[] { 0f, 1f, 2f });
        float r = still.get_translated_time(1f, 3f);
        Assert.True(float.IsFinite(r));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void LongOpenPathsAreNotLimitedByScratchSpace()
    {
        int n = 1500;
        var nodes = new Vec3[n];
        var times = new float[n];
        for (int k = 0; k < n; k++) { nodes[k] = new Vec3(k, MathF.Sin(k * 0.3f), 0); times[k] = k; }
        var s = Build(nodes, times);
        Near(nodes[1400], s.get_pos(1400f));
        // Solving for the tangents must hold up over the full length: the last segment is n - 2,
        // and with times one apart its local end is 1.
        Near(Vec3.zero, Accel(s, n - 2, 1f), 2e-3f);
    }

    [Fact]
    public void TimesThatDoNotIncreaseAreReportedAndStillMeetTheNodes()
    {
        using var log = new CapturingLogSink();
        var nodes = new Vec3[] { new(0, 0, 0), new(1, 0, 0), new(2, 0, 1) };
        // The last segment has zero length, so dividing by it would give infinity or NaN. The
        // checks below ask for finite values inside the good segment and past the end.
        var s = Build(nodes, new[] { 0f, 1f, 1f });
        Assert.Single(log.Warnings);
        Near(nodes[0], s.get_pos(0f));
        Near(nodes[1], s.get_pos(1f));
        Assert.True(float.IsFinite(s.get_pos(0.5f).x) && float.IsFinite(s.get_vel(5f).x));
    }

    [Fact]
    public void BuildingRulesForEmptyCountsCopiesAndClampedEnds()
    {
        var s = Build(Wiggle, WiggleTimes);
        // A count of 0 leaves the spline as it was: the five nodes stay, and the closed argument
        // is not taken over either.
        s.set(0, Array.Empty<Vec3>(), Array.Empty<Vec3>(), Array.Empty<float>(), true);
        Assert.Equal(5, s.node_num);
        Assert.False(s.closed);

        // The copy must own its arrays; if it shared them, moving node 2 of s would move the copy
        // too.
        var copy = new natural_spline_t(s);
        s.set_pos(2, new Vec3(50, 50, 50));
        Near(Wiggle[2], copy.get_pos(WiggleTimes[2]));
        Near(new Vec3(50, 50, 50), s.get_pos(WiggleTimes[2]));

        var two = Build(new Vec3[] { new(0, 0, 0), new(1, 0, 0) }, new[] { 0f, 1f });
        // Cloned first, because the call is handed the spline's own tangent array and could
        // overwrite it in place. With two nodes it must leave the tangents alone.
        var tangents = (Vec3[])two.pos_tangent!.Clone();
        two.create_clamped_spline(two.pos!, two.pos_tangent, new Vec3(9, 9, 9), new Vec3(9, 9, 9));
        Assert.Equal(tangents, two.pos_tangent);

        var empty = new natural_spline_t();
        Assert.Equal(Vec3.zero, empty.get_pos(1f));
        Assert.Equal(0f, empty.max_time);
    }

    [Fact]
    public void ClampedSplineTakesTheGivenEndDerivatives()
    {
        var s = Build(Wiggle, WiggleTimes);
        var d0 = new Vec3(1, 2, 3);
        var d1 = new Vec3(-1, 0, 1);
        // Passing the spline's own arrays writes the new tangents into it, which is why get_vel
        // sees them without another build. The given end derivatives replace the natural ends,
        // while the inner joints keep matching second derivatives.
        s.create_clamped_spline(s.pos!, s.pos_tangent!, d0, d1);
        Near(d0, s.get_vel(0f), 1e-4f);
        Near(d1, s.get_vel(s.max_time), 1e-4f);
        for (int k = 1; k < Wiggle.Length - 1; k++) Near(Accel(s, k - 1, EndOf(s, k - 1)), Accel(s, k, 0f), 2e-3f);
    }

    [Fact]
    public void MatrixSolvesInvertsAndStopsAtAZeroPivot()
    {
        var m = new Matrix(3, 3);
        float[,] a = { { 4, 1, 2 }, { 1, 3, 0 }, { 2, 0, 5 } };
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) m[i, j] = a[i, j];
        var inv = m.Inverse();
        Assert.Equal(4f, m[0, 0]);   // left as it was
        // Applying the matrix and then its inverse must give the vector back, which checks Inverse
        // without a table of expected entries.
        var x = inv.Transform(m.Transform(new[] { 1f, -2f, 3f }));
        Assert.Equal(new[] { 1f, -2f, 3f }, x.Select(v => MathF.Round(v, 4)));

        using var log = new CapturingLogSink();
        var singular = new Matrix(2, 2);
        singular[0, 0] = 1; singular[0, 1] = 2; singular[1, 0] = 2; singular[1, 1] = 4;
        var b = new[] { 1f, 3f };
        // Works on b in place. Taking twice the first row from the second gives 4 - 2 * 2 = 0 as
        // the pivot and 3 - 2 * 1 = 1 on the right, and there it stops with a warning.
        singular.solveLinearEquation(b);
        Assert.Equal(new[] { 1f, 1f }, b);   // reduced, not back-substituted
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void SpareTridiagonalSolverSolvesAndRefusesAZeroPivot()
    {
        // Rows: [2 1 0 | 3], [1 2 1 | 4], [0 1 2 | 3] -> x = (1, 1, 1).
        var u = new float[3];
        // The arrays are the lower diagonal, the main diagonal, the upper diagonal and the right
        // side. The first lower and last upper entries lie outside the matrix and are 0.
        Assert.True(natural_spline_t.solve_tridiagonal_system(3, new[] { 0f, 1f, 1f }, new[] { 2f, 2f, 2f }, new[] { 1f, 1f, 0f }, new[] { 3f, 4f, 3f }, u));
        Assert.Equal(new[] { 1f, 1f, 1f }, u.Select(v => MathF.Round(v, 5)));
        // The solver does not swap rows, so a zero first pivot is refused, even though this system
        // has the solution (-1, 1).
        Assert.False(natural_spline_t.solve_tridiagonal_system(2, new[] { 0f, 1f }, new[] { 0f, 2f }, new[] { 1f, 0f }, new[] { 1f, 1f }, new float[2]));
    }
}

public class SplineComponentTests : IDisposable
{
    readonly HeadlessHost host = new(0.125f);
    readonly CapturingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    // Filled before it wakes, as a loaded scene does.
    internal static Spline MakeSpline(IEnumerable<Vec3> points, bool closed = false, SceneTransform? parent = null)
    {
        var o = new SceneObject("Path", parent);
        // Kept inactive until the points are in, because the curve is built on waking. Callers can
        // then read m_Spline at once, without a step of the host.
        o.SetActive(false);
        var s = o.AddComponent<Spline>();
        s.m_Points = points.ToList();
        s.m_Closed = closed;
        o.SetActive(true);
        return s;
    }

    [Fact]
    public void TimesAreChordLengthsAndAClosedPathRepeatsItsFirstPoint()
    {
        // The chords are 5 and 6 long, and the times add them up from 0.
        var open = MakeSpline(new Vec3[] { new(0, 0, 0), new(3, 0, 4), new(3, 0, 10) });
        Assert.Equal(new[] { 0f, 5f, 11f }, open.m_Spline.t);

        Vec3 p = new(0, 0, 0), q = new(6, 0, 0), r = new(6, 0, 8);
        // Only three points are given here: the component itself appends the first one, and the
        // way back adds a chord of 10.
        var loop = MakeSpline(new[] { p, q, r }, closed: true);
        Assert.Equal(new[] { p, q, r, p }, loop.m_Spline.pos);
        Assert.Equal(6f + 8f + 10f, loop.m_Spline.max_time);
        Assert.True(loop.m_Spline.closed);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void PositionsAndDirectionsAreInWorldSpace()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vec3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);   // turns +X onto -Z
        var s = MakeSpline(new Vec3[] { new(0, 0, 0), new(4, 0, 0) }, parent: parent.transform);
        // Set after the curve is built, so parameter 2 is still 2 local units; scaled by 2 and
        // turned onto -Z, it lies 4 units from the parent.
        s.transform.localScale = new Vec3(2, 2, 2);

        Assert.True(s.get_pos(2f) == new Vec3(10, 0, -4), s.get_pos(2f).ToString());
        Assert.True(s.get_vel(2f) == new Vec3(0, 0, -1), s.get_vel(2f).ToString());   // turned, not scaled

        // No rebuild follows: the transform is applied when the curve is asked, so a moved parent
        // shows at once.
        parent.transform.position = new Vec3(0, 5, 0);
        Assert.True(s.get_pos(2f) == new Vec3(0, 5, -4), s.get_pos(2f).ToString());
    }

    [Fact]
    public void RepeatedAndTooFewPointsAreReportedNotFatal()
    {
        // Two neighbouring points coincide twice. A repeat would make a segment of zero length, so
        // both are dropped, leaving times 0, 4 and 7 and one warning for the pair.
        var s = MakeSpline(new Vec3[] { new(0, 0, 0), new(0, 0, 0), new(4, 0, 0), new(4, 0, 0), new(4, 0, 3) });
        Assert.Equal(new[] { 0f, 4f, 7f }, s.m_Spline.t);
        Assert.Single(log.Warnings);
        Assert.True(float.IsFinite(s.get_pos(5f).x));

        log.Clear();
        s.m_Points = new List<Vec3> { new(1, 2, 3) };
        // Changing m_Points does nothing until calcSpline runs again. A single point then gives a
        // fixed position and no velocity.
        s.calcSpline();
        Assert.Single(log.Warnings);
        Assert.True(s.get_pos(3f) == new Vec3(1, 2, 3));
        Assert.True(s.get_vel(3f) == Vec3.zero);

        s.m_Points = new List<Vec3>();
        // A closed path repeats its first point, and an empty list has none to repeat, so this
        // must end with no nodes.
        s.m_Closed = true;
        s.calcSpline();
        Assert.Equal(0, s.m_Spline.node_num);
    }

    [Fact]
    public void ACloneOwnsItsCurve()
    {
        var original = MakeSpline(new Vec3[] { new(0, 0, 0), new(4, 0, 0) });
        var clone = SceneObject.Clone(original.sceneObject).GetComponent<Spline>()!;
        Assert.NotSame(original.m_Spline, clone.m_Spline);
        Assert.Equal(4f, clone.m_Spline.max_time);

        // The new chord of 6 lengthens the clone's curve from 4 to 10; with a shared curve the
        // original would change as well.
        clone.m_Points.Add(new Vec3(4, 0, 6));
        clone.calcSpline();
        Assert.Equal(4f, original.m_Spline.max_time);
        Assert.Equal(10f, clone.m_Spline.max_time);
    }
}

public class SplineMoverTests : IDisposable
{
    readonly HeadlessHost host = new(0.125f);
    readonly CapturingLogSink log = new();
    readonly SilentSoundDevice device = new();

    public SplineMoverTests()
    {
        // The settings and the sound service are static, so Dispose clears them again; otherwise
        // the next test would inherit this mixer and its device.
        StoredSettings.Current = StoredSettings.InMemory();
        var groups = """{ "groups": { "Birds/Chirp": { "synth": "tone", "frequency": 880, "duration": 10 } } }""";
        SoundService.Current = new SoundMixer(device, SoundLibrary.FromText(groups, """{ "playlists": {} }"""), seed: 1);
    }

    public void Dispose()
    {
        SoundService.Current = null;
        StoredSettings.Current = null;
        log.Dispose();
        host.Dispose();
    }

    // Long clips, so every chirp is still sounding when counted.
    int Chirps => device.Voices.Count;

    /// <summary>
    /// The nodes are evenly spaced on the X axis and times are chord lengths, so the mover's time
    /// equals its x position.
    /// </summary>
    static Spline Line(float length) => SplineComponentTests.MakeSpline(new Vec3[] { new(0, 0, 0), new(length / 2, 0, 0), new(length, 0, 0) });

    static Spline Square() => SplineComponentTests.MakeSpline(new Vec3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) }, closed: true);

    /// <summary>
    /// The fields are set before the first step, which is when the mover begins to use them. The
    /// default restart period of 1000 s keeps restarts out of tests that do not ask for one.
    /// </summary>
    static SplineMover Mover(Spline spline, float speed, float timeOffset = 0f, float restartperiod = 1000f)
    {
        var m = new SceneObject("Bird").AddComponent<SplineMover>();
        m.spline = spline;
        m.speed = speed;
        m.timeOffset = timeOffset;
        m.restartperiod = restartperiod;
        return m;
    }

    [Fact]
    public void FliesAlongThePathAtItsSpeedFacingAhead()
    {
        var m = Mover(Line(100), speed: 8);   // one unit per frame
        host.Step(10);
        Assert.Equal(10f, m.time);
        Assert.True(m.transform.position == new Vec3(10, 0, 0), m.transform.position.ToString());
        Assert.True(m.transform.forward == new Vec3(1, 0, 0), m.transform.forward.ToString());
        Assert.Equal(SplineMover.eState.running, m.state);
    }

    [Fact]
    public void OpenPathRestartsAfterThePeriodCountedFromTheOffset()
    {
        // Starts at parameter 5 as if it had flown 0.5 s: the restart comes 12.875 s later (103 frames).
        var m = Mover(Line(200), speed: 10, timeOffset: 5, restartperiod: 13.375f);
        host.Step(102);
        Assert.Equal(5f + 102 * 1.25f, m.time);
        host.Step();
        // The restart goes to 0, not back to the offset of 5, and the same frame already flies its
        // 10 * 0.125 = 1.25.
        Assert.Equal(1.25f, m.time);
        Assert.True(m.transform.position == new Vec3(1.25f, 0, 0));
    }

    [Fact]
    public void OpenPathStopsWhereTheLastFramePutIt()
    {
        var m = Mover(Line(9), speed: 20);   // 2.5 per frame: 2.5, 5, 7.5, then past the end
        host.Step(4);
        // The fourth frame would reach 10, beyond the length of 9. The mover goes idle without
        // placing itself, so it stays at 7.5 and not at the end of the path.
        Assert.Equal(SplineMover.eState.idle, m.state);
        Assert.True(m.transform.position == new Vec3(7.5f, 0, 0), m.transform.position.ToString());
        host.Step(4);
        Assert.True(m.transform.position == new Vec3(7.5f, 0, 0));
    }

    [Theory]
    [InlineData(24f, 14, 2f)]     // 3 per frame: 42 wraps to 2
    [InlineData(400f, 1, 10f)]    // one step of 50 is longer than the loop of 40
    [InlineData(800f, 1, 60f)]    // the loop is taken off once, not as often as it fits
    public void ClosedPathWrapsAndGoesOn(float speed, int frames, float expected)
    {
        var m = Mover(Square(), speed);
        host.Step(frames);
        Assert.Equal(expected, m.time, 4);
        Assert.Equal(SplineMover.eState.running, m.state);
        Assert.True((m.transform.position - m.spline!.get_pos(expected)).magnitude < 1e-4f);
    }

    [Fact]
    public void PauseHoldsTheMoverAndItsSoundWhileIdleStillSounds()
    {
        var m = Mover(Line(5), speed: 8);
        m.sound = "Birds/Chirp";
        // Equal limits take the chance out of the delay: one chirp a second, so 24 frames of 0.125
        // s give three.
        m.sound_delay_min = m.sound_delay_max = 1f;
        host.Clock.timeScale = 0f;
        host.Step(20);
        Assert.Equal(0f, m.time);
        Assert.Equal(0, Chirps);

        host.Clock.timeScale = 1f;
        host.Step(24);   // 3 s: the mover is idle after 5 frames, the sound goes on
        Assert.Equal(SplineMover.eState.idle, m.state);
        Assert.Equal(3, Chirps);
    }

    [Fact]
    public void StandingMoverAndMissingPathAreHarmless()
    {
        // At speed 0 the offset cannot be turned into time already flown, as that would divide by
        // zero. The timer therefore holds just the five frames, 5 * 0.125 = 0.625.
        var still = Mover(Line(10), speed: 0, timeOffset: 3);
        var lost = Mover(Line(10), speed: 5);
        lost.spline = null;
        host.Step(5);
        Assert.Equal(0.625f, still.restarttimer);
        Assert.True(still.transform.position == new Vec3(3, 0, 0));
        // The missing path is reported once, not on each of the five frames.
        Assert.Single(log.Warnings);
    }
}

public class WayPointsTests : IDisposable
{
    readonly HeadlessHost host = new(0.125f);
    readonly CapturingLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    WayPoints Walker(bool looped)
    {
        var points = new[] { new Vec3(0, 0, 10), new Vec3(10, 0, 10), new Vec3(10, 0, 0) }
            .Select((p, i) => { var o = new SceneObject("WP" + i); o.transform.position = p; return o.transform; })
            .ToArray();
        var w = new SceneObject("Walker").AddComponent<WayPoints>();
        w.wayPointList = points;
        w.looped = looped;
        // Without the random parts, speed and targets are the same on each run, and the walker
        // heads for the waypoints themselves.
        w.rotationSpeedRandom = w.movingSpeedRandom = 0f;
        w.wayPointOffsetRandomX = w.wayPointOffsetRandomY = w.wayPointOffsetRandomZ = 0f;
        return w;
    }

    [Fact]
    public void UnloopedListStopsAfterItsLastWaypoint()
    {
        var w = Walker(looped: false);
        // Index 3 is one past the last of the three waypoints and marks the end of the walk.
        // StepUntil gives up after 2000 frames, so a walker that gets stuck fails the test instead
        // of hanging it.
        Assert.True(host.StepUntil(() => w.currentWayPoint == 3, 2000));
        var stop = w.transform.position;
        Assert.True(Vec3.Distance(stop, new Vec3(10, 0, 0)) < 0.6f, stop.ToString());
        host.Step(50);
        Assert.Equal(stop, w.transform.position);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void LoopedListStartsOverAndPauseHoldsIt()
    {
        var w = Walker(looped: true);
        // Waiting for the last waypoint first makes the wait for 0 below prove a wrap and not the
        // starting value.
        Assert.True(host.StepUntil(() => w.currentWayPoint == 2, 2000));
        Assert.True(host.StepUntil(() => w.currentWayPoint == 0, 2000));
        Assert.Same(w.wayPointList![0], w.targetWayPoint);

        host.Clock.timeScale = 0f;
        host.Step();
        var held = w.transform.position;
        host.Step(10);
        Assert.Equal(held, w.transform.position);
    }
}
