using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A flat textured ribbon of constant width along a polyline, drawn by the mesh renderer of its
/// own object. On the map it draws the path between two nodes from the <see cref="Spline"/> on
/// the same object; the walker reveals it with <see cref="buildFromSpline"/> as it goes.
/// </summary>
public class TrackRenderer : RibbonRenderer
{
    /// <summary>The most points a ribbon samples from its spline.</summary>
    public const int MaxSamples = 4096;

    public float uv_scale = 0.5f;
    public int vertex_per_meter = 10;

    // The whole spline is sampled and built once; a reveal then draws the quads up to the sample
    // nearest the revealed length, so a walk uploads nothing frame by frame.
    [NonSerialized] int[] quadsUpTo = Array.Empty<int>();
    [NonSerialized] WholePath builtFor;
    [NonSerialized] int shownSample = -1;

    /// <summary>What the whole-path mesh was built from; a change builds it again.</summary>
    readonly record struct WholePath(natural_spline_t? curve, Vec3[]? nodes, float length, Type type, float width, Vec3 normal,
        float radius, float roundedAngle, float uvScale, int perMeter, bool reverseSide);

    protected override float ribbonUvScale => uv_scale;

    protected override string kindName => "TrackRenderer";

    /// <summary>The last point drawn: the sample the reveal stops at, or the end of the points when all are shown.</summary>
    public Vec3 shownEnd => m_vertices.Count == 0 ? Vec3.zero : m_vertices[shownSample >= 0 ? System.Math.Min(shownSample, m_vertices.Count - 1) : m_vertices.Count - 1];

    protected override void onStart()
    {
        if (!takeMesh()) return;
        buildFromSpline(-1f);
    }

    /// <summary>Shows the object's spline from 0 to <paramref name="mt"/> (-1: all of it).</summary>
    public void buildFromSpline(float mt)
    {
        var spline = GetComponent<Spline>();
        if (spline == null) return;
        var curve = spline.m_Spline;
        if (mt == -1f) mt = curve.max_time;
        if (!float.IsFinite(mt) || mt < 0f)
        {
            Log.Warning($"TrackRenderer {Path}: cannot draw the path up to {mt}");
            builtFor = default;
            shownSample = -1;
            m_vertices.Clear();
            base.invalidate();
            return;
        }
        var wanted = new WholePath(curve, curve.pos, curve.max_time, m_type, m_width, m_normal, m_radius, m_roundedAngle, uv_scale, vertex_per_meter, m_reverseSideEnabled);
        if (m_mesh == null || builtFor != wanted) SampleWhole(curve, wanted);
        Reveal(mt, curve.max_time);
    }

    void SampleWhole(natural_spline_t curve, WholePath key)
    {
        float length = curve.max_time;
        // However long the path, the ribbon stays a mesh a frame can afford.
        double wanted = (double)length * vertex_per_meter;
        int count = (int)System.Math.Clamp(wanted, 2, MaxSamples);
        if (wanted > MaxSamples)
            Log.Once(LogLevel.Warning, "TrackRenderer.cap:" + Path, $"TrackRenderer {Path}: a path of {length:0} m would need {wanted:0} points; drawn with {MaxSamples}");
        m_vertices.Clear();
        // The spline's own local points: the ribbon's vertices are in this object's space.
        for (int i = 0; i <= count; i++) m_vertices.Add(curve.get_pos(length * i / count));
        shownSample = -1;
        base.invalidate();
        builtFor = m_mesh != null ? key : default;
    }

    /// <summary>Draws the quads up to the sample nearest <paramref name="mt"/> along a path of <paramref name="length"/>.</summary>
    void Reveal(float mt, float length)
    {
        int last = m_vertices.Count - 1;
        shownSample = length > 0f && mt < length ? (int)System.Math.Clamp(MathF.Round(mt / length * last), 0, last) : -1;
        ShowUpTo(shownSample);
    }

    void ShowUpTo(int sample)
    {
        if (m_mesh == null) return;
        if (sample < 0 || sample >= quadsUpTo.Length - 1) m_mesh.drawnTriangles = -1;
        else m_mesh.drawnTriangles = quadsUpTo[sample] * RibbonBuilder.TrianglesPerQuad(m_reverseSideEnabled);
    }

    /// <summary>Rebuilds from the points; the reveal stays where it was.</summary>
    public override void invalidate()
    {
        builtFor = default;
        base.invalidate();
    }

    /// <summary>Appends the points (the old ones stay) and rebuilds all of them, shown whole.</summary>
    public override void setVertices(List<Vec3> list)
    {
        shownSample = -1;
        base.setVertices(list);
    }

    public override void AddVertex(Vec3 vertex)
    {
        shownSample = -1;
        base.AddVertex(vertex);
    }

    public override void clearVertices()
    {
        shownSample = -1;
        base.clearVertices();
    }

    /// <summary>Counts, for each point, the quads that end at it or before, then shows what the reveal asks.</summary>
    protected override void onRebuilt()
    {
        if (quadsUpTo.Length != m_vertices.Count) quadsUpTo = new int[m_vertices.Count];
        int q = 0;
        for (int i = 0; i < quadsUpTo.Length; i++)
        {
            while (q < quadEnds.Count && quadEnds[q] <= i) q++;
            quadsUpTo[i] = q;
        }
        ShowUpTo(shownSample);
    }

    public List<Vec3> getDefaultVertices() => m_vertices;

    protected override List<Vec3> defaultPoints(List<int> sources) => m_vertices;
}
