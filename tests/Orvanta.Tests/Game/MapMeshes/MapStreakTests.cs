using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MapMeshes;

/// <summary>
/// What the map camera sees of the shipped map: no piece of a mesh may reach the screen as a
/// sliver (long and a pixel or two thin), which reads as a white streak across the view.
/// </summary>
public class MapStreakTests : GameTestBase
{
    // A piece thinner than this on screen while longer than MinLength is a streak.
    const float MaxThin = 2.5f, MinLength = 12f;

    public static TheoryData<string, int, float> Views => new()
    {
        { "home, near", 0, 0f },
        { "home, far", 1, 0f },
        { "across the seam, near", 0, 69f },
        { "across the seam, far", 1, -68f },
        { "second chapter, far", 1, 40f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void No_map_mesh_is_seen_as_a_streak(string view, int zoom, float x)
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var panner = MapPanner.instance!;
        panner.SetZoom(zoom, 1f);
        panner.SetPosition(new Vec3(x, 0f, 2f), zoom);
        host.Step(90);

        var cam = SceneCamera.main!;
        var streaks = new List<string>();
        foreach (var r in SceneObject.FindObjectsOfType<MeshRenderer>())
        {
            var mesh = r.sharedMesh;
            if (mesh == null || !r.enabled || !r.sceneObject.activeInHierarchy) continue;
            foreach (var piece in Pieces(mesh))
            {
                var screen = piece.Select(v => cam.WorldToScreenPoint(r.transform.TransformPoint(v))).ToList();
                if (screen.Any(p => p.z <= 0f)) continue;
                if (!screen.Any(p => p.x >= 0 && p.x <= cam.pixelWidth && p.y >= 0 && p.y <= cam.pixelHeight)) continue;
                var (thin, length) = Extent(screen);
                if (thin < MaxThin && length > MinLength)
                    streaks.Add($"{r.Path}: {length:0} px long, {thin:0.0} px thin");
            }
        }
        Assert.True(streaks.Count == 0, view + ":\n" + string.Join("\n", streaks.Distinct()));
    }

    /// <summary>The vertex positions of each connected piece (vertices joined by triangles or by sharing a position).</summary>
    static IEnumerable<List<Vec3>> Pieces(MeshData mesh)
    {
        var v = mesh.vertices;
        var parent = Enumerable.Range(0, v.Length).ToArray();
        int Find(int i) => parent[i] == i ? i : parent[i] = Find(parent[i]);
        void Join(int a, int b) => parent[Find(a)] = Find(b);
        var byPosition = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Round(v[i].x * 1000), (int)MathF.Round(v[i].y * 1000), (int)MathF.Round(v[i].z * 1000));
            if (byPosition.TryGetValue(key, out int other)) Join(i, other);
            else byPosition[key] = i;
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Join(t[i], t[i + 1]);
                Join(t[i], t[i + 2]);
            }
        }
        return Enumerable.Range(0, v.Length).GroupBy(Find).Select(g => g.Select(i => v[i]).ToList());
    }

    /// <summary>The narrowest and the widest extent of the points over directions a degree apart.</summary>
    static (float thin, float length) Extent(List<Vec3> points)
    {
        float thin = float.MaxValue, length = 0f;
        for (int deg = 0; deg < 180; deg++)
        {
            float a = deg * FMath.Deg2Rad, cx = MathF.Cos(a), cy = MathF.Sin(a);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in points)
            {
                float d = p.x * cx + p.y * cy;
                lo = MathF.Min(lo, d);
                hi = MathF.Max(hi, d);
            }
            thin = MathF.Min(thin, hi - lo);
            length = MathF.Max(length, hi - lo);
        }
        return (thin, length);
    }
}
