using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A flat textured ribbon of constant width along a polyline, drawn by the mesh renderer of its
/// own object. On the map it draws the path between two nodes from the <see cref="Spline"/> on
/// the same object; the walker reveals it with <see cref="buildFromSpline"/> as it goes.
/// </summary>
public class TrackRenderer : SceneComponent
{
    public enum Type
    {
        Default = 0,
        Rounded = 1,
        Splitted = 2,
    }

    /// <summary>The most points a ribbon samples from its spline.</summary>
    public const int MaxSamples = 4096;

    public float uv_scale = 0.5f;
    public int vertex_per_meter = 10;
    public Type m_type = Type.Default;
    public float m_width = 1f;
    public float m_roundedAngle = 15f;
    public Vec3 m_normal = new(0f, 1f, 0f);
    public float m_radius = 1f;
    public bool m_reverseSideEnabled = true;
    public List<Vec3> m_vertices = new() { new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, 1f) };

    // The renderer's own mesh, taken at start; a clone takes its own.
    [NonSerialized] public MeshData? m_mesh;

    protected override void onStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"TrackRenderer {Path}: no mesh renderer on the object; nothing is drawn");
            return;
        }
        if (renderer.sharedMesh == null) renderer.mesh = new MeshData("LineFX");
        m_mesh = renderer.mesh;
        for (int i = 0; i < renderer.materialCount; i++)
        {
            var material = renderer.GetSharedMaterial(i);
            var texture = material != null ? material.mainTexture : null;
            if (material != null && texture != null && texture.wrapMode != TextureWrapMode.Repeat)
                Log.Warning("Main texture of " + material.name + " should have 'Repeat' wrap mode");
        }
        buildFromSpline(-1f);
    }

    /// <summary>Samples the object's spline from 0 to <paramref name="mt"/> (-1: all of it) and rebuilds.</summary>
    public void buildFromSpline(float mt)
    {
        var spline = GetComponent<Spline>();
        if (spline == null) return;
        m_vertices.Clear();
        var curve = spline.m_Spline;
        if (mt == -1f) mt = curve.max_time;
        if (!float.IsFinite(mt) || mt < 0f)
        {
            Log.Warning($"TrackRenderer {Path}: cannot draw the path up to {mt}");
            invalidate();
            return;
        }
        // However long the path, the ribbon stays a mesh a frame can afford.
        double wanted = (double)mt * vertex_per_meter;
        int count = (int)System.Math.Clamp(wanted, 2, MaxSamples);
        if (wanted > MaxSamples)
            Log.Once(LogLevel.Warning, "TrackRenderer.cap:" + Path, $"TrackRenderer {Path}: a path of {mt:0} m would need {wanted:0} points; drawn with {MaxSamples}");
        // The spline's own local points: the ribbon's vertices are in this object's space.
        for (int i = 0; i <= count; i++) m_vertices.Add(curve.get_pos(mt * i / count));
        invalidate();
    }

    /// <summary>Appends the points (the old ones stay) and rebuilds.</summary>
    public void setVertices(List<Vec3> list)
    {
        if (list != null) m_vertices.AddRange(list);
        invalidate();
    }

    public void AddVertex(Vec3 vertex)
    {
        m_vertices.Add(vertex);
        invalidate();
    }

    public void clearVertices()
    {
        m_vertices.Clear();
        invalidate();
    }

    public void invalidate()
    {
        if (m_mesh != null) m_mesh = rebuild(m_mesh);
    }

    public MeshData rebuild(MeshData mesh)
    {
        mesh.Clear();
        if (m_vertices.Count < 2 || m_width <= 0f || m_normal == Vec3.zero) return mesh;
        if (m_type == Type.Rounded && (m_roundedAngle <= 0f || m_radius <= 0f)) return mesh;
        var points = m_type switch
        {
            Type.Rounded => getRoundedVertices(),
            Type.Splitted => getSplittedVertices(),
            _ => getDefaultVertices(),
        };
        RibbonBuilder.Build(mesh, points, (RibbonJoint)m_type, m_width, m_normal, m_roundedAngle, uv_scale, m_reverseSideEnabled);
        return mesh;
    }

    public List<Vec3> getDefaultVertices() => m_vertices;

    public List<Vec3> getSplittedVertices() => new(m_vertices);

    public List<Vec3> getRoundedVertices() => RibbonBuilder.RoundCorners(m_vertices, m_normal, m_width, m_radius, m_roundedAngle);

    /// <summary>Writes quads given as four corners each (A0, B0, A1, B1) into the mesh.</summary>
    public void buildMesh(MeshData mesh, List<Vec3> meshVertices, List<Vec2> meshUvs, int segmentCount)
        => RibbonBuilder.BuildMesh(mesh, meshVertices, meshUvs, segmentCount, m_reverseSideEnabled);
}
