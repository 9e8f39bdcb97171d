using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class HiddenTrianglesTests : RuntimeTestBase
{
    // A point counted as inside must be behind every face of the part as built (a convex solid),
    // however coarse: otherwise a dropped triangle could show.
    [Theory]
    [InlineData("sphere", 3)]
    [InlineData("sphere", 5)]
    [InlineData("sphere", 10)]
    [InlineData("sphere", 28)]
    [InlineData("capsule", 4)]
    [InlineData("capsule", 12)]
    [InlineData("capsule", 20)]
    [InlineData("cylinder", 3)]
    [InlineData("cylinder", 12)]
    [InlineData("cube", 0)]
    public void APointCountedInsideIsBehindEveryFaceOfThePart(string primitive, int segments)
    {
        var mesh = MeshPrimitives.ByName(primitive, segments)!;
        var position = new Vec3(0.3f, -0.2f, 0.1f);
        var rotation = Quat.Euler(20f, 35f, -50f);
        var scale = new Vec3(0.4f, -0.7f, 0.25f);
        var solid = new HiddenTriangles.Solid(primitive, segments, position, rotation, scale, 0, 0);
        var world = mesh.vertices.Select(v => position + rotation * Vec3.Scale(scale, v)).ToArray();
        var tris = mesh.triangles;
        var centre = position;
        var random = new Random(7);
        int inside = 0;
        for (int i = 0; i < 20000; i++)
        {
            var local = new Vec3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() * 2.2f - 1.1f, (float)random.NextDouble() - 0.5f);
            var point = position + rotation * Vec3.Scale(scale, local);
            if (!HiddenTriangles.Inside(solid, point)) continue;
            inside++;
            for (int t = 0; t < tris.Length; t += 3)
            {
                var a = world[tris[t]];
                var n = Vec3.Cross(world[tris[t + 1]] - a, world[tris[t + 2]] - a);
                // the outward side is the one away from the centre (the mirroring scale flips the winding)
                if (Vec3.Dot(n, a - centre) < 0f) n = -n;
                Assert.True(Vec3.Dot(n, point - a) < 0f, $"{primitive} {segments}: {local} counted inside but outside triangle {t / 3}");
            }
        }
        // a very coarse round body has (almost) no room inside its bound: nothing is dropped there
        if (segments >= 8 || primitive is "cube" or "cylinder") Assert.True(inside > 1000, $"only {inside} points inside");
    }

    [Fact]
    public void OnlyTrianglesWhollyInsideAnotherPartAreDropped()
    {
        const string text = """
            { "parts": [
                { "primitive": "sphere", "scale": 1, "segments": 16 },
                { "primitive": "sphere", "position": [0.1, 0, 0], "scale": 0.3, "segments": 8 },
                { "primitive": "cube", "position": [0.5, 0, 0], "scale": 0.3 },
                { "primitive": "cylinder", "position": [3, 0, 0], "scale": 0.5, "segments": 8 }
            ] }
            """;
        var mesh = MeshLoader.ParseMeshJson(text, "test.mesh.json")!;
        var big = MeshPrimitives.Sphere(16).triangles.Length / 3;
        var small = MeshPrimitives.Sphere(8).triangles.Length / 3;
        var cube = MeshPrimitives.Cube().triangles.Length / 3;
        var cylinder = MeshPrimitives.Cylinder(8).triangles.Length / 3;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        int smallStart = MeshPrimitives.Sphere(16).vertexCount, cubeStart = smallStart + MeshPrimitives.Sphere(8).vertexCount;
        int cubeStartEnd = cubeStart + 24;
        int[] count = new int[4];
        for (int t = 0; t < tris.Length; t += 3)
        {
            int part = tris[t] < smallStart ? 0 : tris[t] < cubeStart ? 1 : tris[t] < cubeStartEnd ? 2 : 3;
            count[part]++;
        }
        Assert.Equal(0, count[1]);                      // the small sphere is wholly inside the big one
        Assert.InRange(count[2], 1, cube - 1);          // the cube pokes out: what is out stays
        Assert.InRange(count[0], big - 40, big);        // the big sphere loses only what is inside the cube
        Assert.Equal(cylinder, count[3]);               // apart from the rest: untouched
        // what stays is the parts' own triangles, corners in their order
        var whole = MeshLoader.ParseMeshJson("""[ { "primitive": "cylinder", "position": [3, 0, 0], "scale": 0.5, "segments": 8 } ]""")!;
        var tail = tris[^(cylinder * 3)..];
        var wholeTris = whole.triangles;
        for (int i = 0; i < tail.Length; i++) Assert.Equal(whole.vertices[wholeTris[i]], v[tail[i]]);
    }

    [Fact]
    public void AMeshOfOnePartOrOfPartsApartKeepsEveryTriangle()
    {
        var one = MeshLoader.ParseMeshJson("""[ { "primitive": "sphere", "segments": 10 } ]""")!;
        Assert.Equal(MeshPrimitives.Sphere(10).triangles, one.triangles);
        var apart = MeshLoader.ParseMeshJson("""[ { "primitive": "cube" }, { "primitive": "cube", "position": [2, 0, 0] } ]""")!;
        Assert.Equal(24, apart.triangles.Length / 3);
    }

    // What stands in a hole is seen through it.
    [Theory]
    [InlineData("cube")]
    [InlineData("ring")]
    public void APartWithAHoleHidesNothingInIt(string primitive)
    {
        string holed = "{ \"primitive\": \"" + primitive + "\", \"scale\": [2, 1, 2], \"hole\": [1.6, 1.6], \"segments\": 12 }";
        var alone = MeshLoader.ParseMeshJson("[ " + holed + " ]")!;
        var both = MeshLoader.ParseMeshJson("[ " + holed + ", { \"primitive\": \"sphere\", \"scale\": 0.3, \"segments\": 8 } ]")!;
        Assert.Equal(alone.triangles.Length / 3 + MeshPrimitives.Sphere(8).triangles.Length / 3, both.triangles.Length / 3);
    }
}
