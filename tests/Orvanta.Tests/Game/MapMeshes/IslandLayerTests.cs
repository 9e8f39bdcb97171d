using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

/// <summary>
/// The shipped islands are stacked layers, the lower ones rings whose middle is not drawn. That is
/// only safe while every hole lies inside the outline of the layer above and that layer reaches
/// from under to over the ring's top: then a view from above meets the layer above (its top, its
/// wall, or through its own hole the layer over that) before the missing middle, as before.
/// </summary>
public class IslandLayerTests : GameTestBase
{
    public static TheoryData<string> IslandMeshes => new() { "MAP/Island", "MAP/Islet" };

    static string PathOf(string asset) => Path.Combine(SoundService.DefaultContentDir, asset + ".mesh.json");

    // each part of the file as its own mesh, in file order
    static List<MeshData> Parts(string asset)
    {
        var root = JsonParser.Parse(File.ReadAllText(PathOf(asset)), asset);
        var parts = root["parts"]!;
        return Enumerable.Range(0, parts.Count)
            .Select(i => MeshLoader.ParseMeshJson("[" + parts[i]!.ToJson() + "]", $"{asset} part {i}")!)
            .ToList();
    }

    // The top face seen from above (x, z).
    static List<(Vec2 a, Vec2 b, Vec2 c)> TopTriangles(MeshData mesh) => Orvanta.Tests.Runtime.Rendering.RingAndCapTests.TopTriangles(mesh)
        .Select(t => (new Vec2(t.a.x, t.a.z), new Vec2(t.b.x, t.b.z), new Vec2(t.c.x, t.c.z))).ToList();

    static bool Covers(List<(Vec2 a, Vec2 b, Vec2 c)> tris, Vec2 p, float margin) => tris.Any(t =>
    {
        float Side(Vec2 a, Vec2 b) => ((b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x)) / (b - a).magnitude;
        float s0 = Side(t.a, t.b), s1 = Side(t.b, t.c), s2 = Side(t.c, t.a);
        return (s0 >= -margin && s1 >= -margin && s2 >= -margin) || (s0 <= margin && s1 <= margin && s2 <= margin);
    });

    static readonly Vec2[] Around =
        { Vec2.zero, new(0.05f, 0f), new(-0.05f, 0f), new(0f, 0.05f), new(0f, -0.05f), new(0.035f, 0.035f), new(-0.035f, 0.035f), new(0.035f, -0.035f), new(-0.035f, -0.035f) };

    // the top of a layer as the full cylinder it stands for (a ring's hole filled)
    static List<(Vec2 a, Vec2 b, Vec2 c)> Outline(ParsedJson part) =>
        TopTriangles(MeshLoader.ParseMeshJson("[" + part.ToJson().Replace("\"ring\"", "\"cylinder\"") + "]")!);

    [Theory]
    [MemberData(nameof(IslandMeshes))]
    public void Every_hole_lies_inside_the_layer_above(string asset)
    {
        var parts = Parts(asset);
        var json = JsonParser.Parse(File.ReadAllText(PathOf(asset)), asset)["parts"]!;
        int rings = 0;
        for (int i = 1; i < parts.Count; i++)
        {
            if (!json[i]!.TryGetString("primitive", out var primitive) || primitive != "ring") continue;
            rings++;
            MeshData ring = parts[i], above = parts[i - 1];
            float top = ring.bounds.max.y;
            Assert.True(above.bounds.min.y < top && top < above.bounds.max.y, $"{asset} part {i}: its top is not inside the layer above");

            // sample the ring's whole outline: what its band leaves open must be under the layer above's top
            var band = TopTriangles(ring);
            var cover = Outline(json[i - 1]!);
            var outline = Outline(json[i]!);
            var box = ring.bounds;
            int open = 0;
            const float step = 0.05f;
            for (float x = box.min.x; x <= box.max.x; x += step)
                for (float z = box.min.z; z <= box.max.z; z += step)
                {
                    var p = new Vec2(x, z);
                    if (!Covers(outline, p, 0f) || Covers(band, p, 1e-4f)) continue;
                    open++;
                    // and a little way round it too: the hole's edge lies well inside, not on the edge above
                    foreach (var d in Around)
                        Assert.True(Covers(cover, p + d, 1e-5f), $"{asset} part {i}: the hole shows at ({x:0.00}, {z:0.00})");
                }
            Assert.True(open > 100, $"{asset} part {i}: the hole is missing");
        }
        Assert.True(rings > 0, $"{asset} has no ring");
    }
}
