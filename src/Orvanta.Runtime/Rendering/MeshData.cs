namespace Orvanta.Runtime;

/// <summary>
/// Triangles for the backend to draw. Winding: a triangle's front is the side from which its
/// corners run clockwise (left-handed world), so its normal is Cross(b - a, c - a). Arrays are
/// held, not copied: after editing one in place, assign it again or call <see cref="MarkChanged"/>
/// so the backend uploads it (it watches <see cref="version"/>).
/// </summary>
public sealed class MeshData : RuntimeObject
{
    static readonly Vec3[] NoVec3 = Array.Empty<Vec3>();
    static readonly Vec2[] NoVec2 = Array.Empty<Vec2>();
    static readonly Color8[] NoColors = Array.Empty<Color8>();
    static readonly int[] NoIndices = Array.Empty<int>();

    Vec3[] m_Vertices = NoVec3;
    Vec3[] m_Normals = NoVec3;
    Vec2[] m_Uv = NoVec2;
    Color8[] m_Colors = NoColors;
    readonly List<int[]> m_SubMeshes = new() { NoIndices };
    Box3 m_Bounds;
    int m_DrawnTriangles = -1;

    /// <summary>Bumped on every change; the backend re-uploads when it differs from what it has.</summary>
    public int version { get; private set; }

    /// <summary>The backend's GPU copy (opaque to the runtime).</summary>
    [NonSerialized] public object? handle;

    public MeshData(string name = "Mesh") { this.name = name; }

    public void MarkChanged() => version++;

    /// <summary>
    /// How many triangles of each sub-mesh, from its first, are drawn (-1: all). Changing it uploads
    /// nothing, so a ribbon revealed as it goes draws a growing part of one mesh built once.
    /// </summary>
    public int drawnTriangles
    {
        get => m_DrawnTriangles;
        set => m_DrawnTriangles = value < 0 ? -1 : value;
    }

    public int vertexCount => m_Vertices.Length;

    /// <summary>Positions; setting them also recalculates <see cref="bounds"/>.</summary>
    public Vec3[] vertices
    {
        get => m_Vertices;
        set
        {
            m_Vertices = value ?? NoVec3;
            RecalculateBounds();
            version++;
        }
    }

    /// <summary>Per-vertex normals; empty when none were given (see <see cref="RecalculateNormals"/>).</summary>
    public Vec3[] normals
    {
        get => m_Normals;
        set { m_Normals = value ?? NoVec3; version++; }
    }

    /// <summary>Texture coordinates, (0, 0) at the texture's bottom left.</summary>
    public Vec2[] uv
    {
        get => m_Uv;
        set { m_Uv = value ?? NoVec2; version++; }
    }

    /// <summary>Optional per-vertex colours (multiplied with the material colour); empty when none.</summary>
    public Color8[] colors32
    {
        get => m_Colors;
        set { m_Colors = value ?? NoColors; version++; }
    }

    /// <summary>The vertex colours as floats (a converted copy).</summary>
    public ColorF[] colors
    {
        get
        {
            var result = new ColorF[m_Colors.Length];
            for (int i = 0; i < result.Length; i++) result[i] = m_Colors[i];
            return result;
        }
        set
        {
            if (value == null) { colors32 = NoColors; return; }
            var c = new Color8[value.Length];
            for (int i = 0; i < c.Length; i++) c[i] = value[i];
            colors32 = c;
        }
    }

    public bool hasColors => m_Colors.Length == m_Vertices.Length && m_Colors.Length > 0;
    public bool hasNormals => m_Normals.Length == m_Vertices.Length && m_Normals.Length > 0;
    public bool hasUv => m_Uv.Length == m_Vertices.Length && m_Uv.Length > 0;

    // Sub-meshes

    public int subMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            int n = System.Math.Max(1, value);
            while (m_SubMeshes.Count > n) m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
            while (m_SubMeshes.Count < n) m_SubMeshes.Add(NoIndices);
            version++;
        }
    }

    /// <summary>All triangles of every sub-mesh in order; setting them leaves one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (m_SubMeshes.Count == 1) return m_SubMeshes[0];
            int total = 0;
            foreach (var s in m_SubMeshes) total += s.Length;
            var all = new int[total];
            int at = 0;
            foreach (var s in m_SubMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            m_SubMeshes.Clear();
            m_SubMeshes.Add(NoIndices);
            SetTriangles(value, 0);
        }
    }

    /// <summary>Triangle indices of one sub-mesh (held, not copied); empty for a sub-mesh that does not exist.</summary>
    public int[] GetTriangles(int submesh) => (uint)submesh < (uint)m_SubMeshes.Count ? m_SubMeshes[submesh] : NoIndices;

    /// <summary>
    /// Sets one sub-mesh's triangles (growing the sub-mesh count if needed). Indices outside the
    /// vertices or a count that is not a multiple of 3 are logged and the call is ignored.
    /// </summary>
    public void SetTriangles(int[] indices, int submesh)
    {
        indices ??= NoIndices;
        if (submesh < 0)
        {
            Log.Error($"Mesh {name}: sub-mesh {submesh} does not exist");
            return;
        }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh {name}: {indices.Length} triangle indices is not a multiple of 3");
            return;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)m_Vertices.Length)
            {
                Log.Error($"Mesh {name}: triangle index {i} is outside the {m_Vertices.Length} vertices");
                return;
            }
        }
        while (m_SubMeshes.Count <= submesh) m_SubMeshes.Add(NoIndices);
        m_SubMeshes[submesh] = indices;
        version++;
    }

    // Derived data

    /// <summary>Local bounds of the vertices (as of the last <see cref="RecalculateBounds"/> or vertex assignment).</summary>
    public Box3 bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }
        Vec3 lo = m_Vertices[0], hi = m_Vertices[0];
        for (int i = 1; i < m_Vertices.Length; i++)
        {
            lo = Vec3.Min(lo, m_Vertices[i]);
            hi = Vec3.Max(hi, m_Vertices[i]);
        }
        m_Bounds = Box3.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[m_Vertices.Length];
        foreach (var tris in m_SubMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue; // vertices shrank since
                var face = Vec3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normals = n;
    }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        m_Vertices = NoVec3;
        m_Normals = NoVec3;
        m_Uv = NoVec2;
        m_Colors = NoColors;
        m_SubMeshes.Clear();
        m_SubMeshes.Add(NoIndices);
        m_Bounds = default;
        m_DrawnTriangles = -1;
        version++;
    }

    /// <summary>A deep copy (per-renderer meshes).</summary>
    public MeshData Copy(string? newName = null)
    {
        var copy = new MeshData(newName ?? name)
        {
            m_Vertices = (Vec3[])m_Vertices.Clone(),
            m_Normals = (Vec3[])m_Normals.Clone(),
            m_Uv = (Vec2[])m_Uv.Clone(),
            m_Colors = (Color8[])m_Colors.Clone(),
            m_Bounds = m_Bounds,
            m_DrawnTriangles = m_DrawnTriangles,
        };
        copy.m_SubMeshes.Clear();
        foreach (var s in m_SubMeshes) copy.m_SubMeshes.Add((int[])s.Clone());
        return copy;
    }

    /// <summary>The front normal of a triangle (zero for a degenerate one).</summary>
    public static Vec3 FaceNormal(Vec3 a, Vec3 b, Vec3 c) => Vec3.Cross(b - a, c - a).normalized;
}
