/*
 * Tests how meshes are built, edited and read from text. Most tests make a mesh from a primitive
 * name, OBJ text or JSON text, then compare its counts and bounds with numbers worked out by hand.
 * Orientation goes through AssertFacesOutward, which ties winding, position and normals together.
 * Refused input is checked through the log inherited from the base class: readers return null and
 * leave an error there, while SetTriangles keeps the old data.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class MeshTests : RuntimeTestBase
{
    /// <summary>
    /// Compares by distance, because rotated or scaled positions rarely match bit for bit. The
    /// limit itself fails, as the test is strictly less than.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    // every triangle's front (clockwise corners) faces away from the centre, and so do its vertex normals
    static void AssertFacesOutward(MeshData mesh, Vec3 centre, int firstVertex = 0, int endVertex = int.MaxValue)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        int checkedCount = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Only the first corner decides whether a triangle is in the range, so callers must
            // pass a range that no triangle crosses, such as 0 to 24 for the first of two cubes.
            if (t[i] < firstVertex || t[i] >= endVertex) continue;
            var face = MeshData.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // The way from the centre to the middle of the triangle stands for outward. That holds
            // for convex shapes around the centre; for a flat mesh the caller puts the centre
            // behind it.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vec3.Dot(face, centroid - centre) > 0f, $"{mesh.name}: triangle {i / 3} faces inward");
            // Only the sign is compared, so smooth normals that lean away from the flat face
            // normal still pass.
            for (int k = 0; k < 3; k++) Assert.True(Vec3.Dot(face, n[t[i + k]]) > 0f, $"{mesh.name}: a normal of triangle {i / 3} disagrees with its front");
            checkedCount++;
        }
        // Without this, an empty mesh or a range that matches no triangle would pass unnoticed.
        Assert.True(checkedCount > 0);
    }

    public static IEnumerable<object[]> Primitives() => new[]
    {
        new object[] { "cube", new Vec3(1, 1, 1) },
        new object[] { "sphere", new Vec3(1, 1, 1) },
        new object[] { "cylinder", new Vec3(1, 2, 1) },
        new object[] { "capsule", new Vec3(1, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void SolidPrimitivesFaceOutwardWithTheirSize(string name, Vec3 size)
    {
        var mesh = MeshPrimitives.ByName(name, 12)!;
        Near(Vec3.zero, mesh.bounds.center);
        Near(size, mesh.bounds.size, 1e-3f);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        AssertFacesOutward(mesh, Vec3.zero);
    }

    [Fact]
    public void PlaneFacesUpAndQuadFacesTheDefaultCamera()
    {
        var plane = MeshPrimitives.Plane();
        Near(new Vec3(10, 0, 10), plane.bounds.size);
        // Two triangles for each cell of a 10 by 10 grid, 200 in all.
        Assert.Equal(10 * 10 * 2, plane.triangles.Length / 3);
        // A centre within the plane would give a dot product of 0 and fail, so it lies one unit
        // below and outward means up.
        AssertFacesOutward(plane, new Vec3(0, -1, 0));

        var quad = MeshPrimitives.Quad();
        Near(new Vec3(1, 1, 0), quad.bounds.size);
        AssertFacesOutward(quad, new Vec3(0, 0, 1)); // a camera at -z sees its front
        // FindIndex gives -1 when no vertex is at that corner, and the lookup then throws, so a
        // missing corner fails the test too.
        Assert.Equal(new Vec2(0, 0), quad.uv[Array.FindIndex(quad.vertices, p => p == new Vec3(-0.5f, -0.5f, 0))]);
    }

    [Fact]
    public void TrianglesPerSubMeshAndBadIndicesAreRefused()
    {
        var mesh = new MeshData { vertices = new[] { Vec3.zero, Vec3.up, Vec3.right, new Vec3(1, 1, 0) } };
        // Seen from -z, the corners (0,0), (0,1), (1,0) run clockwise, which is why the normals
        // further down are expected to point back.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Writing to sub-mesh 1 is enough to make it exist; the count is not set beforehand.
        mesh.SetTriangles(new[] { 1, 3, 2 }, 1);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new[] { 1, 3, 2 }, mesh.GetTriangles(1));
        // The whole list is the sub-meshes' lists joined in order, with indices still counting
        // from the first vertex of the mesh.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.triangles);

        // Taken after the valid writes, so that the two refused ones can be shown to leave the
        // version alone.
        int version = mesh.version;
        // Index 9 is past the four vertices, and the next call's two indices make no whole
        // triangle. Each logs one error and keeps the earlier triangles.
        mesh.SetTriangles(new[] { 0, 1, 9 }, 0);
        mesh.SetTriangles(new[] { 0, 1 }, 0);
        Assert.Equal(2, log.Errors.Count());
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Equal(version, mesh.version);

        mesh.RecalculateNormals();
        Near(Vec3.back, mesh.normals[0]);
        Near(Vec3.back, mesh.normals[3]);
        Near(new Vec3(0.5f, 0.5f, 0), mesh.bounds.center);

        mesh.Clear();
        Assert.Equal(0, mesh.vertexCount);
        // A cleared mesh keeps one empty sub-mesh rather than none.
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Empty(mesh.triangles);
    }

    // A unit square facing +z in the file's right-handed space.
    const string SquareObj = """
        # square
        o Square
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        usemtl none
        f 1/1/1 2/2/1 3/3/1 4/4/1
        """;

    /// <summary>
    /// One square written three ways: with full corners, with negative indices that count back from
    /// the last entry read (-4 is the first of four), and as two triangles with Windows line ends
    /// and neither uvs nor normals.
    /// </summary>
    [Theory]
    [InlineData(SquareObj)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 1\nf -4/-4/-1 -3/-3/-1 -2/-2/-1 -1/-1/-1\n")]
    [InlineData("v 0 0 0\r\nv 1 0 0\r\nv 1 1 0\r\nv 0 1 0\r\nf 1 2 3\r\nf 1 3 4\r\n")]
    public void ObjFacesKeepTheirLookInTheLeftHandedWorld(string text)
    {
        var mesh = MeshLoader.ParseObj(text, "square.obj")!;
        Assert.NotNull(mesh);
        // The name comes from the file name without its extension; the "o Square" record would
        // give a capital S.
        Assert.Equal("square", mesh.name);
        Assert.Equal(4, mesh.vertexCount);
        // A face of four corners is split into two triangles, so all three texts end with six
        // indices.
        Assert.Equal(6, mesh.triangles.Length);
        Assert.Empty(log.Errors);
        // the file's +z front becomes -z here, and the winding agrees with the normals
        AssertFacesOutward(mesh, new Vec3(0.5f, 0.5f, 1f));
        // The third text has no vn records, so here the normals must have been worked out from the
        // faces.
        foreach (var n in mesh.normals) Near(Vec3.back, n);
        Near(new Vec3(1, 1, 0), mesh.bounds.size);
    }

    [Fact]
    public void ObjSharesCornersAndSplitsThemWhereUvsDiffer()
    {
        // The second face reuses 3/1 and 2/1, and only 1/2 is a new pair of position and uv. That
        // makes 3 + 1 = 4 vertices, with the new one last at index 3.
        var mesh = MeshLoader.ParseObj("v 0 0 1\nv 1 0 1\nv 1 1 1\nvt 0 0\nvt 1 1\nf 1/1 2/1 3/1\nf 1/2 3/1 2/1\n")!;
        Assert.Equal(4, mesh.vertexCount); // corner 1 has two uvs
        // Z changes sign on the way in: 1 in the text becomes -1.
        Near(new Vec3(0, 0, -1), mesh.vertices[0]);
        Assert.Equal(new Vec2(1, 1), mesh.uv[3]);
    }

    /// <summary>
    /// Face indices count from 1, so 0 is refused like 4 with three vertices. A uv index is refused
    /// when it is no number or when the text has no vt to match it.
    /// </summary>
    [Theory]
    [InlineData("v 1 2\nf 1 1 1", "needs 3 numbers")]
    [InlineData("v a b c", "is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2", "at least 3 corners")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4", "bad face corner")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2", "bad face corner")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/x 2 3", "bad face corner")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/1 2 3", "bad face corner")]
    [InlineData("# nothing\nv 0 0 0\n", "no faces")]
    public void BadObjIsLoggedAndGivesNull(string text, string message)
    {
        Assert.Null(MeshLoader.ParseObj(text, "bad.obj"));
        // The message must name both the file and the cause.
        Assert.Contains(log.Errors, e => e.Contains("bad.obj") && e.Contains(message));
    }

    /// <summary>
    /// The capital in "Cube" needs a lookup that ignores case, the scale of -1 mirrors the second
    /// cube, and the teapot is an unknown primitive that must not spoil the other parts.
    /// </summary>
    const string TwoCubes = """
        { "parts": [
            { "primitive": "cube", "position": [0, 0.5, 0], "color": "#ff0000ff" },
            { "primitive": "Cube", "position": [3, 0.5, 0], "scale": [-1, 1, 1] },
            { "primitive": "teapot" }
        ] }
        """;

    [Fact]
    public void MeshJsonMergesPartsWithTheirColoursAndPlacement()
    {
        var mesh = MeshLoader.ParseMeshJson(TwoCubes, "blocks.mesh.json")!;
        Assert.NotNull(mesh);
        // Both endings of ".mesh.json" are dropped, not just the last.
        Assert.Equal("blocks", mesh.name);
        Assert.Contains(log.Warnings, w => w.Contains("teapot"));
        // Each cube has 24 vertices, four for each side, and the skipped teapot adds none.
        Assert.Equal(48, mesh.vertexCount);
        Assert.True(mesh.hasColors && mesh.hasNormals);
        Assert.Equal(new Color8(255, 0, 0, 255), mesh.colors32[0]);
        // The last vertex belongs to the second cube, which gives no colour and so gets white.
        Assert.Equal(new Color8(255, 255, 255, 255), mesh.colors32[47]);
        Near(new Vec3(-0.5f, 0, -0.5f), mesh.bounds.min);
        // The second cube is centred at x = 3 and reaches 3.5; both stand on y = 0 and reach 1.
        Near(new Vec3(3.5f, 1, 0.5f), mesh.bounds.max);
        // Each cube is tested about its own centre, since a shared one would lie outside both.
        AssertFacesOutward(mesh, new Vec3(0, 0.5f, 0), 0, 24);
        AssertFacesOutward(mesh, new Vec3(3, 0.5f, 0), 24, 48); // the mirrored part stays right side out
    }

    [Fact]
    public void MeshJsonRotatesAndScalesParts()
    {
        // A bare array is accepted in place of an object with "parts", and a single scale number
        // applies to all axes. The 1 by 2 by 1 cylinder becomes 0.5 by 1 by 0.5, and the quarter
        // turn about z swaps x and y.
        var mesh = MeshLoader.ParseMeshJson("""[ { "primitive": "cylinder", "rotation": [0, 0, 90], "scale": 0.5, "segments": 8 } ]""")!;
        Near(new Vec3(1, 0.5f, 0.5f), mesh.bounds.size, 0.05f); // lying along x
    }

    /// <summary>
    /// An unknown primitive alone is only a warning, but a list that yields no usable part is an
    /// error, as in the fourth case.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{ \"parts\": [] }")]
    [InlineData("{ \"parts\": [ { \"primitive\": \"teapot\" }, 3 ] }")]
    [InlineData("42")]
    public void BadMeshJsonIsLoggedAndGivesNull(string text)
    {
        Assert.Null(MeshLoader.ParseMeshJson(text, "bad.mesh.json"));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void LoadFilePicksTheReaderByExtension()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvanta-mesh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.obj"), SquareObj);
            File.WriteAllText(Path.Combine(dir, "b.mesh.json"), TwoCubes);
            File.WriteAllText(Path.Combine(dir, "c.txt"), "");
            Assert.Equal(4, MeshLoader.LoadFile(Path.Combine(dir, "a.obj"))!.vertexCount);
            Assert.Equal(48, MeshLoader.LoadFile(Path.Combine(dir, "b.mesh.json"))!.vertexCount);
            Assert.Null(MeshLoader.LoadFile(Path.Combine(dir, "c.txt")));
            Assert.Null(MeshLoader.LoadFile(Path.Combine(dir, "missing.obj")));
            // One error for the unknown extension and one for the missing file; the teapot in
            // b.mesh.json is only a warning and does not count here.
            Assert.Equal(2, log.Errors.Count());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
