/*
 * Builds a new mesh of m_width by m_height unit cells in the local x-y plane on creation and at
 * each generate call, adding a renderer if the object has none. Vertices run row by row, W + 1 to
 * a row, and the triangle indices rely on that order.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A square grid mesh for a water surface, darker towards its middle through its vertex colours.</summary>
public class WaterGrid : SceneComponent
{
    public int m_width;
    public int m_height;
    [NonSerialized] public MeshData? m_mesh;

    protected override void onCreate() => generate();

    public void generate()
    {
        int W = m_width, H = m_height;
        var renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        m_mesh = new MeshData("Water Grid");
        renderer.sharedMesh = m_mesh;

        // Adding 2 keeps the divisor above zero for an empty grid and g within 0 to 1: at 10 by 10
        // a corner gives 7.07 / 8.49, about 0.83.
        float dmax = new Vec2((W + 2) / 2, (H + 2) / 2).magnitude;
        var vertices = new Vec3[(W + 1) * (H + 1)];
        var uv = new Vec2[vertices.Length];
        var colours = new ColorF[vertices.Length];
        for (int r = 0; r <= H; r++)
        {
            for (int c = 0; c <= W; c++)
            {
                int i = r * (W + 1) + c;
                // Integer halves keep points on whole units, so an odd width of 5 runs from -2 to
                // 3.
                var p = new Vec3(c - W / 2, r - H / 2, 0f);
                vertices[i] = p;
                // a grid without cells has no texture span; keep its coordinates finite
                uv[i] = new Vec2(W > 0 ? (float)c / W : 0f, H > 0 ? (float)r / H : 0f);
                float g = p.magnitude / dmax;
                colours[i] = new ColorF(g, g, g / 10f, 0f);
            }
        }
        var tris = new int[W * H * 6];
        int t = 0;
        for (int r = 0; r < H; r++)
        {
            for (int c = 0; c < W; c++)
            {
                int i = r * (W + 1) + c;
                // With W = 2 the first cell gives (0, 3, 1) and (1, 3, 4).
                tris[t++] = i; tris[t++] = i + W + 1; tris[t++] = i + 1;
                tris[t++] = i + 1; tris[t++] = i + W + 1; tris[t++] = i + W + 2;
            }
        }
        m_mesh.vertices = vertices;
        m_mesh.uv = uv;
        m_mesh.colors = colours;
        m_mesh.triangles = tris;
    }
}
