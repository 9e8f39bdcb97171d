using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// The UI pass's own vertex buffer. The pass used to feed rlgl's batch one call per vertex
/// attribute (a dozen native calls per quad, each vertex transformed on the other side); with
/// hundreds of graphics that was most of the pass's main-thread time. Quads are written here
/// instead, already transformed, and drawn in one upload per flush.
/// The result is what rlgl drew: the same transform arithmetic in the same order, the same depth
/// per quad (-1, one 20000th more per quad, back to -1 at each flush), the same corner order and
/// triangulation, one draw per run of one texture, and a quad without a texture of its own joins
/// the run before it. Flushes happen where rlgl's did (state changes), and anything still waiting
/// in rlgl's batch (canvas particles) is drawn first.
/// </summary>
internal sealed unsafe class UiQuadBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public float x, y, z, u, v;
        public byte r, g, b, a;
    }

    const int VertexSize = 24;
    // 16-bit indices reach 65,536 vertices; a fuller buffer is drawn and started again.
    const int Capacity = 8192;
    const int MaxRuns = 256;
    const float DepthStep = 1f / 20000f;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly Vertex[] vertices = new Vertex[Capacity * 4];
    readonly uint[] runTexture = new uint[MaxRuns];
    readonly int[] runQuads = new int[MaxRuns];
    int quads, runs;
    float depth = -1f;

    // The current transform in rlgl's layout (m0..m15, column major) and the stack of pushed ones.
    readonly float[] transform = new float[16];
    readonly float[] stack = new float[16 * 32];
    int depthOfStack;
    bool transformed;
    Color color = Color.White;

    uint vao, vbo, ebo, defaultTexture;
    int generation = -1;
    bool failed;

    /// <summary>Draws since the pass began (the benchmark counts them).</summary>
    public int DrawCalls { get; private set; }

    public UiQuadBatch() => SetIdentity(transform);

    /// <summary>False when the buffers cannot be made; the pass then draws through rlgl.</summary>
    public bool Ready()
    {
        if (generation == RaylibWindow.Generation) return !failed;
        // Buffers from a window that has since closed died with its context.
        generation = RaylibWindow.Generation;
        defaultTexture = Rlgl.GetTextureIdDefault();
        vao = Rlgl.LoadVertexArray();
        failed = vao == 0 || !Rlgl.EnableVertexArray(vao);
        if (failed)
        {
            Log.Once(LogLevel.Warning, "ui-batch", "UI: no vertex arrays; the interface is drawn through Raylib's batch");
            return false;
        }
        vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * VertexSize, true);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, VertexSize, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, VertexSize, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, VertexSize, 20);
        Rlgl.EnableVertexAttribute(3);
        var indices = new ushort[Capacity * 6];
        for (int k = 0; k < Capacity; k++)
        {
            int i = k * 6, v = k * 4;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return true;
    }

    public void Begin()
    {
        quads = runs = depthOfStack = 0;
        depth = -1f;
        transformed = false;
        SetIdentity(transform);
        DrawCalls = 0;
    }

    // Transform stack, as rlgl's modelview pushes: a push keeps the current, a multiply puts the
    // given matrix before it, a pop restores.
    public void Push()
    {
        if (depthOfStack * 16 >= stack.Length) throw new InvalidOperationException("UI transform stack overflow");
        Array.Copy(transform, 0, stack, depthOfStack * 16, 16);
        depthOfStack++;
        transformed = true;
    }

    public void Pop()
    {
        if (depthOfStack == 0) return;
        depthOfStack--;
        Array.Copy(stack, depthOfStack * 16, transform, 0, 16);
        if (depthOfStack == 0) transformed = false;
    }

    /// <summary>Multiplies by a matrix given as <see cref="RaylibRenderer.ToRaylib"/> makes it.</summary>
    public void Multiply(in Matrix4x4 m)
    {
        Span<float> left = stackalloc float[16];
        FromRaylib(m, left);
        Span<float> right = stackalloc float[16];
        transform.AsSpan().CopyTo(right);
        Multiply(left, right, transform);
    }

    /// <summary>rlgl's product: result[4r+c] = sum over k of left[4r+k] * right[4k+c], summed in order.</summary>
    internal static void Multiply(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> result)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                result[4 * r + c] = left[4 * r] * right[c] + left[4 * r + 1] * right[4 + c]
                    + left[4 * r + 2] * right[8 + c] + left[4 * r + 3] * right[12 + c];
            }
        }
    }

    /// <summary>rlgl's m0..m15 from a Raylib-cs matrix (whose fields lie in memory as rlgl's struct does).</summary>
    internal static void FromRaylib(in Matrix4x4 m, Span<float> to)
    {
        // Matrix4x4's M11, M12, M13, M14, M21... are rlgl's m0, m4, m8, m12, m1...
        to[0] = m.M11; to[4] = m.M12; to[8] = m.M13; to[12] = m.M14;
        to[1] = m.M21; to[5] = m.M22; to[9] = m.M23; to[13] = m.M24;
        to[2] = m.M31; to[6] = m.M32; to[10] = m.M33; to[14] = m.M34;
        to[3] = m.M41; to[7] = m.M42; to[11] = m.M43; to[15] = m.M44;
    }

    internal static Matrix4x4 ToRaylibMatrix(ReadOnlySpan<float> m) => new(
        m[0], m[4], m[8], m[12],
        m[1], m[5], m[9], m[13],
        m[2], m[6], m[10], m[14],
        m[3], m[7], m[11], m[15]);

    static void SetIdentity(float[] m)
    {
        Array.Clear(m);
        m[0] = m[5] = m[10] = m[15] = 1f;
    }

    /// <summary>Quads after this use the texture; without a quad in the run so far the run just takes it.</summary>
    public void SetTexture(uint id)
    {
        if (runs > 0 && runTexture[runs - 1] == id) return;
        if (runs == 0 || runQuads[runs - 1] > 0)
        {
            if (runs == MaxRuns) Flush(); // full: draw what waits (rlgl first), as rlgl did at its limit
            if (runs == 0 || runQuads[runs - 1] > 0) runs++;
        }
        runTexture[runs - 1] = id;
        runQuads[runs - 1] = 0;
    }

    public void SetColor(Color c) => color = c;

    /// <summary>
    /// A quad with corners (x0, y0) bottom left to (x1, y1) top right in the current transform's
    /// space, as <see cref="Draw2D"/> emits it; one depth step.
    /// </summary>
    public void LocalQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var q = Reserve();
        Put(ref q[0], x0, y1, u0, v1);
        Put(ref q[1], x0, y0, u0, v0);
        Put(ref q[2], x1, y0, u1, v0);
        Put(ref q[3], x1, y1, u1, v1);
        depth += DepthStep;
    }

    /// <summary>A quad of four given corners, in order, without a depth step (a fan drawn as one shape steps once at its end).</summary>
    public void Corners(float ax, float ay, float au, float av, float bx, float by, float bu, float bv,
        float cx, float cy, float cu, float cv, float dx, float dy, float du, float dv)
    {
        var q = Reserve();
        Put(ref q[0], ax, ay, au, av);
        Put(ref q[1], bx, by, bu, bv);
        Put(ref q[2], cx, cy, cu, cv);
        Put(ref q[3], dx, dy, du, dv);
    }

    public void StepDepth() => depth += DepthStep;

    /// <summary>
    /// Where a quad from (x0, y0) to (x1, y1) in the current transform's space lands on screen, in
    /// the arithmetic its corners would be written in; false when the transform turns it (or lets
    /// its depth move it), so that it is not a box on screen.
    /// </summary>
    public bool ScreenBox(float x0, float y0, float x1, float y1, out UiOcclusion.Box box)
    {
        if (transformed) return ScreenBoxOf(transform, depth, x0, y0, x1, y1, out box);
        box = new UiOcclusion.Box(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        return true;
    }

    /// <summary>
    /// <see cref="ScreenBox"/> under a transform <paramref name="m"/> in rlgl's layout, at depth
    /// <paramref name="z"/>: the arithmetic <see cref="Put"/> writes corners in.
    /// </summary>
    internal static bool ScreenBoxOf(ReadOnlySpan<float> m, float z, float x0, float y0, float x1, float y1, out UiOcclusion.Box box)
    {
        box = default;
        if (m[4] != 0f || m[1] != 0f || m[8] != 0f || m[9] != 0f) return false;
        float ax = m[0] * x0 + m[4] * y0 + m[8] * z + m[12], bx = m[0] * x1 + m[4] * y1 + m[8] * z + m[12];
        float ay = m[1] * x0 + m[5] * y0 + m[9] * z + m[13], by = m[1] * x1 + m[5] * y1 + m[9] * z + m[13];
        box = new UiOcclusion.Box(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by));
        return true;
    }

    /// <summary>
    /// A quad given on screen (as <see cref="ScreenBox"/> gives it), corners in the order a local
    /// quad's land in, without a depth step; its depth is what the current transform gives the origin.
    /// </summary>
    public void ScreenQuad(UiOcclusion.Box b, float u0, float v0, float u1, float v1)
    {
        var m = transform;
        float z = transformed ? m[10] * depth + m[14] : depth;
        var q = Reserve();
        PutScreen(ref q[0], b.x0, b.y1, z, u0, v1);
        PutScreen(ref q[1], b.x0, b.y0, z, u0, v0);
        PutScreen(ref q[2], b.x1, b.y0, z, u1, v0);
        PutScreen(ref q[3], b.x1, b.y1, z, u1, v1);
    }

    void PutScreen(ref Vertex v, float x, float y, float z, float u, float t)
    {
        v.x = x; v.y = y; v.z = z;
        v.u = u; v.v = t;
        v.r = color.R; v.g = color.G; v.b = color.B; v.a = color.A;
    }

    // What a flush would draw, for the tests: runs of (texture, quads) and the vertices so far.
    internal int RunCount => runs;
    internal (uint texture, int quads) Run(int i) => (runTexture[i], runQuads[i]);
    internal int QuadCount => quads;
    internal Vector3 Position(int vertex) => new(vertices[vertex].x, vertices[vertex].y, vertices[vertex].z);
    internal Vector2 TexCoord(int vertex) => new(vertices[vertex].u, vertices[vertex].v);

    /// <summary>Forgets what waits without drawing (tests; a pass that has no window to draw in).</summary>
    internal void Discard()
    {
        quads = runs = 0;
        depth = -1f;
    }

    Span<Vertex> Reserve()
    {
        if (quads == Capacity)
        {
            // Full: draw what waits (rlgl first) and go on with the same texture, as rlgl does at its limit.
            uint keep = runTexture[runs - 1];
            Flush();
            runs = 1;
            runTexture[0] = keep;
            runQuads[0] = 0;
        }
        if (runs == 0)
        {
            runs = 1;
            runTexture[0] = defaultTexture;
            runQuads[0] = 0;
        }
        runQuads[runs - 1]++;
        var span = vertices.AsSpan(quads * 4, 4);
        quads++;
        return span;
    }

    void Put(ref Vertex v, float x, float y, float u, float t)
    {
        float z = depth;
        if (transformed)
        {
            var m = transform;
            v.x = m[0] * x + m[4] * y + m[8] * z + m[12];
            v.y = m[1] * x + m[5] * y + m[9] * z + m[13];
            v.z = m[2] * x + m[6] * y + m[10] * z + m[14];
        }
        else
        {
            v.x = x; v.y = y; v.z = z;
        }
        v.u = u; v.v = t;
        v.r = color.R; v.g = color.G; v.b = color.B; v.a = color.A;
    }

    uint programId;
    int mvpLocation = -1;
    Matrix4x4 mvp;

    /// <summary>The program and view the next flush draws with (the caller flushes before changing them).</summary>
    public void SetProgram(uint id, int mvpLoc)
    {
        programId = id;
        mvpLocation = mvpLoc;
    }

    /// <summary>The view as rlgl's flush computes it: modelview times projection, in rlgl's order.</summary>
    public void SetView(in Matrix4x4 modelview, in Matrix4x4 projection)
    {
        Span<float> a = stackalloc float[16], b = stackalloc float[16], r = stackalloc float[16];
        FromRaylib(modelview, a);
        FromRaylib(projection, b);
        Multiply(a, b, r);
        mvp = ToRaylibMatrix(r);
    }

    /// <summary>Draws what is waiting (rlgl's batch first), and starts the next batch as rlgl did after a flush.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        FlushInternal();
    }

    void FlushInternal()
    {
        if (quads > 0)
        {
            Rlgl.EnableShader(programId);
            if (mvpLocation >= 0) Rlgl.SetUniformMatrix(mvpLocation, mvp);
            Rlgl.EnableVertexArray(vao);
            fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * VertexSize, 0);
            Rlgl.ActiveTextureSlot(0);
            int first = 0;
            for (int i = 0; i < runs; i++)
            {
                int n = runQuads[i];
                if (n == 0) continue;
                Rlgl.EnableTexture(runTexture[i]);
                Rlgl.DrawVertexArrayElements(first * 6, n * 6, null);
                DrawCalls++;
                first += n;
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
        }
        quads = runs = 0;
        depth = -1f;
    }

    public void Dispose()
    {
        if (RaylibWindow.IsLive(generation) && !failed)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
        }
        generation = -1;
        vao = vbo = ebo = 0;
    }
}
