using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A flat ribbon along a point list, drawn by the mesh renderer of its own object, with texture v
/// growing by plain length. It can take its points from the outline of the object's
/// <see cref="Polygon"/>, closing the loop.
/// </summary>
public class LineFXRenderer : RibbonRenderer
{
    /// <summary>Height of a polygon outline above the object's local ground plane.</summary>
    public float height = 0.005f;

    protected override float ribbonUvScale => 1f;

    protected override string kindName => "LineFXRenderer";

    protected override void onStart() => startRibbon();

    /// <summary>The start step: takes or makes the mesh, checks the textures, builds.</summary>
    protected virtual void startRibbon()
    {
        if (takeMesh()) invalidate();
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

    /// <summary>Every corner of a degree or more split into the two tangent points and the corner itself.</summary>
    public List<Vec3> getDefaultVertices() => roundedPoints(splitOnly: true, null);

    protected override List<Vec3> defaultPoints(List<int> sources) => roundedPoints(splitOnly: true, sources);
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
