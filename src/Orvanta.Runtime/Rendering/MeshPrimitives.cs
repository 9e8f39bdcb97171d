namespace Orvanta.Runtime;

/// <summary>
/// Built-in meshes, centred on the origin with outward normals and uv: a 1-unit cube, spheres of
/// diameter 1 (the cube also with a box-shaped hole through it), a cylinder, a ring (a cylinder
/// with an oval hole through it) and a capsule 2 units tall and 1 across, a 10x10 ground plane on XZ facing up, and a 1x1 quad on XY facing -z
/// (toward a default camera behind it).
/// </summary>
public static class MeshPrimitives
{
    /// <summary>The primitive of a name ("cube", "sphere", ... in any case), or null for an unknown name.</summary>
    public static MeshData? ByName(string name, int segments = 24) => name.Trim().ToLowerInvariant() switch
    {
        "cube" or "box" => Cube(),
        "sphere" => Sphere(segments),
        "cylinder" => Cylinder(segments),
        "ring" => Ring(segments, new Vec2(0.5f, 0.5f), Vec2.zero),
        "capsule" => Capsule(segments),
        "plane" => Plane(),
        "quad" => Quad(),
        _ => null,
    };

    public static MeshData Cube()
    {
        var b = new MeshBuilder();
        foreach (var n in new[] { Vec3.right, Vec3.left, Vec3.up, Vec3.down, Vec3.forward, Vec3.back }) CubeFace(b, n);
        return b.Build("Cube");
    }

    static void CubeFace(MeshBuilder b, Vec3 n)
    {
        // two axes spanning the face, chosen so (u, v) looks like x right, y up from outside
        Vec3 v = MathF.Abs(n.y) > 0.5f ? Vec3.forward : Vec3.up;
        Vec3 u = Vec3.Cross(n, v); // seen from outside with v up, u points right
        Vec3 c = n * 0.5f;
        int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vec2(0, 0));
        int i1 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vec2(0, 1));
        int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vec2(1, 1));
        int i3 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vec2(1, 0));
        b.Quad(i0, i1, i2, i3, n);
    }

    /// <summary>
    /// The 1-unit cube with a box-shaped hole from top to bottom: <paramref name="hole"/> its size on
    /// x and z, <paramref name="holeCentre"/> its centre, in the cube's units. The four outer sides
    /// and the top's outer edges are the cube's own, so it meets a cube beside it as a cube would;
    /// top and bottom are frames whose pieces share every corner (no corner lies on another
    /// piece's edge, where the rasteriser could leave a pixel open). For a sheet whose middle is
    /// always under another part; a hole that does not lie inside is logged and gives the cube.
    /// </summary>
    public static MeshData Frame(Vec2 hole, Vec2 holeCentre)
    {
        float x0 = holeCentre.x - hole.x * 0.5f, x1 = holeCentre.x + hole.x * 0.5f;
        float z0 = holeCentre.y - hole.y * 0.5f, z1 = holeCentre.y + hole.y * 0.5f;
        if (!(hole.x > 0f && hole.y > 0f && x0 > -0.5f && x1 < 0.5f && z0 > -0.5f && z1 < 0.5f))
        {
            Log.Warning($"Mesh primitive cube: hole {hole} at {holeCentre} does not lie inside the cube; using the whole cube");
            return Cube();
        }
        var b = new MeshBuilder();
        foreach (var n in new[] { Vec3.right, Vec3.left, Vec3.forward, Vec3.back }) CubeFace(b, n);
        Vec2[] outer = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
        Vec2[] inner = { new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1) };
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            var o = outer.Select(p => CapVertex(b, p, y)).ToArray();
            var i = inner.Select(p => CapVertex(b, p, y)).ToArray();
            for (int k = 0; k < 4; k++)
            {
                int j = (k + 1) % 4;
                b.Quad(o[k], o[j], i[j], i[k], new Vec3(0f, y, 0f));
            }
        }
        for (int k = 0; k < 4; k++)
        {
            Vec2 p0 = inner[k], p1 = inner[(k + 1) % 4];
            var mid = (p0 + p1) * 0.5f;
            // the wall faces the hole's middle: level, across its edge
            var n = MathF.Abs(p1.x - p0.x) > MathF.Abs(p1.y - p0.y)
                ? new Vec3(0f, 0f, MathF.Sign(holeCentre.y - mid.y))
                : new Vec3(MathF.Sign(holeCentre.x - mid.x), 0f, 0f);
            int a = b.Vertex(new Vec3(p0.x, -0.5f, p0.y), n, new Vec2(0, 0));
            int c = b.Vertex(new Vec3(p1.x, -0.5f, p1.y), n, new Vec2(1, 0));
            int d = b.Vertex(new Vec3(p1.x, 0.5f, p1.y), n, new Vec2(1, 1));
            int e = b.Vertex(new Vec3(p0.x, 0.5f, p0.y), n, new Vec2(0, 1));
            b.Quad(a, c, d, e, n);
        }
        return b.Build("Frame");
    }

    public static MeshData Sphere(int segments = 24) => RoundBody("Sphere", segments, 0.5f, 0f);

    /// <summary>2 units tall (hemispheres included), radius 0.5.</summary>
    public static MeshData Capsule(int segments = 24) => RoundBody("Capsule", segments, 0.5f, 0.5f);

    // A latitude-longitude sphere whose upper half is lifted and lower half lowered by halfGap.
    static MeshData RoundBody(string name, int segments, float radius, float halfGap)
    {
        segments = Segments(segments);
        int rings = RoundBodyRings(segments);
        var b = new MeshBuilder();
        var rows = new List<int[]>();
        float height = 2f * (radius + halfGap);
        for (int i = 0; i <= rings; i++)
        {
            // the equator appears twice for a capsule: once for each half, the cylinder between them
            int copies = halfGap > 0f && i == rings / 2 ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float phi = MathF.PI * i / rings; // 0 at the bottom pole
                float lift = i < rings / 2 || (i == rings / 2 && copy == 0) ? -halfGap : halfGap;
                var row = new int[segments + 1];
                for (int j = 0; j <= segments; j++)
                {
                    float theta = 2f * MathF.PI * j / segments;
                    var n = new Vec3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vec3(0f, lift, 0f);
                    row[j] = b.Vertex(p, n, new Vec2((float)j / segments, (p.y + height * 0.5f) / height));
                }
                rows.Add(row);
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = rows[r][j], c = rows[r][j + 1], d = rows[r + 1][j + 1], e = rows[r + 1][j];
                var outward = (b.Position(a) + b.Position(c) + b.Position(d) + b.Position(e)) * 0.25f;
                outward.y -= MathF.Sign(outward.y) * halfGap; // from the nearer hemisphere's centre
                b.Quad(a, c, d, e, outward);
            }
        }
        return b.Build(name);
    }

    /// <summary>2 units tall, radius 0.5, with flat caps.</summary>
    public static MeshData Cylinder(int segments = 24)
    {
        segments = Segments(segments);
        var b = new MeshBuilder();
        var outline = new Vec2[segments];
        for (int j = 0; j < segments; j++)
        {
            float t = 2f * MathF.PI * j / segments;
            outline[j] = new Vec2(MathF.Cos(t) * 0.5f, MathF.Sin(t) * 0.5f);
        }
        Wall(b, outline, RoundNormal);
        foreach (float y in new[] { -1f, 1f })
        {
            var n = new Vec3(0f, y, 0f);
            var rim = new int[segments];
            for (int j = 0; j < segments; j++) rim[j] = CapVertex(b, outline[j], y);
            ConvexCap(b, rim, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A cylinder (2 units tall, radius 0.5) with an oval hole from cap to cap: flat rings for caps,
    /// a wall outside and one inside. <paramref name="hole"/> is the hole's size across x and z as a
    /// part of the ring's (0.5 is half as wide), <paramref name="holeCentre"/> its centre on x and z
    /// in the same units (the ring is 1 across). Made for a layer whose middle is always covered
    /// by another part, so that middle is not drawn at all. A hole that does not lie inside the
    /// outer edge is logged and gives the plain cylinder.
    /// </summary>
    public static MeshData Ring(int segments, Vec2 hole, Vec2 holeCentre)
    {
        segments = Segments(segments);
        var outer = new Vec2[segments];
        var inner = new Vec2[segments];
        for (int j = 0; j < segments; j++)
        {
            float t = 2f * MathF.PI * j / segments;
            outer[j] = new Vec2(MathF.Cos(t) * 0.5f, MathF.Sin(t) * 0.5f);
            inner[j] = holeCentre + new Vec2(MathF.Cos(t) * 0.5f * hole.x, MathF.Sin(t) * 0.5f * hole.y);
        }
        if (!(hole.x > 0f && hole.y > 0f) || !inner.All(p => InsideConvex(outer, p)))
        {
            Log.Warning($"Mesh primitive ring: hole {hole} at {holeCentre} does not lie inside the ring; using a cylinder");
            return Cylinder(segments);
        }
        var b = new MeshBuilder();
        Wall(b, outer, RoundNormal);
        // the hole's wall faces its own axis (an oval's normal: the point over its radii squared)
        Wall(b, inner, p => new Vec3(-(p.x - holeCentre.x) / (hole.x * hole.x), 0f, -(p.y - holeCentre.y) / (hole.y * hole.y)).normalized);
        foreach (float y in new[] { -1f, 1f })
        {
            var n = new Vec3(0f, y, 0f);
            var o = outer.Select(p => CapVertex(b, p, y)).ToArray();
            var i = inner.Select(p => CapVertex(b, p, y)).ToArray();
            for (int j = 0; j < segments; j++)
            {
                int k = (j + 1) % segments;
                b.Quad(o[j], o[k], i[k], i[j], n);
            }
        }
        return b.Build("Ring");
    }

    // A wall from y -1 to 1 along a closed outline, smooth around; normalAt gives a corner's normal.
    // Neighbouring quads share their corners (the seam at u 0 and 1 has two columns).
    static void Wall(MeshBuilder b, Vec2[] outline, Func<Vec2, Vec3> normalAt)
    {
        int count = outline.Length;
        var bottom = new int[count + 1];
        var top = new int[count + 1];
        for (int j = 0; j <= count; j++)
        {
            Vec2 p = outline[j % count];
            Vec3 n = normalAt(p);
            float u = (float)j / count;
            bottom[j] = b.Vertex(new Vec3(p.x, -1f, p.y), n, new Vec2(u, 0));
            top[j] = b.Vertex(new Vec3(p.x, 1f, p.y), n, new Vec2(u, 1));
        }
        for (int j = 0; j < count; j++)
            b.Quad(bottom[j], bottom[j + 1], top[j + 1], top[j], (b.Normal(bottom[j]) + b.Normal(bottom[j + 1])) * 0.5f);
    }

    // The outward normal of a point on the unit-across circle (exact: halving and doubling are).
    static Vec3 RoundNormal(Vec2 p) => new(p.x * 2f, 0f, p.y * 2f);

    // A corner at (x, z) on the flat end at height y, facing up or down, uv laid flat over the unit square.
    static int CapVertex(MeshBuilder b, Vec2 p, float y) =>
        b.Vertex(new Vec3(p.x, y, p.y), new Vec3(0f, MathF.Sign(y), 0f), new Vec2(0.5f + p.x, 0.5f + p.y));

    /// <summary>
    /// Fills a convex outline with fat triangles: each round cuts off every other corner and goes
    /// on with the rest, so the middle is a few large triangles. A fan from one point would make
    /// thin slivers that all meet there, each one touching many blocks of the screen.
    /// </summary>
    static void ConvexCap(MeshBuilder b, int[] rim, Vec3 outward)
    {
        var current = new List<int>(rim);
        var next = new List<int>(rim.Length / 2 + 1);
        while (current.Count >= 3)
        {
            next.Clear();
            for (int i = 0; i < current.Count; i += 2)
            {
                next.Add(current[i]);
                if (i + 1 < current.Count) b.Triangle(current[i], current[i + 1], current[(i + 2) % current.Count], outward);
            }
            (current, next) = (next, current);
        }
    }

    // Strictly inside a convex outline whose corners go round counter-clockwise in (x, z).
    static bool InsideConvex(Vec2[] outline, Vec2 p)
    {
        for (int j = 0; j < outline.Length; j++)
        {
            Vec2 a = outline[j], c = outline[(j + 1) % outline.Length];
            float cross = (c.x - a.x) * (p.y - a.y) - (c.y - a.y) * (p.x - a.x);
            if (cross <= 1e-6f) return false;
        }
        return true;
    }

    /// <summary>10x10 units on XZ facing up, a grid of 1-unit quads.</summary>
    public static MeshData Plane()
    {
        const int cells = 10;
        var b = new MeshBuilder();
        var idx = new int[cells + 1, cells + 1];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                idx[x, z] = b.Vertex(new Vec3(x - cells * 0.5f, 0f, z - cells * 0.5f), Vec3.up, new Vec2((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                b.Quad(idx[x, z], idx[x + 1, z], idx[x + 1, z + 1], idx[x, z + 1], Vec3.up);
        return b.Build("Plane");
    }

    /// <summary>1x1 on XY, facing -z; uv (0, 0) at its bottom left as seen from the front.</summary>
    public static MeshData Quad()
    {
        var b = new MeshBuilder();
        int a = b.Vertex(new Vec3(-0.5f, -0.5f, 0f), Vec3.back, new Vec2(0, 0));
        int c = b.Vertex(new Vec3(-0.5f, 0.5f, 0f), Vec3.back, new Vec2(0, 1));
        int d = b.Vertex(new Vec3(0.5f, 0.5f, 0f), Vec3.back, new Vec2(1, 1));
        int e = b.Vertex(new Vec3(0.5f, -0.5f, 0f), Vec3.back, new Vec2(1, 0));
        b.Quad(a, c, d, e, Vec3.back);
        return b.Build("Quad");
    }

    static int Segments(int segments)
    {
        if (segments < 3) Log.Warning($"Mesh primitive with {segments} segments; using 3");
        return ClampSegments(segments);
    }

    /// <summary>The segments a primitive is built with when asked for <paramref name="segments"/>.</summary>
    internal static int ClampSegments(int segments) => segments >= 3 ? System.Math.Min(segments, 256) : 3;

    /// <summary>Rings of a sphere or capsule of so many segments: an even count, for an equator ring to split the halves at.</summary>
    internal static int RoundBodyRings(int segments)
    {
        int rings = System.Math.Max(2, segments / 2);
        return rings % 2 == 1 ? rings + 1 : rings;
    }
}

/// <summary>Collects vertices and triangles; triangles are put in front winding for a given outward direction.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vec3> positions = new();
    readonly List<Vec3> normals = new();
    readonly List<Vec2> uvs = new();
    readonly List<int> indices = new();

    public int Vertex(Vec3 position, Vec3 normal, Vec2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public Vec3 Position(int i) => positions[i];

    public Vec3 Normal(int i) => normals[i];

    /// <summary>Adds a triangle wound so its front faces outward; degenerate ones (at poles) are dropped.</summary>
    public void Triangle(int a, int b, int c, Vec3 outward)
    {
        var face = Vec3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.sqrMagnitude < 1e-14f) return;
        if (Vec3.Dot(face, outward) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Corners in order around the quad (either way round).</summary>
    public void Quad(int a, int b, int c, int d, Vec3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    public MeshData Build(string name)
    {
        var mesh = new MeshData(name)
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
        };
        mesh.triangles = indices.ToArray();
        return mesh;
    }
}
