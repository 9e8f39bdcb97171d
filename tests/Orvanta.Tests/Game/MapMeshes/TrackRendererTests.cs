/*
 * Checks the ribbon mesh that TrackRenderer builds along a path: vertex positions, texture
 * coordinates, joints at corners, and how much of it is drawn. Tracks come either from NewTrack,
 * which feeds points in directly, or from SplineTrack, which lets the track sample a spline when
 * it starts. Changed settings reach the mesh only through invalidate, while buildFromSpline
 * decides how much of the sampled path shows. The reveal tests compare the drawn part of the full
 * mesh with RebuiltUpTo, a reference ribbon built only as far as the tip. Vertices are not shared
 * between triangles, so the helpers can walk the vertex array in threes and skip the index list.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

public class TrackRendererTests : GameTestBase
{
    /// <summary>
    /// Two legs of 2 units meeting at a right angle in the ground plane, so a corner's expected
    /// points can be worked out by hand.
    /// </summary>
    static readonly Vec3[] Ell = { new(0, 0, 0), new(0, 0, 2), new(2, 0, 2) };

    /// <summary>
    /// The track has no spline here, so its points come only from the list given. Type and back
    /// side are set before that list goes in, because setVertices builds the mesh with the settings
    /// of that moment.
    /// </summary>
    TrackRenderer NewTrack(TrackRenderer.Type type = TrackRenderer.Type.Default, bool backSide = true, params Vec3[] points)
    {
        var go = new SceneObject("Track");
        go.AddComponent<MeshRenderer>();
        var track = go.AddComponent<TrackRenderer>();
        track.m_type = type;
        track.m_reverseSideEnabled = backSide;
        host.Step(); // onStart takes the mesh
        // setVertices appends to what is there, so the list is emptied first.
        track.m_vertices.Clear();
        track.setVertices(points.ToList());
        return track;
    }

    // Each quad starts with its front triangle (A0, B0, A1) and ends it with (A1, B0, B1).
    static List<(Vec3 a, Vec3 b, float v)> Pairs(MeshData mesh, bool backSide = true)
    {
        // Two triangles a side make 6 vertices per quad, or 12 with the back.
        int per = backSide ? 12 : 6;
        var v = mesh.vertices;
        var uv = mesh.uv;
        var pairs = new List<(Vec3, Vec3, float)>();
        for (int q = 0; q * per < v.Length; q++)
        {
            int o = q * per;
            // Only the first quad adds its start edge. Later quads add just their end edge, so n
            // quads give n + 1 pairs along a joined ribbon.
            if (q == 0) pairs.Add((v[o], v[o + 1], uv[o].y));
            // Offsets 2 and 5 are A1 and B1, the last corners of the two front triangles.
            pairs.Add((v[o + 2], v[o + 5], uv[o + 2].y));
        }
        return pairs;
    }

    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    static void NoNaN(MeshData mesh) =>
        Assert.All(mesh.vertices, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z), $"vertex {p}"));

    [Fact]
    public void Two_points_make_one_quad_across_the_up_normal()
    {
        var track = NewTrack(points: new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 1) });
        var mesh = track.m_mesh!;
        Assert.Equal(12, mesh.vertexCount);
        // The indices simply count up: no vertex is used by two triangles.
        Assert.Equal(Enumerable.Range(0, 12), mesh.triangles);
        var p = Pairs(mesh);
        // With a width of 1 the edges lie 0.5 to each side of the path; A is on +x when the path
        // runs along +z with the normal up.
        Near(new Vec3(0.5f, 0, 0), p[0].a); Near(new Vec3(-0.5f, 0, 0), p[0].b);
        Near(new Vec3(0.5f, 0, 1), p[1].a); Near(new Vec3(-0.5f, 0, 1), p[1].b);
        // The texture coordinate follows distance at 0.5 per unit, so 1 unit of path ends at 0.5.
        Assert.Equal(0f, p[0].v); Assert.Equal(0.5f, p[1].v, 4);
        // A edge u 1 and B edge u 0 on the front, mirrored on the back
        Assert.Equal(new[] { 1f, 0f, 1f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 1f }, mesh.uv.Select(u => u.x));
        Assert.Equal("LineFX", mesh.name);

        track.m_reverseSideEnabled = false;
        // The changed flag takes effect only with this call, which drops the 6 back vertices.
        track.invalidate();
        Assert.Equal(6, track.m_mesh!.vertexCount);
    }

    [Fact]
    public void A_default_corner_is_mitred_and_its_long_side_cut_into_steps()
    {
        var mesh = NewTrack(points: Ell).m_mesh!;
        // Four quads of 12 vertices: three on the first leg and one on the second.
        Assert.Equal(48, mesh.vertexCount);
        var p = Pairs(mesh);
        Assert.Equal(5, p.Count);
        // The corner lies 2 units along, so v is 1 there. The first leg reaches it in thirds, and
        // the second runs from 1 to 2 in a single step.
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f, 2f }, p.Select(x => x.v).ToArray(), new FloatNear(1e-4f));
        Near(new Vec3(0.5f, 0, 1.5f), p[3].a); // the mitre's inner point P
        Near(new Vec3(-0.5f, 0, 2.5f), p[3].b); // and its outer point Q
        Near(new Vec3(2, 0, 1.5f), p[4].a); Near(new Vec3(2, 0, 2.5f), p[4].b);
    }

    [Fact]
    public void A_rounded_corner_becomes_an_arc_of_fifteen_degree_steps()
    {
        var track = NewTrack(TrackRenderer.Type.Rounded, points: Ell);
        var rounded = track.getRoundedVertices();
        // Start, seven arc points and end. A right angle in 15 degree steps is 6 steps, so 7
        // points including both ends of the arc.
        Assert.Equal(9, rounded.Count);
        Near(new Vec3(0, 0, 1), rounded[1]);
        // The arc has radius 1 around (1, 0, 1). After 15 degrees x is 1 - cos 15 = 0.0341 and z
        // is 1 + sin 15 = 1.2588; rounded[6] is the same sum at 75 degrees.
        Near(new Vec3(0.0341f, 0, 1.2588f), rounded[2]);
        Near(new Vec3(0.7412f, 0, 1.9659f), rounded[6]);
        Near(new Vec3(1, 0, 2), rounded[7]);
        Assert.Equal(8 * 12, track.m_mesh!.vertexCount);
    }

    [Fact]
    public void Splitted_segments_are_separate_rectangles_each_with_its_own_side()
    {
        var mesh = NewTrack(TrackRenderer.Type.Splitted, points: Ell).m_mesh!;
        // One quad for each leg, with no extra geometry at the corner.
        Assert.Equal(24, mesh.vertexCount);
        var v = mesh.vertices;
        // second rectangle starts at the corner across the second segment's direction
        Near(new Vec3(0, 0, 1.5f), v[12]); Near(new Vec3(0, 0, 2.5f), v[13]);
        // Vertex 2 is A1 of the first rectangle. It ends square at the corner, where a mitre would
        // have pulled it back to z 1.5.
        Near(new Vec3(0.5f, 0, 2), v[2]);
    }

    [Fact]
    public void Doubling_back_keeps_the_side_and_turns_the_face_over()
    {
        // Without a back side a quad has 6 vertices, so the second one starts at index 6 and its
        // A1 is at index 8. The path runs to z 2 and returns to z 1; had the side followed the
        // direction of travel, A would have jumped to -x.
        var mesh = NewTrack(TrackRenderer.Type.Splitted, false, new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(0, 0, 1)).m_mesh!;
        NoNaN(mesh);
        var v = mesh.vertices;
        // both rectangles keep A on +x
        Near(new Vec3(0.5f, 0, 0), v[0]);
        Near(new Vec3(0.5f, 0, 2), v[6]);
        Near(new Vec3(0.5f, 0, 1), v[8]);
    }

    /// <summary>
    /// The cases are a path of no length at all, a repeat in the middle, and repeats at both ends.
    /// A segment of zero length has no direction to normalise, which is where NaN could enter.
    /// </summary>
    public static TheoryData<Vec3[]> Degenerate => new()
    {
        { new[] { new Vec3(1, 0, 1), new Vec3(1, 0, 1), new Vec3(1, 0, 1) } },
        { new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 1), new Vec3(0, 0, 1), new Vec3(1, 0, 1) } },
        { new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(2, 0, 2), new Vec3(2, 0, 2) } },
    };

    [Theory, MemberData(nameof(Degenerate))]
    public void Repeated_points_never_give_invalid_vertices(Vec3[] points)
    {
        foreach (var type in Enum.GetValues<TrackRenderer.Type>())
        {
            var mesh = NewTrack(type, true, points).m_mesh!;
            NoNaN(mesh);
            Assert.All(mesh.uv, u => Assert.True(float.IsFinite(u.y)));
        }
    }

    [Fact]
    public void Repeated_points_draw_the_same_ribbon_as_without_them()
    {
        var once = NewTrack(points: Ell).m_mesh!.vertices;
        // Only the corner is doubled. The vertices must match exactly, so the extra point may not
        // add a quad or alter the mitre.
        var twice = NewTrack(points: new[] { Ell[0], Ell[1], Ell[1], Ell[2] }).m_mesh!.vertices;
        Assert.Equal(once, twice);
    }

    /// <summary>
    /// The spline is calculated and the track's settings are made before the step, since the track
    /// samples the spline and builds its first mesh when it starts.
    /// </summary>
    TrackRenderer SplineTrack(TrackRenderer.Type type, params Vec3[] points)
    {
        var go = new SceneObject("Path");
        go.AddComponent<MeshRenderer>();
        var spline = go.AddComponent<Spline>();
        spline.m_Points = points.ToList();
        spline.calcSpline();
        var track = go.AddComponent<TrackRenderer>();
        track.m_type = type;
        track.m_radius = 1f;
        track.m_width = 0.7f;
        host.Step();
        return track;
    }

    /// <summary>
    /// A negative length means the whole path. A drawnTriangles of -1 likewise means no limit,
    /// while 0 hides the ribbon though its mesh still exists.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2.35f, -1)]  // the whole spline of length 2.35: 23 steps, all drawn
    [InlineData(0.1f, 0.1f, 4)]   // the nearest sample: one quad, front and back
    [InlineData(0f, 0f, 0)]       // nothing shown
    [InlineData(5f, 2.35f, -1)]   // past the end shows all of it
    public void Sampling_the_spline(float mt, float shownTo, int triangles)
    {
        var track = SplineTrack(TrackRenderer.Type.Default, new(0, 0, 0), new(0, 0, 2.35f));
        track.buildFromSpline(mt);
        Assert.Equal(24, track.m_vertices.Count);   // the whole path, sampled once
        // The tip snaps to a sample, so it may be off by half a step. With 23 steps over 2.35 a
        // step is about 0.102, and a reveal to 0.1 lands on the first sample.
        Near(new Vec3(0, 0, shownTo), track.shownEnd, 2.35f / 23 / 2 + 1e-3f);
        Assert.Equal(triangles, track.m_mesh!.drawnTriangles);

        // appending extends the sampled path instead of replacing it, and shows it all
        track.setVertices(new List<Vec3> { new(1, 0, 3) });
        // One appended point makes 24 into 25, and the limit left by the last reveal is lifted.
        Assert.Equal(25, track.m_vertices.Count);
        Assert.Equal(-1, track.m_mesh!.drawnTriangles);
    }

    // What a reveal to mt drew when each frame sampled 0..mt and built a mesh of its own.
    static MeshData RebuiltUpTo(TrackRenderer track, float mt)
    {
        var curve = track.GetComponent<Spline>()!.m_Spline;
        // The count is cut to a whole number, with at least 2 steps: a length of 2.35 gives 23.
        // The product is taken in double and clamped before the cast, so a huge length can't
        // overflow the int.
        int count = (int)Math.Clamp((double)mt * track.vertex_per_meter, 2, TrackRenderer.MaxSamples);
        var points = new List<Vec3>();
        for (int i = 0; i <= count; i++) points.Add(curve.get_pos(mt * i / count));
        if (track.m_type == TrackRenderer.Type.Rounded)
            points = RibbonBuilder.RoundCorners(points, track.m_normal, track.m_width, track.m_radius, track.m_roundedAngle);
        var mesh = new MeshData("rebuilt");
        // The cast is right only while both enums give the same joint the same number.
        RibbonBuilder.Build(mesh, points, (RibbonJoint)track.m_type, track.m_width, track.m_normal, track.m_roundedAngle, track.uv_scale, track.m_reverseSideEnabled);
        return mesh;
    }

    /// <summary>
    /// Sums the first count vertices as separate triangles, each half the length of its edges'
    /// cross product. Front and back both count, so a two-sided ribbon yields twice its visible
    /// area.
    /// </summary>
    static double Area(Vec3[] v, int count)
    {
        double area = 0;
        for (int t = 0; t + 2 < count; t += 3) area += Vec3.Cross(v[t + 1] - v[t], v[t + 2] - v[t]).magnitude * 0.5;
        return area;
    }

    // The farthest a point of the list lies from the polyline through the centres of the other ribbon.
    static float FarthestFrom(Vec3[] points, int count, IReadOnlyList<Vec3> centres)
    {
        float worst = 0f;
        for (int i = 0; i < count; i++)
        {
            float best = float.MaxValue;
            for (int c = 0; c + 1 < centres.Count; c++)
            {
                Vec3 a = centres[c], d = centres[c + 1] - a;
                // Projects the point onto the segment and clamps to its ends, so distance is
                // measured to the segment and not to its endless line. The small floor avoids
                // dividing by zero when two centres coincide.
                float t = Math.Clamp(Vec3.Dot(points[i] - a, d) / Math.Max(d.sqrMagnitude, 1e-12f), 0f, 1f);
                best = Math.Min(best, (points[i] - (a + d * t)).magnitude);
            }
            worst = Math.Max(worst, best);
        }
        return worst;
    }

    [Theory]
    [InlineData(TrackRenderer.Type.Rounded, 0.05f)]
    [InlineData(TrackRenderer.Type.Rounded, 0.3f)]
    [InlineData(TrackRenderer.Type.Rounded, 0.62f)]
    [InlineData(TrackRenderer.Type.Rounded, 0.97f)]
    [InlineData(TrackRenderer.Type.Default, 0.3f)]
    [InlineData(TrackRenderer.Type.Default, 0.8f)]
    [InlineData(TrackRenderer.Type.Splitted, 0.5f)]
    public void A_growing_reveal_draws_the_ribbon_a_rebuild_up_to_there_drew(TrackRenderer.Type type, float part)
    {
        // the character demo's winding path
        var track = SplineTrack(type, new(-7, 0, 6), new(-4, 0, 4.5f), new(-1, 0, 5.5f), new(2, 0, 4), new(5, 0, 5), new(7, 0, 3));
        var mesh = track.m_mesh!;
        // The version is remembered so the test can tell whether the reveal touched the mesh; only
        // the drawn range may change.
        int version = mesh.version;
        float length = track.GetComponent<Spline>()!.m_Spline.max_time;
        float spacing = length / (track.m_vertices.Count - 1);
        float mt = part * length;

        track.buildFromSpline(mt);
        Assert.Equal(version, mesh.version);   // nothing to upload again
        var reference = RebuiltUpTo(track, mt);
        // Three unshared vertices per triangle, so this is also the length of the drawn stretch at
        // the front of the vertex array.
        int drawn = mesh.drawnTriangles * 3;
        // At least one triangle is drawn, but not the full mesh; otherwise the comparison below
        // would say nothing about a partial reveal.
        Assert.InRange(drawn, 3, mesh.vertexCount - 1);

        // the same band: as much of it, within a step of the path at the tip, and no point off it
        double perStep = track.m_width * spacing * 2;   // front and back
        // The reveal ends on a sample and the reference exactly at mt, so their areas may differ
        // by up to one step of ribbon, counted on both sides.
        Assert.InRange(Area(mesh.vertices, drawn), Area(reference.vertices, reference.vertexCount) - perStep, Area(reference.vertices, reference.vertexCount) + perStep);
        var centres = new List<Vec3>();
        for (int i = 0; i <= 400; i++) centres.Add(track.GetComponent<Spline>()!.m_Spline.get_pos(mt * i / 400));
        float halfWidth = track.m_width / 2;
        // Five per cent of slack covers the wider reach at bends. Half a step more is allowed here
        // because the snapped tip may lie past mt; the reference ends at mt and gets no such
        // allowance.
        Assert.True(FarthestFrom(mesh.vertices, drawn, centres) < halfWidth * 1.05f + spacing / 2, "a drawn point beyond the rebuilt ribbon");
        Assert.True(FarthestFrom(reference.vertices, reference.vertexCount, centres) < halfWidth * 1.05f);
        // the texture runs on as it did: v at the tip within a step
        float tipV = mesh.uv.Take(drawn).Max(uv => uv.y), rebuiltV = reference.uv.Max(uv => uv.y);
        Assert.InRange(tipV, rebuiltV - track.uv_scale * spacing, rebuiltV + track.uv_scale * spacing);

        // the whole path is exactly the mesh a rebuild of all of it made
        track.buildFromSpline(-1f);
        Assert.Equal(-1, mesh.drawnTriangles);
        // Compared exactly, without tolerance: at full length both sample the same positions.
        Assert.Equal(RebuiltUpTo(track, length).vertices, mesh.vertices);
        Assert.Equal(version, mesh.version);
    }

    [Fact]
    public void The_ribbon_is_in_the_objects_own_space_and_built_at_start_from_the_spline()
    {
        var go = new SceneObject("Path");
        go.transform.position = new Vec3(10, 0, 0);
        go.AddComponent<MeshRenderer>();
        go.AddComponent<Spline>().m_Points = new List<Vec3> { new(0, 0, 0), new(0, 0, 1) };
        go.GetComponent<Spline>()!.calcSpline();
        var track = go.AddComponent<TrackRenderer>();
        host.Step();
        // A path of 1 unit is sampled in 10 steps, which makes 11 points.
        Assert.Equal(11, track.m_vertices.Count);
        // The object stands at x 10, yet the last point has x 0: positions stay relative to the
        // object.
        Near(new Vec3(0, 0, 1), track.m_vertices[^1]);
        Assert.True(track.m_mesh!.vertexCount > 0);
    }

    [Fact]
    public void Degenerate_settings_leave_the_mesh_empty_and_no_spline_changes_nothing()
    {
        // Each bad setting is put right before the next is tried, so every empty mesh is caused by
        // one setting alone: no width, then no normal, then a rounded corner without radius.
        var track = NewTrack(points: Ell);
        track.m_width = 0f;
        track.invalidate();
        Assert.Equal(0, track.m_mesh!.vertexCount);
        track.m_width = 1f;
        track.m_normal = Vec3.zero;
        track.invalidate();
        Assert.Equal(0, track.m_mesh!.vertexCount);
        track.m_normal = Vec3.up;
        track.m_type = TrackRenderer.Type.Rounded;
        track.m_radius = 0f;
        track.invalidate();
        Assert.Equal(0, track.m_mesh!.vertexCount);

        track.m_type = TrackRenderer.Type.Default;
        track.invalidate();
        // A valid mesh is built first, so that the call without a spline has something it could
        // wrongly clear.
        int built = track.m_mesh!.vertexCount;
        track.buildFromSpline(-1f); // the object has no spline
        Assert.Equal(3, track.m_vertices.Count);
        Assert.Equal(built, track.m_mesh!.vertexCount);

        track.clearVertices();
        Assert.Equal(0, track.m_mesh!.vertexCount);
    }

    [Fact]
    public void A_texture_that_does_not_repeat_is_warned_about_at_start()
    {
        var go = new SceneObject("Track");
        var renderer = go.AddComponent<MeshRenderer>();
        var clamped = new Material(Shader.Find("Unlit/Texture"), "Dashes") { mainTexture = Texture.Solid(4, 4, new Color8(255, 255, 255, 255)) };
        var repeating = new Material(Shader.Find("Unlit/Texture"), "Tiles") { mainTexture = Texture.Solid(4, 4, new Color8(255, 255, 255, 255)) };
        repeating.mainTexture!.wrapMode = TextureWrapMode.Repeat;
        // One texture of each kind: the full list of warnings must name the first material only,
        // so the repeating one has to pass silently.
        renderer.sharedMaterials = new Material?[] { clamped, repeating };
        go.AddComponent<TrackRenderer>();
        host.Step();
        Assert.Equal(new[] { "Main texture of Dashes should have 'Repeat' wrap mode" }, log.Warnings);
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        readonly float tolerance;
        public FloatNear(float tolerance) => this.tolerance = tolerance;
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within a tolerance can't be given matching hashes in any finer way, so all share
        /// one and Equals decides.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
