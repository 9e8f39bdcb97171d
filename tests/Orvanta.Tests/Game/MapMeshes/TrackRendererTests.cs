using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

public class TrackRendererTests : GameTestBase
{
    static readonly Vec3[] Ell = { new(0, 0, 0), new(0, 0, 2), new(2, 0, 2) };

    TrackRenderer NewTrack(TrackRenderer.Type type = TrackRenderer.Type.Default, bool backSide = true, params Vec3[] points)
    {
        var go = new SceneObject("Track");
        go.AddComponent<MeshRenderer>();
        var track = go.AddComponent<TrackRenderer>();
        track.m_type = type;
        track.m_reverseSideEnabled = backSide;
        host.Step(); // onStart takes the mesh
        track.m_vertices.Clear();
        track.setVertices(points.ToList());
        return track;
    }

    // Each quad starts with its front triangle (A0, B0, A1) and ends it with (A1, B0, B1).
    static List<(Vec3 a, Vec3 b, float v)> Pairs(MeshData mesh, bool backSide = true)
    {
        int per = backSide ? 12 : 6;
        var v = mesh.vertices;
        var uv = mesh.uv;
        var pairs = new List<(Vec3, Vec3, float)>();
        for (int q = 0; q * per < v.Length; q++)
        {
            int o = q * per;
            if (q == 0) pairs.Add((v[o], v[o + 1], uv[o].y));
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
        Assert.Equal(Enumerable.Range(0, 12), mesh.triangles);
        var p = Pairs(mesh);
        Near(new Vec3(0.5f, 0, 0), p[0].a); Near(new Vec3(-0.5f, 0, 0), p[0].b);
        Near(new Vec3(0.5f, 0, 1), p[1].a); Near(new Vec3(-0.5f, 0, 1), p[1].b);
        Assert.Equal(0f, p[0].v); Assert.Equal(0.5f, p[1].v, 4);
        // A edge u 1 and B edge u 0 on the front, mirrored on the back
        Assert.Equal(new[] { 1f, 0f, 1f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 1f }, mesh.uv.Select(u => u.x));
        Assert.Equal("LineFX", mesh.name);

        track.m_reverseSideEnabled = false;
        track.invalidate();
        Assert.Equal(6, track.m_mesh!.vertexCount);
    }

    [Fact]
    public void A_default_corner_is_mitred_and_its_long_side_cut_into_steps()
    {
        var mesh = NewTrack(points: Ell).m_mesh!;
        Assert.Equal(48, mesh.vertexCount);
        var p = Pairs(mesh);
        Assert.Equal(5, p.Count);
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
        Assert.Equal(9, rounded.Count);
        Near(new Vec3(0, 0, 1), rounded[1]);
        Near(new Vec3(0.0341f, 0, 1.2588f), rounded[2]);
        Near(new Vec3(0.7412f, 0, 1.9659f), rounded[6]);
        Near(new Vec3(1, 0, 2), rounded[7]);
        Assert.Equal(8 * 12, track.m_mesh!.vertexCount);
    }

    [Fact]
    public void Splitted_segments_are_separate_rectangles_each_with_its_own_side()
    {
        var mesh = NewTrack(TrackRenderer.Type.Splitted, points: Ell).m_mesh!;
        Assert.Equal(24, mesh.vertexCount);
        var v = mesh.vertices;
        // second rectangle starts at the corner across the second segment's direction
        Near(new Vec3(0, 0, 1.5f), v[12]); Near(new Vec3(0, 0, 2.5f), v[13]);
        Near(new Vec3(0.5f, 0, 2), v[2]);
    }

    [Fact]
    public void Doubling_back_keeps_the_side_and_turns_the_face_over()
    {
        var mesh = NewTrack(TrackRenderer.Type.Splitted, false, new Vec3(0, 0, 0), new Vec3(0, 0, 2), new Vec3(0, 0, 1)).m_mesh!;
        NoNaN(mesh);
        var v = mesh.vertices;
        // both rectangles keep A on +x
        Near(new Vec3(0.5f, 0, 0), v[0]);
        Near(new Vec3(0.5f, 0, 2), v[6]);
        Near(new Vec3(0.5f, 0, 1), v[8]);
    }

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
        var twice = NewTrack(points: new[] { Ell[0], Ell[1], Ell[1], Ell[2] }).m_mesh!.vertices;
        Assert.Equal(once, twice);
    }

    [Theory]
    [InlineData(-1f, 24)] // whole spline of length 2.35: 23 steps
    [InlineData(0.1f, 3)] // at least 2 steps
    [InlineData(0f, 3)]   // three points in one place
    public void Sampling_the_spline(float mt, int points)
    {
        var go = new SceneObject("Path");
        go.AddComponent<MeshRenderer>();
        var spline = go.AddComponent<Spline>();
        spline.m_Points = new List<Vec3> { new(0, 0, 0), new(0, 0, 2.35f) };
        spline.calcSpline();
        var track = go.AddComponent<TrackRenderer>();
        host.Step();
        track.buildFromSpline(mt);
        Assert.Equal(points, track.m_vertices.Count);
        Near(new Vec3(0, 0, mt == -1f ? 2.35f : mt), track.m_vertices[^1]);
        if (mt == 0f) Assert.Equal(0, track.m_mesh!.vertexCount); // no visible ribbon

        // appending extends the sampled path instead of replacing it
        track.setVertices(new List<Vec3> { new(1, 0, 3) });
        Assert.Equal(points + 1, track.m_vertices.Count);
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
        Assert.Equal(11, track.m_vertices.Count);
        Near(new Vec3(0, 0, 1), track.m_vertices[^1]);
        Assert.True(track.m_mesh!.vertexCount > 0);
    }

    [Fact]
    public void Degenerate_settings_leave_the_mesh_empty_and_no_spline_changes_nothing()
    {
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
        public int GetHashCode(float f) => 0;
    }
}
