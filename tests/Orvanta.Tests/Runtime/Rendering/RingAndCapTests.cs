using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

/// <summary>
/// The ring (a cylinder with an oval hole, for a layer whose middle lies under another part), the
/// cube with a box-shaped hole (a sheet of sea under an island) and the cylinder's caps, which are
/// filled with fat triangles instead of a fan from the centre.
/// </summary>
public class RingAndCapTests : RuntimeTestBase
{
    static float Area(Vec3 a, Vec3 b, Vec3 c) => Vec3.Cross(b - a, c - a).magnitude * 0.5f;

    /// <summary>The triangles whose three corners lie at the mesh's top.</summary>
    internal static List<(Vec3 a, Vec3 b, Vec3 c)> TopTriangles(MeshData mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        float top = mesh.bounds.max.y;
        var list = new List<(Vec3, Vec3, Vec3)>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            if (MathF.Abs(a.y - top) < 1e-5f && MathF.Abs(b.y - top) < 1e-5f && MathF.Abs(c.y - top) < 1e-5f) list.Add((a, b, c));
        }
        return list;
    }

    // the triangles of the flat end at the top, all facing up
    static List<(Vec3 a, Vec3 b, Vec3 c)> TopCap(MeshData mesh)
    {
        var cap = TopTriangles(mesh);
        foreach (var (a, b, c) in cap) Assert.True(Vec3.Cross(b - a, c - a).y > 0f, $"{mesh.name}: a top triangle faces down");
        return cap;
    }

    // area of the regular polygon of n corners inscribed in an oval of these radii
    static float PolygonArea(int n, float rx, float rz) => 0.5f * n * MathF.Sin(2f * MathF.PI / n) * rx * rz;

    public static TheoryData<int> CylinderSegments => new() { 3, 4, 5, 7, 12, 28, 32, 256 };

    [Theory]
    [MemberData(nameof(CylinderSegments))]
    public void Cylinder_caps_are_filled_exactly_once_without_a_centre_point(int segments)
    {
        var mesh = MeshPrimitives.Cylinder(segments);
        var cap = TopCap(mesh);
        Assert.Equal(segments - 2, cap.Count); // a triangulation of the outline, no extra corner
        Assert.Equal(2 * segments + 2 * (segments - 2), mesh.triangles.Length / 3);
        // the same area as the outline and every triangle inside it: covered once, no gaps, no overlap
        Assert.Equal(PolygonArea(segments, 0.5f, 0.5f), cap.Sum(c => Area(c.a, c.b, c.c)), 4);
        Assert.All(cap, c => Assert.All(new[] { c.a, c.b, c.c }, p => Assert.True(new Vec2(p.x, p.z).magnitude < 0.5f + 1e-5f)));
        Assert.Equal(0.5f, mesh.bounds.max.x, 4);
        Assert.Equal(2f, mesh.bounds.size.y, 4);
    }

    [Fact]
    public void Cylinder_cap_triangles_are_fat_in_the_middle()
    {
        // a fan of 32 has no triangle wider than 1/32 of a turn; the middle here is two halves of a square
        var cap = TopCap(MeshPrimitives.Cylinder(32));
        float largest = cap.Max(c => Area(c.a, c.b, c.c));
        Assert.True(largest > 0.2f, $"largest cap triangle {largest}");
    }

    public static TheoryData<string, int, Vec2, Vec2> Rings => new()
    {
        { "centred, half across", 24, new Vec2(0.5f, 0.5f), Vec2.zero },
        { "oval, off centre", 32, new Vec2(0.6f, 0.55f), new Vec2(0.05f, 0.05f) },
        { "thin band", 8, new Vec2(0.85f, 0.85f), Vec2.zero },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Ring_is_a_closed_band_around_its_hole(string what, int segments, Vec2 hole, Vec2 centre)
    {
        var mesh = MeshPrimitives.Ring(segments, hole, centre);
        Assert.Empty(log.Warnings);
        // two walls and two flat bands, a quad per segment each
        Assert.Equal(4 * 2 * segments, mesh.triangles.Length / 3);
        // corners shared along each wall and band: two columns at the walls' seam
        Assert.Equal(2 * 2 * (segments + 1) + 2 * 2 * segments, mesh.vertexCount);
        Assert.Equal(new Vec3(1, 2, 1).ToString("F4"), mesh.bounds.size.ToString("F4"));
        Assert.Equal(Vec3.zero.ToString("F4"), mesh.bounds.center.ToString("F4"));

        var cap = TopCap(mesh);
        Assert.Equal(2 * segments, cap.Count);
        float band = PolygonArea(segments, 0.5f, 0.5f) - PolygonArea(segments, 0.5f * hole.x, 0.5f * hole.y);
        Assert.Equal(band, cap.Sum(c => Area(c.a, c.b, c.c)), 4);

        // walls: the outer one faces away from the middle, the hole's toward its own centre
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        int outerWall = 0, innerWall = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = MeshData.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            if (MathF.Abs(face.y) > 0.5f) continue;
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var fromHole = new Vec3(mid.x - centre.x, 0f, mid.z - centre.y);
            bool outer = Enumerable.Range(0, 3).All(k => MathF.Abs(new Vec2(v[t[i + k]].x, v[t[i + k]].z).magnitude - 0.5f) < 1e-5f);
            if (outer)
            {
                Assert.True(Vec3.Dot(face, new Vec3(mid.x, 0f, mid.z)) > 0f, $"{what}: an outer wall triangle faces inward");
                outerWall++;
            }
            else
            {
                Assert.True(Vec3.Dot(face, fromHole) < 0f, $"{what}: a hole wall triangle faces away from the hole");
                innerWall++;
            }
            for (int k = 0; k < 3; k++) Assert.True(Vec3.Dot(face, n[t[i + k]]) > 0f, $"{what}: a wall normal disagrees with its face");
        }
        Assert.Equal(2 * segments, outerWall);
        Assert.Equal(2 * segments, innerWall);
    }

    public static TheoryData<string, Vec2, Vec2> BadHoles => new()
    {
        { "as wide as the ring", new Vec2(1f, 0.5f), Vec2.zero },
        { "pushed out of the ring", new Vec2(0.5f, 0.5f), new Vec2(0.3f, 0f) },
        { "no size", new Vec2(0f, 0.5f), Vec2.zero },
        { "negative", new Vec2(-0.5f, -0.5f), Vec2.zero },
    };

    [Theory]
    [MemberData(nameof(BadHoles))]
    public void A_hole_not_inside_the_ring_is_logged_and_gives_the_cylinder(string what, Vec2 hole, Vec2 centre)
    {
        var mesh = MeshPrimitives.Ring(16, hole, centre);
        Assert.Contains(log.Warnings, w => w.Contains("ring") && w.Contains("does not lie inside"));
        Assert.Equal(MeshPrimitives.Cylinder(16).triangles.Length, mesh.triangles.Length);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Mesh_json_ring_takes_its_hole_in_the_files_units()
    {
        var mesh = MeshLoader.ParseMeshJson("""
            [ { "primitive": "ring", "position": [0, 0.05, 0], "scale": [12, 0.05, 8], "segments": 32,
                "hole": [6, 4], "holeOffset": [1, -0.5], "color": "#e9c46aff" } ]
            """, "ring.mesh.json")!;
        Assert.Empty(log.Warnings);
        Assert.Equal(new Vec3(12, 0.1f, 8).ToString("F3"), mesh.bounds.size.ToString("F3"));
        // the hole's wall: corners with level normals pointing at the hole's centre (1, -0.5)
        var hole = Enumerable.Range(0, mesh.vertexCount)
            .Where(i => MathF.Abs(mesh.normals[i].y) < 0.01f
                        && Vec3.Dot(mesh.normals[i], mesh.vertices[i] - new Vec3(1f, mesh.vertices[i].y, -0.5f)) < 0f)
            .Select(i => mesh.vertices[i]).ToList();
        Assert.NotEmpty(hole);
        Assert.Equal(-2f, hole.Min(p => p.x), 3);
        Assert.Equal(4f, hole.Max(p => p.x), 3);
        Assert.Equal(-2.5f, hole.Min(p => p.z), 2);
        Assert.Equal(1.5f, hole.Max(p => p.z), 2);
    }

    [Theory]
    [InlineData("""[ { "primitive": "ring", "scale": [4, 1, 4], "hole": [5, 1] } ]""", "does not lie inside")]
    [InlineData("""[ { "primitive": "ring", "scale": [4, 1, 4], "hole": "wide" } ]""", "hole is not [x, z]")]
    [InlineData("""[ { "primitive": "ring", "scale": [4, 1, 4], "holeOffset": [1, 2, 3] } ]""", "holeOffset is not [x, z]")]
    public void Bad_ring_fields_are_logged_and_the_part_still_builds(string json, string message)
    {
        var mesh = MeshLoader.ParseMeshJson(json, "bad-ring.mesh.json");
        Assert.NotNull(mesh);
        Assert.Contains(log.Warnings, w => w.Contains(message));
        Assert.Equal(new Vec3(4, 2, 4).ToString("F3"), mesh!.bounds.size.ToString("F3"));
    }

    [Fact]
    public void Cube_with_a_hole_keeps_the_cubes_sides_and_shares_every_top_corner()
    {
        var cube = MeshPrimitives.Cube();
        var frame = MeshPrimitives.Frame(new Vec2(0.4f, 0.2f), new Vec2(0.1f, -0.2f));
        Assert.Empty(log.Warnings);
        Assert.Equal(cube.bounds.ToString(), frame.bounds.ToString());
        // four outer sides, two frames of four quads, four walls in the hole
        Assert.Equal((4 + 8 + 4) * 2, frame.triangles.Length / 3);

        var top = TopCap(frame);
        Assert.Equal(8, top.Count);
        Assert.Equal(1f - 0.4f * 0.2f, top.Sum(c => Area(c.a, c.b, c.c)), 5);
        // no top corner lies inside another top triangle's edge (where a pixel could stay open)
        var corners = top.SelectMany(c => new[] { c.a, c.b, c.c }).Distinct().ToList();
        Assert.Equal(8, corners.Count);
        foreach (var (a, b, c) in top)
            foreach (var p in corners)
                foreach (var (e0, e1) in new[] { (a, b), (b, c), (c, a) })
                {
                    if (p == e0 || p == e1) continue;
                    float along = Vec3.Dot(p - e0, e1 - e0) / (e1 - e0).sqrMagnitude;
                    float off = Vec3.Cross(p - e0, e1 - e0).magnitude / (e1 - e0).magnitude;
                    Assert.False(along > 0f && along < 1f && off < 1e-5f, $"corner {p} lies on an edge");
                }
        // the outer sides are the cube's own faces, corner for corner
        var sides = new HashSet<string>();
        for (int i = 0; i < cube.vertexCount; i++)
            if (MathF.Abs(cube.normals[i].y) < 0.5f) sides.Add(cube.vertices[i] + " " + cube.normals[i]);
        for (int i = 0; i < frame.vertexCount; i++)
        {
            var v = frame.vertices[i];
            bool outerSide = MathF.Abs(frame.normals[i].y) < 0.5f && (MathF.Abs(MathF.Abs(v.x) - 0.5f) < 1e-6f || MathF.Abs(MathF.Abs(v.z) - 0.5f) < 1e-6f);
            if (outerSide) Assert.Contains(v + " " + frame.normals[i], sides);
        }
    }

    public static TheoryData<Vec2, Vec2> BadBoxHoles => new()
    {
        { new Vec2(1f, 0.5f), Vec2.zero },
        { new Vec2(0.4f, 0.4f), new Vec2(0f, 0.35f) },
        { new Vec2(0f, 0.4f), Vec2.zero },
    };

    [Theory]
    [MemberData(nameof(BadBoxHoles))]
    public void A_box_hole_not_inside_the_cube_is_logged_and_gives_the_cube(Vec2 hole, Vec2 centre)
    {
        var mesh = MeshPrimitives.Frame(hole, centre);
        Assert.Contains(log.Warnings, w => w.Contains("cube") && w.Contains("does not lie inside"));
        Assert.Equal(12, mesh.triangles.Length / 3);
    }

    [Fact]
    public void Mesh_json_cube_with_a_hole_takes_it_in_the_files_units()
    {
        var mesh = MeshLoader.ParseMeshJson("""
            [ { "primitive": "cube", "position": [0, -0.05, 0], "scale": [10, 0.1, 60], "hole": [4, 6], "holeOffset": [-1, 3] } ]
            """, "sea.mesh.json")!;
        Assert.Empty(log.Warnings);
        var top = TopCap(mesh);
        Assert.Equal(10f * 60f - 4f * 6f, top.Sum(c => Area(c.a, c.b, c.c)), 2);
        var inner = top.SelectMany(c => new[] { c.a, c.b, c.c }).Where(p => MathF.Abs(p.x) < 4.9f).ToList();
        Assert.Equal(-3f, inner.Min(p => p.x), 4);
        Assert.Equal(1f, inner.Max(p => p.x), 4);
        Assert.Equal(0f, inner.Min(p => p.z), 4);
        Assert.Equal(6f, inner.Max(p => p.z), 4);
        // without "hole" a cube stays the plain cube
        Assert.Equal(12, MeshLoader.ParseMeshJson("""[ { "primitive": "cube" } ]""")!.triangles.Length / 3);
    }
}
