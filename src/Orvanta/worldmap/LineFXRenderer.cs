using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A flat ribbon along a point list, drawn by the mesh renderer of its own object, with texture v
/// growing by plain length. It can take its points from the outline of the object's
/// <see cref="Polygon"/>, closing the loop.
/// </summary>
public class LineFXRenderer : SceneComponent
{
    public enum Type
    {
        Default = 0,
        Rounded = 1,
        Splitted = 2,
    }

    /// <summary>Height of a polygon outline above the object's local ground plane.</summary>
    public float height = 0.005f;
    public Type m_type = Type.Default;
    public float m_width = 1f;
    public float m_roundedAngle = 15f;
    public Vec3 m_normal = new(0f, 1f, 0f);
    public float m_radius = 1f;
    public bool m_reverseSideEnabled = true;
    public List<Vec3> m_vertices = new() { new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, 1f) };

    // The renderer's own mesh, taken at start; a clone takes its own.
    [NonSerialized] public MeshData? m_mesh;

    protected override void onStart() => startRibbon();

    /// <summary>The start step: takes or makes the mesh, checks the textures, builds.</summary>
    protected virtual void startRibbon()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"LineFXRenderer {Path}: no mesh renderer on the object; nothing is drawn");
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
        invalidate();
    }

    /// <summary>
    /// The closed outline of the object's polygon, raised by <see cref="height"/>: from the middle of
    /// the first edge round to the same point, so the ribbon's two ends meet along one direction.
    /// </summary>
    public void buildFromPolygon()
    {
        var polygon = GetComponent<Polygon>();
        if (polygon == null) return;
        m_vertices.Clear();
        var P = polygon.m_Points;
        if (P.Count < 2)
        {
            Log.Warning("line fx renderer: not enough points");
            return;
        }
        Vec3 Local(Vec2 p) => new(p.x, height, p.y);
        var mid = (Local(P[0]) + Local(P[1])) * 0.5f;
        m_vertices.Add(mid);
        for (int i = 1; i < P.Count; i++) m_vertices.Add(Local(P[i]));
        m_vertices.Add(Local(P[0]));
        m_vertices.Add(mid);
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
        RibbonBuilder.Build(mesh, points, (RibbonJoint)m_type, m_width, m_normal, m_roundedAngle, 1f, m_reverseSideEnabled);
        return mesh;
    }

    /// <summary>Every corner of a degree or more split into the two tangent points and the corner itself.</summary>
    public List<Vec3> getDefaultVertices() => RibbonBuilder.RoundCorners(m_vertices, m_normal, m_width, m_radius, m_roundedAngle, splitOnly: true);

    public List<Vec3> getRoundedVertices() => RibbonBuilder.RoundCorners(m_vertices, m_normal, m_width, m_radius, m_roundedAngle);

    public List<Vec3> getSplittedVertices() => new(m_vertices);

    /// <summary>Writes quads given as four corners each (A0, B0, A1, B1) into the mesh.</summary>
    public void buildMesh(MeshData mesh, List<Vec3> meshVertices, List<Vec2> meshUvs, int segmentCount)
        => RibbonBuilder.BuildMesh(mesh, meshVertices, meshUvs, segmentCount, m_reverseSideEnabled);
}

/// <summary>
/// The tinted outline of a map area, traced from the polygon on its object. Each outline tints a
/// copy of its material, so one outline's colour leaves the others alone.
/// </summary>
public class LocationSilhouetteRenderer : LineFXRenderer
{
    /// <summary>The outline of an area that belongs to a map location.</summary>
    public static readonly Vec4 LocationColor = new(105f / 256f, 140f / 256f, 220f / 256f, 1f);

    public Vec4 color = new(0f, 0f, 0f, 1f);

    [NonSerialized] MeshRenderer? meshRenderer;
    [NonSerialized] Location? location;

    public LocationSilhouetteRenderer()
    {
        // What the editor sets when the component is added; scene data may still change them.
        m_reverseSideEnabled = false;
        m_type = Type.Rounded;
        m_width = 0.1f;
        m_radius = 0.1f;
    }

    protected override void startRibbon()
    {
        base.startRibbon();
        buildFromPolygon();
    }

    protected override void onEnable()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        // Reading the renderer's own material makes it a private copy.
        if (meshRenderer != null && meshRenderer.sharedMaterial != null) _ = meshRenderer.material;
        location = GetComponent<Location>();
        if (location == null && transform.parent != null) location = transform.parent.sceneObject.GetComponent<Location>();
    }

    protected override void onFrame()
    {
        if (location != null) color = LocationColor;
        if (meshRenderer != null && meshRenderer.sharedMaterial != null) meshRenderer.sharedMaterial.SetColor(Material.ColorProperty, (ColorF)color);
    }
}
