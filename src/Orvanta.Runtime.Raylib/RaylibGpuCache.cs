using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>The GPU copy of one sub-mesh. Raylib indexes with 16 bits, so big parts are drawn unindexed.</summary>
internal struct GpuMeshPart
{
    public Mesh Mesh;
    public bool Uploaded;
    /// <summary>
    /// How many triangles, from the first, are flat: their three corners share one normal, so
    /// lighting them per vertex gives what lighting per pixel gives. Uploaded triangles are the
    /// sub-mesh's, flat ones first, each group in its own order.
    /// </summary>
    public int FlatTriangles;

    public readonly bool AllFlat => FlatTriangles == Mesh.TriangleCount;
}

/// <summary>The backend's copy of a <see cref="MeshData"/>, one Raylib mesh per sub-mesh.</summary>
internal sealed class GpuMesh
{
    public readonly RaylibGpuCache Owner;
    public readonly WeakReference<MeshData> Source;
    public int Version = int.MinValue;
    public GpuMeshPart[] Parts = Array.Empty<GpuMeshPart>();

    public GpuMesh(RaylibGpuCache owner, MeshData source)
    {
        Owner = owner;
        Source = new WeakReference<MeshData>(source);
    }
}

/// <summary>
/// The backend's copy of a <see cref="TextureAsset"/>. Pixels are uploaded bottom row first, so
/// texture coordinate (0, 0) is the bottom left for images and camera pictures alike, as uv is.
/// </summary>
internal sealed class GpuTexture
{
    public readonly RaylibGpuCache Owner;
    public readonly WeakReference<TextureAsset> Source;
    public int Version = int.MinValue;
    public Texture2D Texture;
    public RenderTexture2D Target;
    public bool IsTarget;
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    public FilterMode Filter = (FilterMode)(-1);

    public GpuTexture(RaylibGpuCache owner, TextureAsset source)
    {
        Owner = owner;
        Source = new WeakReference<TextureAsset>(source);
    }
}

/// <summary>
/// Uploads meshes and textures on first use and again when their version moves on; frees the
/// copies of assets that were destroyed or collected. Everything here dies with the window, so
/// nothing is unloaded once it has closed.
/// </summary>
internal sealed unsafe class RaylibGpuCache : IDisposable
{
    const ushort MaxIndexedVertices = ushort.MaxValue;

    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly int generation = RaylibWindow.Generation;
    int framesSinceSweep;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    // Meshes

    public GpuMesh? GetMesh(MeshData? data)
    {
        if (data == null) return null;
        if (data.handle is not GpuMesh gpu || gpu.Owner != this)
        {
            gpu = new GpuMesh(this, data);
            data.handle = gpu;
            meshes.Add(gpu);
        }
        if (gpu.Version != data.version)
        {
            UnloadParts(gpu);
            gpu.Parts = Upload(data);
            gpu.Version = data.version;
        }
        return gpu;
    }

    static GpuMeshPart[] Upload(MeshData data)
    {
        var parts = new GpuMeshPart[data.subMeshCount];
        Vec3[] positions = data.vertices;
        Vec3[] normals = data.hasNormals ? data.normals : SmoothNormals(data);
        Vec2[]? uv = data.hasUv ? data.uv : null;
        Color8[]? colors = data.hasColors ? data.colors32 : null;
        for (int s = 0; s < parts.Length; s++)
        {
            int[] tris = data.GetTriangles(s);
            if (tris.Length < 3) continue;
            int flat = FlatShading.FlatFirst(normals, ref tris);
            parts[s] = new GpuMeshPart { Mesh = BuildPart(positions, normals, uv, colors, tris), Uploaded = true, FlatTriangles = flat };
            RL.UploadMesh(ref parts[s].Mesh, false);
        }
        return parts;
    }

    /// <summary>
    /// Copies one sub-mesh's vertices into Raylib's arrays (allocated with Raylib's allocator, as
    /// UnloadMesh frees them). Every attribute is given, so no shader reads a default value.
    /// </summary>
    static Mesh BuildPart(Vec3[] positions, Vec3[] normals, Vec2[]? uv, Color8[]? colors, int[] tris)
    {
        // Only the vertices this part uses, renumbered; too many for 16-bit indices: one per corner.
        var remap = new Dictionary<int, int>();
        foreach (int i in tris) remap.TryAdd(i, remap.Count);
        bool indexed = remap.Count <= MaxIndexedVertices;
        int count = indexed ? remap.Count : tris.Length;
        var order = new int[count];
        if (indexed) foreach (var (from, to) in remap) order[to] = from;
        else Array.Copy(tris, order, count);

        var mesh = new Mesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)RL.MemAlloc((uint)(count * 4)),
        };
        for (int v = 0; v < count; v++)
        {
            int src = order[v];
            var p = positions[src];
            mesh.Vertices[v * 3] = p.x;
            mesh.Vertices[v * 3 + 1] = p.y;
            mesh.Vertices[v * 3 + 2] = p.z;
            var n = normals[src];
            mesh.Normals[v * 3] = n.x;
            mesh.Normals[v * 3 + 1] = n.y;
            mesh.Normals[v * 3 + 2] = n.z;
            var t = uv != null ? uv[src] : Vec2.zero;
            mesh.TexCoords[v * 2] = t.x;
            mesh.TexCoords[v * 2 + 1] = t.y;
            var c = colors != null ? colors[src] : new Color8(255, 255, 255, 255);
            mesh.Colors[v * 4] = c.r;
            mesh.Colors[v * 4 + 1] = c.g;
            mesh.Colors[v * 4 + 2] = c.b;
            mesh.Colors[v * 4 + 3] = c.a;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) mesh.Indices[i] = (ushort)remap[tris[i]];
        }
        return mesh;
    }

    /// <summary>Normals for a mesh that has none, without writing them into the mesh.</summary>
    static Vec3[] SmoothNormals(MeshData data)
    {
        var verts = data.vertices;
        var n = new Vec3[verts.Length];
        for (int s = 0; s < data.subMeshCount; s++)
        {
            var tris = data.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var face = Vec3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        return n;
    }

    void UnloadParts(GpuMesh gpu)
    {
        if (RaylibWindow.IsLive(generation))
            foreach (var part in gpu.Parts) if (part.Uploaded) RL.UnloadMesh(part.Mesh);
        gpu.Parts = Array.Empty<GpuMeshPart>();
    }

    // Textures

    /// <summary>The texture to sample for an asset: its pixels, or the picture a camera drew into it.</summary>
    public Texture2D? GetTexture(TextureAsset? asset)
    {
        if (asset == null) return null;
        var gpu = Entry(asset);
        if (asset is RenderTexture rt)
        {
            EnsureTarget(gpu, rt);
        }
        else if (asset is Texture tex)
        {
            if (gpu.Version != tex.version) UploadPixels(gpu, tex);
        }
        else
        {
            return null;
        }
        ApplySampling(gpu, asset);
        return gpu.Texture;
    }

    /// <summary>The framebuffer a camera draws into for a render texture.</summary>
    public RenderTexture2D GetTarget(RenderTexture rt)
    {
        var gpu = Entry(rt);
        EnsureTarget(gpu, rt);
        ApplySampling(gpu, rt);
        return gpu.Target;
    }

    GpuTexture Entry(TextureAsset asset)
    {
        if (asset.handle is GpuTexture gpu && gpu.Owner == this) return gpu;
        gpu = new GpuTexture(this, asset);
        asset.handle = gpu;
        textures.Add(gpu);
        return gpu;
    }

    void EnsureTarget(GpuTexture gpu, RenderTexture rt)
    {
        if (gpu.Version == rt.version && gpu.IsTarget) return;
        UnloadTexture(gpu);
        gpu.Target = RL.LoadRenderTexture(rt.width, rt.height);
        gpu.Texture = gpu.Target.Texture;
        gpu.IsTarget = true;
        gpu.Version = rt.version;
        gpu.Wrap = (TextureWrapMode)(-1);
        gpu.Filter = (FilterMode)(-1);
    }

    void UploadPixels(GpuTexture gpu, Texture tex)
    {
        int w = tex.width, h = tex.height, stride = w * 4;
        var src = tex.rawRgba;
        var flipped = new byte[src.Length];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(src, (h - 1 - row) * stride, flipped, row * stride, stride);
        fixed (byte* data = flipped)
        {
            if (gpu.Texture.Id != 0 && !gpu.IsTarget && gpu.Texture.Width == w && gpu.Texture.Height == h)
            {
                RL.UpdateTexture(gpu.Texture, data);
            }
            else
            {
                UnloadTexture(gpu);
                var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(image);
                gpu.Wrap = (TextureWrapMode)(-1);
                gpu.Filter = (FilterMode)(-1);
            }
        }
        gpu.Version = tex.version;
    }

    static void ApplySampling(GpuTexture gpu, TextureAsset asset)
    {
        if (gpu.Texture.Id == 0) return;
        if (gpu.Filter != asset.filterMode)
        {
            RL.SetTextureFilter(gpu.Texture, asset.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = asset.filterMode;
        }
        if (gpu.Wrap != asset.wrapMode)
        {
            RL.SetTextureWrap(gpu.Texture, asset.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Wrap = asset.wrapMode;
        }
    }

    void UnloadTexture(GpuTexture gpu)
    {
        if (RaylibWindow.IsLive(generation))
        {
            if (gpu.IsTarget) RL.UnloadRenderTexture(gpu.Target);
            else if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
        }
        gpu.Texture = default;
        gpu.Target = default;
        gpu.IsTarget = false;
    }

    // Lifetime

    /// <summary>Every few seconds, frees the copies of assets that are destroyed or gone.</summary>
    public void SweepNow(int intervalFrames = 300)
    {
        if (++framesSinceSweep < intervalFrames) return;
        framesSinceSweep = 0;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var gpu = meshes[i];
            if (gpu.Source.TryGetTarget(out var data) && data != null && data.handle == gpu) continue;
            UnloadParts(gpu);
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var gpu = textures[i];
            if (gpu.Source.TryGetTarget(out var asset) && asset != null && asset.handle == gpu) continue;
            UnloadTexture(gpu);
            textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes)
        {
            UnloadParts(gpu);
            if (gpu.Source.TryGetTarget(out var data) && data.handle == gpu) data.handle = null;
        }
        foreach (var gpu in textures)
        {
            UnloadTexture(gpu);
            if (gpu.Source.TryGetTarget(out var asset) && asset.handle == gpu) asset.handle = null;
        }
        meshes.Clear();
        textures.Clear();
    }
}
