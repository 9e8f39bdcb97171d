using Orvanta.Runtime;

namespace Orvanta;

/// <summary>How a ribbon turns its corners.</summary>
public enum RibbonJoint
{
    /// <summary>Mitred corners; a long side span is cut into steps at a turn.</summary>
    Default = 0,
    /// <summary>Corners replaced by arcs, then mitred.</summary>
    Rounded = 1,
    /// <summary>One separate rectangle per segment.</summary>
    Splitted = 2,
}

/// <summary>
/// The flat ribbon sweep shared by the path ribbons: edge pairs across a face normal, front and
/// optional back triangles, not indexed. Texture v grows by <c>uvScale</c> per unit of length.
/// </summary>
public static class RibbonBuilder
{
    const float Tiny = 0.0001f;

    /// <summary>One cross-section: the A point (u 1), the B point (u 0) and the texture v.</summary>
    public readonly record struct EdgePair(Vec3 a, Vec3 b, float v);

    /// <summary>
    /// Sweeps the point list into quads and writes them into the mesh (cleared first). Leaves the
    /// mesh empty for fewer than two distinct points, a width that is not positive or a zero normal.
    /// Repeated points are skipped: a segment without length has no direction. With
    /// <paramref name="quadEnds"/> each quad, in order, adds the index of the point it ends at.
    /// </summary>
    public static void Build(MeshData mesh, IReadOnlyList<Vec3> points, RibbonJoint joint, float width, Vec3 normal,
        float roundedAngle, float uvScale, bool reverseSide, List<int>? quadEnds = null)
    {
        mesh.Clear();
        quadEnds?.Clear();
        var kept = new List<int>(points.Count);
        var V = WithoutRepeats(points, kept);
        if (V.Count < 2 || !(width > 0f) || normal.normalized == Vec3.zero) return;
        var pairSources = new List<int>(V.Count * 2);
        var pairs = Sweep(V, joint, width, normal.normalized, roundedAngle, uvScale, pairSources);

        var corners = new List<Vec3>();
        var uvs = new List<Vec2>();
        int quads = 0;
        int step = joint == RibbonJoint.Splitted ? 2 : 1;
        for (int p = 0; p + 1 < pairs.Count; p += step)
        {
            var s = pairs[p];
            var e = pairs[p + 1];
            corners.Add(s.a); corners.Add(s.b); corners.Add(e.a); corners.Add(e.b);
            uvs.Add(new Vec2(1f, s.v)); uvs.Add(new Vec2(0f, s.v)); uvs.Add(new Vec2(1f, e.v)); uvs.Add(new Vec2(0f, e.v));
            quadEnds?.Add(kept[pairSources[p + 1]]);
            quads++;
        }
        BuildMesh(mesh, corners, uvs, quads, reverseSide);
    }

    /// <summary>Triangles a quad of the ribbon is drawn with.</summary>
    public static int TrianglesPerQuad(bool reverseSide) => reverseSide ? 4 : 2;

    /// <summary>
    /// The edge pairs of a point list without repeats (at least two points). With
    /// <paramref name="sources"/> each pair adds the index of the point it was made at.
    /// </summary>
    public static List<EdgePair> Sweep(IReadOnlyList<Vec3> V, RibbonJoint joint, float w, Vec3 N, float roundedAngle, float uvScale,
        List<int>? sources = null)
    {
        int n = V.Count;
        float h = w * 0.5f;
        var pairs = new List<EdgePair>(n * 2);
        float v = 0f;

        Vec3 prevDir = Dir(V[0], V[1]);
        Vec3 prevSide = Side(prevDir, N);
        pairs.Add(Pair(V[0], prevSide, h, v));
        sources?.Add(0);
        Vec3 lastA = V[0] - prevSide * h;
        Vec3 lastB = V[0] + prevSide * h;

        for (int i = 1; i < n - 1; i++)
        {
            Vec3 dir = Dir(V[i], V[i + 1]);
            Vec3 side = Side(dir, N);
            // Doubling back: keep the side and turn the face over for the rest of the ribbon.
            if (side == Vec3.zero || (side + prevSide).magnitude < Tiny)
            {
                N = -N;
                side = prevSide;
            }

            if (joint == RibbonJoint.Splitted)
            {
                v += uvScale * (V[i] - V[i - 1]).magnitude;
                pairs.Add(Pair(V[i], prevSide, h, v));
                pairs.Add(Pair(V[i], side, h, v));
                sources?.Add(i);
                sources?.Add(i);
            }
            else
            {
                Vec3 m = (prevSide + side).normalized;
                float k = MathF.Sin(Vec3.Angle(prevDir, m) * FMath.Deg2Rad);
                // A mitre along the direction of travel has no finite length; leave the joint out.
                if (k > 1e-6f)
                {
                    Vec3 P = V[i] - m * (w / k) * 0.5f;
                    Vec3 Q = V[i] + m * (w / k) * 0.5f;
                    float LA = (P - lastA).magnitude;
                    float LB = (Q - lastB).magnitude;
                    if (joint == RibbonJoint.Rounded || MathF.Abs(LA - LB) < Tiny)
                    {
                        v += uvScale * (LA + LB) * 0.5f;
                        pairs.Add(new EdgePair(P, Q, v));
                        sources?.Add(i);
                    }
                    else
                    {
                        float cutDegrees = MathF.Atan(MathF.Abs(LA - LB) / w) * FMath.Rad2Deg;
                        int c = (int)MathF.Ceiling(MathF.Max(cutDegrees / MathF.Max(1f, roundedAngle), 1f));
                        for (int j = 1; j <= c; j++)
                        {
                            v += uvScale * (LA + LB) * 0.5f / c;
                            pairs.Add(new EdgePair(lastA + prevDir * (LA * j / c), lastB + prevDir * (LB * j / c), v));
                            sources?.Add(i);
                        }
                    }
                    lastA = P;
                    lastB = Q;
                }
            }
            prevDir = dir;
            prevSide = side;
        }

        v += uvScale * (V[n - 1] - V[n - 2]).magnitude;
        pairs.Add(Pair(V[n - 1], prevSide, h, v));
        sources?.Add(n - 1);
        return pairs;
    }

    /// <summary>
    /// Writes quads given as four corners each (A0, B0, A1, B1, with their texture coordinates):
    /// front triangles (A0, B0, A1), (A1, B0, B1); back ones (B0, A0, A1), (B0, A1, B1) with u mirrored.
    /// </summary>
    public static void BuildMesh(MeshData mesh, List<Vec3> meshVertices, List<Vec2> meshUvs, int segmentCount, bool reverseSide)
    {
        int perQuad = reverseSide ? 12 : 6;
        var verts = new Vec3[segmentCount * perQuad];
        var uv = new Vec2[verts.Length];
        int o = 0;
        for (int q = 0; q < segmentCount; q++)
        {
            Vec3 a0 = meshVertices[4 * q], b0 = meshVertices[4 * q + 1], a1 = meshVertices[4 * q + 2], b1 = meshVertices[4 * q + 3];
            float va = meshUvs[4 * q].y, vb = meshUvs[4 * q + 2].y;
            Put(a0, 1f, va); Put(b0, 0f, va); Put(a1, 1f, vb);
            Put(a1, 1f, vb); Put(b0, 0f, va); Put(b1, 0f, vb);
            if (reverseSide)
            {
                Put(b0, 1f, va); Put(a0, 0f, va); Put(a1, 0f, vb);
                Put(b0, 1f, va); Put(a1, 0f, vb); Put(b1, 1f, vb);
            }
        }
        var tris = new int[verts.Length];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        mesh.vertices = verts;
        mesh.uv = uv;
        mesh.triangles = tris;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        void Put(Vec3 p, float u, float vv)
        {
            verts[o] = p;
            uv[o] = new Vec2(u, vv);
            o++;
        }
    }

    /// <summary>
    /// The polyline with its corners replaced by circular arcs of radius max(radius, width / 2),
    /// one point per <paramref name="roundedAngle"/> degrees. With <paramref name="splitOnly"/> a
    /// corner becomes its two tangent points around the corner itself instead of an arc. With
    /// <paramref name="sources"/> each point of the result adds the index of the point it stands for.
    /// </summary>
    public static List<Vec3> RoundCorners(IReadOnlyList<Vec3> points, Vec3 normal, float width, float radius, float roundedAngle,
        bool splitOnly = false, List<int>? sources = null)
    {
        sources?.Clear();
        var kept = sources != null ? new List<int>(points.Count) : null;
        var V = WithoutRepeats(points, kept);
        var result = new List<Vec3>(V.Count * 4);
        int n = V.Count;
        if (n == 0) return result;
        result.Add(V[0]);
        sources?.Add(kept![0]);
        if (n < 2) return result;
        Vec3 N = normal.normalized;
        float r = MathF.Max(radius, width * 0.5f);
        Vec3 prevDir = Dir(V[0], V[1]);
        Vec3 side = Side(prevDir, N);

        for (int i = 1; i < n - 1; i++)
        {
            Vec3 oldSide = side;
            Vec3 e = V[i + 1] - V[i];
            // A bend about an axis across the normal keeps the side it had.
            if (MathF.Abs(Vec3.Angle(Vec3.Cross(prevDir, e), N) - 90f) >= 1f) side = Vec3.Cross(e, N).normalized;
            Vec3 dir = e.normalized;
            if (Vec3.Angle(dir, prevDir) < 1f)
            {
                result.Add(V[i]);
                sources?.Add(kept![i]);
                prevDir = dir;
                continue;
            }

            float L = MathF.Min((V[i] - V[i - 1]).magnitude, e.magnitude);
            Vec3 b = ((-prevDir).normalized + dir).normalized;
            if (b.magnitude < Tiny || (oldSide - side).magnitude < Tiny)
                b = (-Vec3.Cross(prevDir, oldSide) - Vec3.Cross(dir, side)).normalized;
            float theta = Vec3.Angle(prevDir, b) * FMath.Deg2Rad;
            float dist = r / MathF.Sin(theta);
            float t = MathF.Sqrt(dist * dist - r * r);
            if (L * 0.5f < t)
            {
                dist = L * 0.5f / MathF.Cos(theta);
                t = L * 0.5f;
            }
            Vec3 T1 = V[i] - prevDir * t;
            Vec3 T2 = V[i] + dir * t;
            if (splitOnly)
            {
                result.Add(T1);
                result.Add(V[i]);
                result.Add(T2);
                for (int s = 0; s < 3; s++) sources?.Add(kept![i]);
                prevDir = dir;
                continue;
            }
            Vec3 O = V[i] + b * dist;
            Vec3 centre = MathF.Abs(Vec3.Dot(T1 - O, prevDir)) < Tiny ? O : V[i] - b * dist;
            float phi = Vec3.Angle(T1 - centre, T2 - centre);
            // A step finer than a degree adds points no one sees.
            int k = roundedAngle > 0f ? (int)(phi / MathF.Max(1f, roundedAngle) + 0.5f) : 0;
            Vec3 axis = Vec3.Cross(prevDir, dir);
            int arcFrom = result.Count;
            result.Add(T1);
            for (int j = 1; j < k; j++)
                result.Add(centre + Quat.AngleAxis(phi / k * j, axis) * (T1 - centre));
            result.Add(T2);
            for (int s = arcFrom; s < result.Count; s++) sources?.Add(kept![i]);
            prevDir = dir;
        }
        result.Add(V[n - 1]);
        sources?.Add(kept![n - 1]);
        return result;
    }

    /// <summary>
    /// The points with every point that repeats the one before it left out; <paramref name="kept"/>
    /// gets the index of each point kept.
    /// </summary>
    public static List<Vec3> WithoutRepeats(IReadOnlyList<Vec3> points, List<int>? kept = null)
    {
        var result = new List<Vec3>(points.Count);
        kept?.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!IsFinite(p)) continue;
            if (result.Count > 0 && (p - result[^1]).sqrMagnitude <= 1e-10f) continue;
            result.Add(p);
            kept?.Add(i);
        }
        return result;
    }

    static bool IsFinite(Vec3 p) => float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z);

    static Vec3 Dir(Vec3 a, Vec3 b) => (b - a).normalized;

    static Vec3 Side(Vec3 dir, Vec3 N) => Vec3.Cross(dir, N).normalized;

    static EdgePair Pair(Vec3 centre, Vec3 side, float h, float v) => new(centre - side * h, centre + side * h, v);
}

/// <summary>
/// A flat ribbon along <see cref="m_vertices"/>, drawn by the mesh renderer of its own object:
/// what the map's path ribbons and area outlines share. Each kind says how its texture runs and
/// which points its default corners take.
/// </summary>
public abstract class RibbonRenderer : SceneComponent
{
    public enum Type
    {
        Default = 0,
        Rounded = 1,
        Splitted = 2,
    }

    public Type m_type = Type.Default;
    public float m_width = 1f;
    public float m_roundedAngle = 15f;
    public Vec3 m_normal = new(0f, 1f, 0f);
    public float m_radius = 1f;
    public bool m_reverseSideEnabled = true;
    public List<Vec3> m_vertices = new() { new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, 1f) };

    // The renderer's own mesh, taken at start; a clone takes its own.
    [NonSerialized] public MeshData? m_mesh;

    /// <summary>For each quad of the last build, in order: the index in <see cref="m_vertices"/> it ends at.</summary>
    [NonSerialized] protected readonly List<int> quadEnds = new();
    [NonSerialized] readonly List<int> roundedSources = new();

    /// <summary>Texture v per unit of length.</summary>
    protected abstract float ribbonUvScale { get; }

    /// <summary>The name the ribbon's log lines go under.</summary>
    protected abstract string kindName { get; }

    /// <summary>Takes (or makes) the renderer's own mesh and checks that its textures repeat; false without a renderer.</summary>
    protected bool takeMesh()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"{kindName} {Path}: no mesh renderer on the object; nothing is drawn");
            return false;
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
        return true;
    }

    /// <summary>Appends the points (the old ones stay) and rebuilds.</summary>
    public virtual void setVertices(List<Vec3> list)
    {
        if (list != null) m_vertices.AddRange(list);
        invalidate();
    }

    public virtual void AddVertex(Vec3 vertex)
    {
        m_vertices.Add(vertex);
        invalidate();
    }

    public virtual void clearVertices()
    {
        m_vertices.Clear();
        invalidate();
    }

    public virtual void invalidate()
    {
        if (m_mesh == null) return;
        m_mesh = rebuild(m_mesh);
        onRebuilt();
    }

    /// <summary>After each rebuild of the mesh through <see cref="invalidate"/>.</summary>
    protected virtual void onRebuilt() { }

    public MeshData rebuild(MeshData mesh)
    {
        mesh.Clear();
        quadEnds.Clear();
        if (m_vertices.Count < 2 || m_width <= 0f || m_normal == Vec3.zero) return mesh;
        if (m_type == Type.Rounded && (m_roundedAngle <= 0f || m_radius <= 0f)) return mesh;
        roundedSources.Clear();
        var points = m_type switch
        {
            Type.Rounded => roundedPoints(splitOnly: false, roundedSources),
            Type.Splitted => getSplittedVertices(),
            _ => defaultPoints(roundedSources),
        };
        RibbonBuilder.Build(mesh, points, (RibbonJoint)m_type, m_width, m_normal, m_roundedAngle, ribbonUvScale, m_reverseSideEnabled, quadEnds);
        // Quads of a rounded list end at its points: count them in the points those stand for.
        if (roundedSources.Count > 0)
            for (int q = 0; q < quadEnds.Count; q++) quadEnds[q] = roundedSources[quadEnds[q]];
        return mesh;
    }

    /// <summary>
    /// The points a Default ribbon sweeps; when they are not <see cref="m_vertices"/> one for one,
    /// <paramref name="sources"/> gets the index each stands for.
    /// </summary>
    protected abstract List<Vec3> defaultPoints(List<int> sources);

    protected List<Vec3> roundedPoints(bool splitOnly, List<int>? sources) =>
        RibbonBuilder.RoundCorners(m_vertices, m_normal, m_width, m_radius, m_roundedAngle, splitOnly, sources);

    public List<Vec3> getRoundedVertices() => roundedPoints(false, null);

    public List<Vec3> getSplittedVertices() => new(m_vertices);

    /// <summary>Writes quads given as four corners each (A0, B0, A1, B1) into the mesh.</summary>
    public void buildMesh(MeshData mesh, List<Vec3> meshVertices, List<Vec2> meshUvs, int segmentCount)
        => RibbonBuilder.BuildMesh(mesh, meshVertices, meshUvs, segmentCount, m_reverseSideEnabled);
}
