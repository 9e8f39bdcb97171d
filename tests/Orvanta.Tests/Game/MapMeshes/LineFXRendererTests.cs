/*
 * Checks the geometry that outline renderers derive from a polygon, as centre-line points and as a
 * ribbon mesh. The tests go through the generic Outline helper, which assembles an area, a
 * material, a polygon and the renderer, then activates the object and steps the host once. Most
 * tests then call buildFromPolygon themselves and read the centre line, the corner lists or the
 * finished mesh. The silhouette test instead relies on activation and host steps to have built the
 * line.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

/// <summary>Ribbons along polygon outlines: the loop, the corner splits, texture v and the mesh's shape.</summary>
public class LineFXRendererTests : GameTestBase
{
    static readonly Vec2[] Square = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
    // An L: five convex corners and one concave one.
    static readonly Vec2[] Ell = { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };
    // A star: alternating sharp convex and concave corners.
    static readonly Vec2[] Star = Enumerable.Range(0, 10).Select(i =>
    {
        // Ten points 36 degrees apart: even ones at radius 3, odd ones at 1.4, so i = 0 gives (3,
        // 0) and i = 1 about (1.13, 0.82).
        float a = i * MathF.PI / 5f;
        float r = i % 2 == 0 ? 3f : 1.4f;
        return new Vec2(r * MathF.Cos(a), r * MathF.Sin(a));
    }).ToArray();

    static readonly Dictionary<string, Vec2[]> Shapes = new() { ["square"] = Square, ["ell"] = Ell, ["star"] = Star };

    /// <summary>
    /// The Location, when asked for, sits on the parent area and not on the outline object itself.
    /// The points are copied into a new list, so the shared static arrays stay as they are.
    /// </summary>
    T Outline<T>(Vec2[] points, Action<T>? setup = null, bool withLocation = false) where T : LineFXRenderer, new()
    {
        var area = new SceneObject("Area");
        if (withLocation) area.AddComponent<Location>();
        var go = new SceneObject("Outline", area.transform);
        // Kept inactive until the material, the points and the caller's setup are in place, so
        // that activation sees the finished configuration.
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color", "Outline");
        go.AddComponent<Polygon>().m_Points = points.ToList();
        var line = go.AddComponent<T>();
        setup?.Invoke(line);
        go.SetActive(true);
        host.Step();
        return line;
    }

    [Fact]
    public void A_square_outline_runs_from_the_middle_of_its_first_edge_round_to_it()
    {
        // Setup already builds once while the object is inactive. Building again must replace the
        // points and not append to them, or the exact six-point list below would not match: the
        // middle of the first edge, four corners, and that middle again.
        var line = Outline<LineFXRenderer>(Square, l => l.buildFromPolygon());
        line.buildFromPolygon();
        Assert.Equal(new[] { new Vec3(0.5f, 0.005f, 0), new Vec3(1, 0.005f, 0), new Vec3(1, 0.005f, 1), new Vec3(0, 0.005f, 1), new Vec3(0, 0.005f, 0), new Vec3(0.5f, 0.005f, 0) },
            line.m_vertices);
    }

    [Theory]
    [InlineData(LineFXRenderer.Type.Default, 14)]
    [InlineData(LineFXRenderer.Type.Rounded, 2 + 4 * 7)]
    [InlineData(LineFXRenderer.Type.Splitted, 6)]
    public void Corners_are_split_rounded_or_kept(LineFXRenderer.Type type, int points)
    {
        // The expected counts are the two end points plus a share for each of the four corners:
        // three each gives 14, seven each gives 30, one each gives 6. Width and radius are both
        // 0.1, so the distances checked here do not tell which of them sets the split.
        var line = Outline<LineFXRenderer>(Square, l => { l.m_type = type; l.m_width = 0.1f; l.m_radius = 0.1f; });
        line.buildFromPolygon();
        var list = type switch
        {
            LineFXRenderer.Type.Default => line.getDefaultVertices(),
            LineFXRenderer.Type.Rounded => line.getRoundedVertices(),
            _ => line.getSplittedVertices(),
        };
        Assert.Equal(points, list.Count);
        if (type == LineFXRenderer.Type.Default)
        {
            // the first corner: 0.1 before it, the corner, 0.1 after it
            Assert.Equal(new Vec3(0.9f, 0.005f, 0), list[1]);
            Assert.Equal(new Vec3(1, 0.005f, 0), list[2]);
            Assert.Equal(new Vec3(1, 0.005f, 0.1f), list[3]);
        }
    }

    [Theory]
    [InlineData(LineFXRenderer.Type.Default, 4f)]
    [InlineData(LineFXRenderer.Type.Splitted, 4f)]
    public void Texture_v_grows_by_plain_length(LineFXRenderer.Type type, float length)
    {
        // The reverse side is off, so the mesh holds the front ribbon alone.
        var line = Outline<LineFXRenderer>(Square, l => { l.m_type = type; l.m_width = 0.1f; l.m_radius = 0.1f; l.m_reverseSideEnabled = false; });
        line.buildFromPolygon();
        var uv = line.m_mesh!.uv;
        // The largest v equals the perimeter, 4 sides of length 1, to three decimals; the extra
        // points at split corners must not add length.
        Assert.Equal(length, uv.Max(p => p.y), 3);
    }

    [Fact]
    public void A_rounded_outline_is_shorter_than_its_polygon()
    {
        var line = Outline<LineFXRenderer>(Square, l => { l.m_type = LineFXRenderer.Type.Rounded; l.m_width = 0.1f; l.m_radius = 0.1f; });
        line.buildFromPolygon();
        // In numbers: each corner loses 0.2 - 0.157 = 0.043, so the ideal length is about 3.828.
        // The lower bound allows 0.02 less, because chords are shorter than the arc they stand
        // for, and the upper bound of 3.95 proves that the corners were really cut.
        float v = line.m_mesh!.uv.Max(p => p.y);
        // each corner cuts 0.2 of straight line and puts a quarter circle of radius 0.1 in its place
        Assert.InRange(v, 4f - 4 * (0.2f - MathF.PI * 0.05f) - 0.02f, 4f - 0.05f);
    }

    public static TheoryData<string, LineFXRenderer.Type> ShapesAndJoints
    {
        get
        {
            var data = new TheoryData<string, LineFXRenderer.Type>();
            foreach (var shape in Shapes.Keys)
                foreach (var t in new[] { LineFXRenderer.Type.Default, LineFXRenderer.Type.Rounded })
                    data.Add(shape, t);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ShapesAndJoints))]
    public void Convex_and_concave_outlines_neither_cross_themselves_nor_leave_a_gap(string shape, LineFXRenderer.Type type)
    {
        // A radius larger than the width, on shapes with concave corners, is where the inner edge
        // of a strip is most likely to fold over.
        var line = Outline<LineFXRenderer>(Shapes[shape], l => { l.m_type = type; l.m_width = 0.2f; l.m_radius = 0.3f; l.m_reverseSideEnabled = false; });
        line.buildFromPolygon();
        var verts = line.m_mesh!.vertices;
        // Vertices are read straight from the array, three to a triangle and six to a quad,
        // without the index list. The test therefore depends on quads not sharing vertices; 30 of
        // them means at least five quads.
        Assert.True(verts.Length >= 6 * 5);
        // every front triangle faces up: a strip that crosses itself turns a triangle over
        for (int t = 0; t < verts.Length; t += 3)
        {
            var n = Vec3.Cross(verts[t + 1] - verts[t], verts[t + 2] - verts[t]);
            // Triangles with almost no area are skipped, since rounding alone decides the
            // direction of their normal.
            if (n.sqrMagnitude < 1e-12f) continue;
            // Compares the sign of each triangle's facing with that of the first triangle, so what
            // is required is one uniform side and not a particular winding.
            Assert.True(Vec3.Dot(n, Vec3.up) < 0f == Vec3.Dot(FirstNormal(verts), Vec3.up) < 0f, $"{shape} {type}: triangle {t / 3} is turned over");
        }
        // closed: the last cross-section lies on the first one
        Vec3 a0 = verts[0], b0 = verts[1];
        // In the last quad's six vertices these are the third and the sixth, the two far corners
        // that must meet the first quad's starting edge.
        Vec3 aN = verts[^4], bN = verts[^1];
        Assert.True((a0 - aN).magnitude < 1e-3f && (b0 - bN).magnitude < 1e-3f, $"{shape} {type}: ends {a0},{b0} and {aN},{bN}");
    }

    static Vec3 FirstNormal(Vec3[] v) => Vec3.Cross(v[1] - v[0], v[2] - v[0]);

    [Fact]
    public void Too_few_points_log_and_leave_no_outline()
    {
        // A single point has no edge to start from, so the centre line must stay empty and a
        // message must be logged.
        var line = Outline<LineFXRenderer>(new[] { new Vec2(0, 0) }, l => l.m_type = LineFXRenderer.Type.Splitted);
        line.buildFromPolygon();
        Assert.Empty(line.m_vertices);
        Assert.True(log.Contains("line fx renderer: not enough points"));
    }

    [Theory]
    [InlineData(true, 105f / 256f, 140f / 256f, 220f / 256f)]
    [InlineData(false, 0f, 0f, 0f)]
    public void A_silhouette_traces_its_polygon_and_tints_its_own_material_when_it_belongs_to_a_location(bool withLocation, float r, float g, float b)
    {
        var shared = new Material("Unlit/Color", "Outline");
        // Setup swaps the helper's material for one the test holds, so that the renderer's own
        // copy can be told apart from it afterwards.
        var line = Outline<LocationSilhouetteRenderer>(Ell, l => l.GetComponent<MeshRenderer>()!.sharedMaterial = shared, withLocation);
        host.Step();
        // Six corners plus the start and end point, both in the middle of the first edge, give 8.
        Assert.Equal(Ell.Length + 2, line.m_vertices.Count);
        Assert.False(line.m_reverseSideEnabled);
        var mine = line.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotSame(shared, mine);
        // Without a Location the expected colour is opaque black; with one it is the tint from the
        // test data.
        Assert.Equal(new ColorF(r, g, b, 1f), mine.color);
        if (withLocation) Assert.NotEqual(mine.color, shared.color);
    }
}
