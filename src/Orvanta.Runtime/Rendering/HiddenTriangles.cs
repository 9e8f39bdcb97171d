namespace Orvanta.Runtime;

/// <summary>
/// Drops the triangles of a composite mesh that lie wholly inside another of its parts (curls
/// sunk into a cap of hair, the foot of a neck inside the chest): every part is a closed solid
/// drawn with the same material, so such a triangle can never be seen from outside the mesh, yet a
/// software rasteriser pays for each one. A triangle goes only when its three corners are inside
/// a ball, box or cylinder that fits within the other part's faceted shape with a margin, so what
/// is drawn from outside is the same to the pixel.
/// </summary>
public static class HiddenTriangles
{
    // How far inside the faceted surface a corner must be, as a share of the solid's size.
    const float Margin = 0.98f;

    /// <summary>One primitive of a composite: its shape in unit space, where it stands, its triangles.</summary>
    public readonly struct Solid
    {
        public readonly string Primitive;
        public readonly int Segments;
        public readonly Vec3 Position, Scale;
        public readonly Quat Rotation;
        public readonly int FirstIndex, IndexCount;

        public Solid(string primitive, int segments, Vec3 position, Quat rotation, Vec3 scale, int firstIndex, int indexCount)
        {
            Primitive = primitive.Trim().ToLowerInvariant();
            Segments = segments;
            Position = position;
            Rotation = rotation;
            Scale = scale;
            FirstIndex = firstIndex;
            IndexCount = indexCount;
        }
    }

    /// <summary>The indices without the triangles hidden inside another part (the same array when none are).</summary>
    public static int[] Drop(IReadOnlyList<Vec3> positions, int[] indices, IReadOnlyList<Solid> solids)
    {
        if (solids.Count < 2) return indices;
        var keep = new bool[indices.Length / 3];
        int kept = 0;
        for (int s = 0; s < solids.Count; s++)
        {
            var part = solids[s];
            for (int t = part.FirstIndex / 3; t < (part.FirstIndex + part.IndexCount) / 3; t++)
            {
                bool hidden = false;
                for (int o = 0; o < solids.Count && !hidden; o++)
                {
                    if (o == s) continue;
                    hidden = Inside(solids[o], positions[indices[t * 3]]) && Inside(solids[o], positions[indices[t * 3 + 1]])
                             && Inside(solids[o], positions[indices[t * 3 + 2]]);
                }
                keep[t] = !hidden;
                if (!hidden) kept++;
            }
        }
        if (kept == keep.Length) return indices;
        var result = new int[kept * 3];
        int at = 0;
        for (int t = 0; t < keep.Length; t++)
        {
            if (!keep[t]) continue;
            result[at++] = indices[t * 3];
            result[at++] = indices[t * 3 + 1];
            result[at++] = indices[t * 3 + 2];
        }
        return result;
    }

    /// <summary>Whether a point is well inside the solid's faceted shape (false for a shape it does not know or a flat scale).</summary>
    public static bool Inside(in Solid solid, Vec3 point)
    {
        var s = solid.Scale;
        if (MathF.Abs(s.x) < 1e-6f || MathF.Abs(s.y) < 1e-6f || MathF.Abs(s.z) < 1e-6f) return false;
        var d = Quat.Inverse(solid.Rotation) * (point - solid.Position);
        var p = new Vec3(d.x / MathF.Abs(s.x), d.y / MathF.Abs(s.y), d.z / MathF.Abs(s.z));
        switch (solid.Primitive)
        {
            case "cube" or "box":
                return MathF.Abs(p.x) < 0.5f * Margin && MathF.Abs(p.y) < 0.5f * Margin && MathF.Abs(p.z) < 0.5f * Margin;
            case "cylinder":
            {
                int n = MeshPrimitives.ClampSegments(solid.Segments);
                return MathF.Sqrt(p.x * p.x + p.z * p.z) < 0.5f * MathF.Cos(MathF.PI / n) * Margin && MathF.Abs(p.y) < Margin;
            }
            case "sphere" or "capsule":
            {
                // Every face of a latitude-longitude body is at least r cos(a ring) cos(half a segment) from its centre.
                int n = MeshPrimitives.ClampSegments(solid.Segments);
                int rings = MeshPrimitives.RoundBodyRings(n);
                float halfGap = solid.Primitive == "capsule" ? 0.5f : 0f;
                float y = MathF.Max(MathF.Abs(p.y) - halfGap, 0f);
                float inner = 0.5f * MathF.Cos(MathF.PI / n) * MathF.Cos(MathF.PI / rings) * Margin;
                return MathF.Sqrt(p.x * p.x + y * y + p.z * p.z) < inner;
            }
            default:
                return false;
        }
    }
}
