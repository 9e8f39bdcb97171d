/*
 * Builds a flat band between m_radius and m_radius + m_ringWidth as an indexed mesh on the
 * object's renderer. Creation, recalculateMesh and the forced routine share one guarded entry into
 * Build, which samples the angle range, stops early if the cur fields show the same shape, and
 * otherwise refills the arrays. Vertices come in pairs across the band, pair p at indices 2p and
 * 2p + 1, with cap pairs last. A changed field shows only after a recalculateMesh call.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A flat ring or ring arc, optionally with end caps, built into its object's mesh renderer.</summary>
public class RingMesh : SceneComponent
{
    public enum Axis
    {
        /// <summary>In the local x-y plane, turning about the negative local z axis.</summary>
        XY = 0,
        /// <summary>In the local x-z plane, turning about the local y axis.</summary>
        XZ = 1,
    }

    /// <summary>
    /// Steps in a whole turn, not in the arc: at 60 the points lie 6 degrees apart whatever the
    /// range.
    /// </summary>
    public int m_nSegments = 60;
    public float m_startAngle;
    public float m_endAngle = 360f;
    public float m_radius = 50f;
    public float m_ringWidth = 10f;
    public bool m_addCaps;
    public Vec2 m_uv1 = new(0f, 0f);
    public Vec2 m_uv2 = new(0f, 1f);
    public bool m_createNewMeshInAwake = true;
    public Axis m_axis = Axis.XY;
    public float m_axisOffset;

    [NonSerialized] public bool m_fullCircle = true;
    [NonSerialized] public int m_nUsedSegments;
    [NonSerialized] public MeshData? m_mesh;
    [NonSerialized] public float m_internalStartAngle = -1f;
    [NonSerialized] public float m_internalEndAngle = -1f;
    [NonSerialized] public float m_curRadius = 50f;
    [NonSerialized] public float m_curRingWidth = 10f;
    [NonSerialized] public bool m_curFullCircle;
    [NonSerialized] public int m_curNUsedSegments = -1;
    [NonSerialized] public Vec3[] m_vertices = Array.Empty<Vec3>();
    [NonSerialized] public Vec2[] m_uvs = Array.Empty<Vec2>();
    [NonSerialized] public int[] m_triangles = Array.Empty<int>();
    [NonSerialized] public bool m_busy;

    protected override void onCreate()
    {
        if (!m_createNewMeshInAwake) return;
        var slot = GetComponent<MeshRenderer>();
        // With no mesh attached Build makes a new one; otherwise it would clear and refill the
        // mesh the renderer already holds.
        if (slot != null) slot.sharedMesh = null;
        m_mesh = null;
        recalculateMesh(m_uv1, m_uv2, false);
    }

    protected override void onFrame() { }

    public void recalculateMesh() => recalculateMesh(m_uv1, m_uv2, false);

    public void recalculateMesh(Vec2 uv1, Vec2 uv2, bool forceRefresh)
    {
        // A nested call is dropped, not queued. The flag is reset in finally, or an exception in
        // Build would block later rebuilds and keep ForceRefresh waiting.
        if (m_busy) return;
        m_busy = true;
        try
        {
            Build(uv1, uv2, forceRefresh);
        }
        finally
        {
            m_busy = false;
        }
    }

    void Build(Vec2 uv1, Vec2 uv2, bool forceRefresh)
    {
        m_internalStartAngle = m_startAngle;
        m_internalEndAngle = m_endAngle;
        m_fullCircle = m_startAngle <= 0f && m_endAngle >= 360f;
        float step = 360f / m_nSegments;

        // Counts points, not gaps, both limits included: 0 to 90 at 6 degrees gives 16. The loop
        // ends after m_nSegments, so 0 to 360 gives 60 and no point at 360 repeats the first.
        int used = 0;
        float angle = m_startAngle;
        for (int i = 0; i < m_nSegments; i++)
        {
            if (angle >= m_startAngle && angle <= m_endAngle) used++;
            angle += step;
        }
        m_nUsedSegments = used;

        var renderer = GetComponent<MeshRenderer>();
        // A single point spans no quad, so the ring is hidden. The cur fields and the mesh stay,
        // so returning to the old shape only enables the renderer again.
        if (used < 2)
        {
            if (renderer != null) renderer.enabled = false;
            return;
        }
        renderer ??= sceneObject.AddComponent<MeshRenderer>();
        renderer.enabled = true;

        // Compares point count, closure, radius and width only. Angles moved without changing the
        // count, or new caps, uvs, axis or offset, reach the mesh through forceRefresh.
        if (!forceRefresh && used == m_curNUsedSegments && m_fullCircle == m_curFullCircle
            && m_radius == m_curRadius && m_ringWidth == m_curRingWidth)
            return;
        m_curNUsedSegments = used;
        m_curFullCircle = m_fullCircle;
        m_curRadius = m_radius;
        m_curRingWidth = m_ringWidth;

        int u = used;
        bool caps = m_addCaps && !m_fullCircle;
        // Caps add two pairs and two quads: 16 points give 36 vertices and 17 quads (102 indices),
        // against 32 and 15 without caps. A full circle has one quad per point.
        m_vertices = new Vec3[caps ? 2 * (u + 2) : 2 * u];
        m_uvs = new Vec2[m_vertices.Length];
        m_triangles = new int[m_fullCircle ? 6 * u : caps ? 6 * (u + 1) : 6 * (u - 1)];

        var mesh = m_mesh ?? renderer.sharedMesh;
        if (mesh == null)
        {
            mesh = new MeshData("Ring Mesh ");
            renderer.sharedMesh = mesh;
        }
        m_mesh = mesh;
        mesh.Clear();

        for (int p = 0; p < u; p++)
        {
            float a = m_startAngle + p * step;
            m_vertices[2 * p] = Turn(a, m_radius);
            m_vertices[2 * p + 1] = Turn(a, m_radius + m_ringWidth);
            m_uvs[2 * p] = uv1;
            m_uvs[2 * p + 1] = uv2;
        }

        int t = 0;
        for (int p = 0; p + 1 < u; p++) Quad(2 * p, 2 * p + 1, 2 * p + 3, 2 * p + 2);
        if (m_fullCircle)
        {
            Quad(2 * u - 2, 2 * u - 1, 1, 0);
        }
        else if (caps)
        {
            // Wider rings get longer caps: 10 / 50 is 0.2, so 2 + 0.2 * 28 = 7.6 degrees.
            float capAngle = FMath.Lerp(2f, 30f, FMath.Clamp01(m_ringWidth / m_radius));
            // the end cap starts at the last used pair, which lies at or before the end angle
            m_vertices[2 * u + 2] = Turn(m_endAngle + capAngle, m_radius);
            m_vertices[2 * u + 3] = Turn(m_endAngle + capAngle, m_radius + m_ringWidth);
            // The band holds u constant along its length; the shift makes the cap run through one
            // whole unit of u.
            m_uvs[2 * u + 2] = uv1 + new Vec2(1f, 0f);
            m_uvs[2 * u + 3] = uv2 + new Vec2(1f, 0f);
            Quad(2 * u - 2, 2 * u - 1, 2 * u + 3, 2 * u + 2);
            m_vertices[2 * u] = Turn(m_startAngle - capAngle, m_radius);
            m_vertices[2 * u + 1] = Turn(m_startAngle - capAngle, m_radius + m_ringWidth);
            m_uvs[2 * u] = uv1 + new Vec2(1f, 0f);
            m_uvs[2 * u + 1] = uv2 + new Vec2(1f, 0f);
            // Keeps the winding of Quad but cuts along the other diagonal, so both caps split from
            // the band's m_radius corner to the far tip corner.
            m_triangles[t++] = 2 * u; m_triangles[t++] = 2 * u + 1; m_triangles[t++] = 0;
            m_triangles[t++] = 2 * u + 1; m_triangles[t++] = 1; m_triangles[t++] = 0;
        }

        mesh.vertices = m_vertices;
        mesh.uv = m_uvs;
        mesh.triangles = m_triangles;
        var extents = Vec3.zero;
        // The box is centred on the local origin, so the largest absolute coordinate on each axis
        // is its half size, even for a short arc.
        foreach (var v in m_vertices) extents = Vec3.Max(extents, new Vec3(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z)));
        mesh.bounds = new Box3 { center = Vec3.zero, extents = extents };

        // (a, b, c) and (a, c, d)
        void Quad(int a, int b, int c, int d)
        {
            m_triangles[t++] = a; m_triangles[t++] = b; m_triangles[t++] = c;
            m_triangles[t++] = a; m_triangles[t++] = c; m_triangles[t++] = d;
        }
    }

    Vec3 Turn(float angle, float distance)
    {
        if (m_axis == Axis.XZ)
        {
            var p = Quat.AngleAxis(angle, new Vec3(0f, 1f, 0f)) * (new Vec3(0f, 0f, 1f) * distance);
            // Angle 0 lies along local z and 90 along x. The offset acts in this plane only; XY
            // ignores it.
            p.y = m_axisOffset;
            return p;
        }
        return Quat.AngleAxis(angle, new Vec3(0f, 0f, -1f)) * (new Vec3(0f, 1f, 0f) * distance);
    }

    public void setMaterial(Material material)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.sharedMaterial = material;
    }

    /// <summary>Rebuilds whatever the last build was, as soon as no build is running.</summary>
    public void forceRefreshMesh() => StartRoutine(ForceRefresh());

    IEnumerator ForceRefresh()
    {
        while (m_busy) yield return null;
        recalculateMesh(m_uv1, m_uv2, true);
    }
}
