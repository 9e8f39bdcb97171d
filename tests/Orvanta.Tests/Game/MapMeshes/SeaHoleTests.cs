using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

/// <summary>
/// Sea strips of the shipped map have holes under the islands, so that sea is not drawn. A hole
/// must never show: wherever the camera is on the endless map, at either zoom, every part of a
/// hole on screen lies under an island's outline. Strips and islands wrap across the seam each on
/// their own, so this is checked along the whole map, seam included.
/// </summary>
public class SeaHoleTests : GameTestBase
{
    const float Step = 0.25f;

    // points of a strip's footprint its top leaves open, in the strip's own space
    static List<Vec3> HolePoints(MeshData mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var top = new List<(Vec3 a, Vec3 b, Vec3 c)>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            if (MathF.Abs(a.y) < 1e-5f && MathF.Abs(b.y) < 1e-5f && MathF.Abs(c.y) < 1e-5f && Vec3.Cross(b - a, c - a).y > 0f)
                top.Add((a, b, c));
        }
        bool Covered(float x, float z) => top.Any(tri =>
        {
            float Side(Vec3 p, Vec3 q) => (q.x - p.x) * (z - p.z) - (q.z - p.z) * (x - p.x);
            float s0 = Side(tri.a, tri.b), s1 = Side(tri.b, tri.c), s2 = Side(tri.c, tri.a);
            return (s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0);
        });
        var box = mesh.bounds;
        var points = new List<Vec3>();
        for (float x = box.min.x + Step / 2; x < box.max.x; x += Step)
            for (float z = box.min.z + Step / 2; z < box.max.z; z += Step)
                if (!Covered(x, z)) points.Add(new Vec3(x, 0f, z));
        return points;
    }

    [Fact]
    public void No_hole_in_the_sea_shows_anywhere_on_the_map()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var renderers = SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.sharedMesh != null).ToList();
        var islands = renderers.Where(r => r.sharedMesh!.name is "Island" or "Islet").ToList();
        var strips = renderers.Where(r => r.sceneObject.name.StartsWith("Sea "))
            .Select(r => (renderer: r, holes: HolePoints(r.sharedMesh!)))
            .Where(s => s.holes.Count > 0).ToList();
        Assert.True(strips.Count >= 8, $"{strips.Count} sea strips with a hole");
        Assert.True(islands.Count >= 7);

        bool UnderAnIsland(Vec3 world) => islands.Any(i =>
        {
            var p = i.transform.InverseTransformPoint(world);
            var b = i.sharedMesh!.bounds;
            float dx = (p.x - b.center.x) / b.extents.x, dz = (p.z - b.center.z) / b.extents.z;
            return dx * dx + dz * dz < 0.97f; // inside the outline's polygon, not only its oval
        });

        var panner = MapPanner.instance!;
        var shown = new List<string>();
        for (int zoom = 0; zoom <= 1; zoom++)
        {
            panner.SetZoom(zoom, 1f);
            for (float x = -140f; x <= 140f; x += 5f)
            {
                panner.SetPosition(new Vec3(x, 0f, 2f), zoom);
                host.Step(20);
                var cam = SceneCamera.main!;
                foreach (var (r, holes) in strips)
                    foreach (var local in holes)
                    {
                        var world = r.transform.TransformPoint(local);
                        var s = cam.WorldToScreenPoint(world);
                        bool onScreen = s.z > 0 && s.x > -40 && s.x < cam.pixelWidth + 40 && s.y > -40 && s.y < cam.pixelHeight + 40;
                        if (onScreen && !UnderAnIsland(world))
                        {
                            shown.Add($"zoom {zoom}, camera at x {cam.transform.position.x:0.0}: {r.sceneObject.name} open at ({world.x:0.00}, {world.z:0.00})");
                            break;
                        }
                    }
            }
        }
        Assert.True(shown.Count == 0, string.Join("\n", shown.Take(20)));
    }
}
