using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Draws the frame through Raylib: cameras that draw into textures, then the screen's cameras,
/// each by depth into its viewport with its clear flags, projection and layer mask; then debug
/// lines, UI canvases and the overlay pass. All conversion between the runtime's conventions and
/// Raylib's lives here: our matrices act on column vectors exactly as Raylib's do, so the camera's
/// own projection and view go to Raylib unchanged (what the camera's conversions say is where
/// things land); only the winding differs, as our front faces run clockwise.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    const int CullFaceFront = 0, CullFaceBack = 1;

    readonly RaylibWindow window;
    readonly RenderWorld world = new();
    readonly List<SceneCamera> cameras = new();
    readonly List<LightComponent> lights = new();
    readonly Vector3[] lightDirs = new Vector3[RaylibShaders.MaxLights];
    readonly Vector3[] lightColors = new Vector3[RaylibShaders.MaxLights];
    readonly MeshData spriteQuad = BuildSpriteQuad();

    RaylibGpuCache? gpu;
    RaylibShaders? shaders;
    RaylibOverlayGui? overlay;
    RlMaterial drawMaterial;
    bool materialAllocated;
    int generation = -1;
    Matrix4x4 savedProjection, savedModelview;

    /// <summary>The fonts text is drawn with; the renderer does not own them.</summary>
    public RaylibFontCache Fonts { get; }

    /// <summary>Runs the <c>onDebugDraw</c> pass each frame; lines added by code are drawn either way.</summary>
    public bool CollectDebugDraw { get; set; }

    /// <summary>What shows where no camera draws.</summary>
    public ColorF ScreenColor { get; set; } = ColorF.black;

    /// <summary>How many render parts the last frame drew (all cameras).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>How many UI graphics the last frame drew.</summary>
    public int LastUiGraphicCount { get; private set; }

    public RaylibRenderer(RaylibWindow window, RaylibFontCache fonts)
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    /// <summary>The GPU copies of meshes and textures (for the overlay and UI passes).</summary>
    internal RaylibGpuCache Gpu => gpu ?? throw new InvalidOperationException("the renderer has not drawn yet");

    public void Render(GameRuntime runtime)
    {
        if (!window.IsOpen) return;
        EnsureResources();
        LastDrawCount = 0;
        LastUiGraphicCount = 0;
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();

        RL.ClearBackground(Draw2D.ToColor(ScreenColor));

        cameras.Clear();
        cameras.AddRange(world.GetCameras());
        world.GetLights();
        if (CollectDebugDraw) RenderWorld.CollectDebugLines(runtime);
        var debugCamera = DebugCamera();

        // One-off renders into their textures first, with the texture each was asked for.
        SceneCamera.TakePendingRenders(oneOffRenders);
        foreach (var (camera, target) in oneOffRenders)
            GameRuntime.Guard("drawing camera " + camera.name + " once", () => DrawCameraInto(camera, target));

        // Pictures first, so screen cameras and UI show this frame's.
        foreach (var camera in cameras) if (camera.targetTexture != null) DrawCameraGuarded(camera, false);
        foreach (var camera in cameras) if (camera.targetTexture == null) DrawCameraGuarded(camera, camera == debugCamera);
        DebugLines.Clear();

        // Guarded by hand rather than through closures: a steady frame allocates nothing here.
        try { DrawCanvases(); }
        catch (Exception e) { Log.Error("Exception in UI pass: " + e); }

        Begin2D();
        try { runtime.RunOverlayGui(overlay!); }
        catch (Exception e) { Log.Error("Exception in overlay pass: " + e); }
        End2D();

        gpu!.SweepNow();
    }

    readonly List<(SceneCamera camera, RenderTexture target)> oneOffRenders = new();

    void DrawCameraInto(SceneCamera camera, RenderTexture target)
    {
        var kept = camera.targetTexture;
        camera.targetTexture = target;
        try { DrawCamera(camera, false); }
        finally { camera.targetTexture = kept; }
    }

    SceneCamera? DebugCamera()
    {
        var main = SceneCamera.main;
        if (main != null && main.targetTexture == null) return main;
        foreach (var camera in cameras) if (camera.targetTexture == null) return camera;
        return null;
    }

    // Cameras

    void DrawCameraGuarded(SceneCamera camera, bool withDebugLines)
    {
        try { DrawCamera(camera, withDebugLines); }
        catch (Exception e) { Log.Error("Exception in drawing camera " + camera.name + ": " + e); }
    }

    void DrawCamera(SceneCamera camera, bool withDebugLines)
    {
        var rect = camera.pixelRect;
        int x = (int)MathF.Round(rect.x), y = (int)MathF.Round(rect.y);
        int w = (int)MathF.Round(rect.x + rect.width) - x, h = (int)MathF.Round(rect.y + rect.height) - y;
        if (w <= 0 || h <= 0) return;

        Rlgl.DrawRenderBatchActive();
        bool toTexture = camera.targetTexture != null;
        if (toTexture) RL.BeginTextureMode(gpu!.GetTarget(camera.targetTexture!));
        try
        {
            // GL's viewport and scissor count from the bottom left, as our pixel rects do.
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Clear(camera);

            Rlgl.SetMatrixProjection(ToRaylib(camera.projectionMatrix));
            Rlgl.SetMatrixModelView(ToRaylib(camera.worldToCameraMatrix));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();

            var items = world.GetVisible(camera);
            for (int i = 0; i < items.Count; i++) DrawItem(camera, items[i]);
            DrawWorldParticles(camera);

            if (withDebugLines) DrawDebugLines();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.DisableScissorTest();
            if (toTexture) RL.EndTextureMode();
            Rlgl.Viewport(0, 0, window.Width, window.Height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
        }
    }

    static void Clear(SceneCamera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Color:
                var c = Draw2D.ToColor(camera.backgroundColor);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                // glClear has no depth-only call in rlgl; masking colour writes does the same.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    void DrawItem(SceneCamera camera, RenderItem item)
    {
        var material = item.material;
        Matrix4 model;
        Mesh mesh;
        TextureAsset? texture;
        Vector4 uvTransform;
        ColorF tint = material.color;
        bool twoSided;

        switch (item.renderer)
        {
            case MeshRenderer meshRenderer:
            {
                var gpuMesh = gpu!.GetMesh(meshRenderer.sharedMesh);
                if (gpuMesh == null || (uint)item.subMesh >= (uint)gpuMesh.Parts.Length || !gpuMesh.Parts[item.subMesh].Uploaded) return;
                mesh = gpuMesh.Parts[item.subMesh].Mesh;
                model = meshRenderer.transform.localToWorldMatrix;
                texture = material.mainTexture;
                var scale = material.mainTextureScale;
                var offset = material.mainTextureOffset;
                uvTransform = new Vector4(scale.x, scale.y, offset.x, offset.y);
                twoSided = false;
                break;
            }
            case SpriteRenderer spriteRenderer:
            {
                var sprite = spriteRenderer.sprite;
                if (sprite == null || sprite.texture == null) return;
                var local = spriteRenderer.localBounds;
                Vec3 size = local.size;
                if (size.x == 0f || size.y == 0f) return;
                mesh = gpu!.GetMesh(spriteQuad)!.Parts[0].Mesh;
                model = spriteRenderer.transform.localToWorldMatrix * Matrix4.Translate(local.min) * Matrix4.Scale(new Vec3(size.x, size.y, 1f));
                texture = sprite.texture;
                var uv = sprite.uvRect;
                uvTransform = new Vector4(uv.width, uv.height, uv.x, uv.y);
                if (spriteRenderer.flipX) uvTransform = uvTransform with { X = -uv.width, Z = uv.x + uv.width };
                if (spriteRenderer.flipY) uvTransform = uvTransform with { Y = -uv.height, W = uv.y + uv.height };
                tint *= spriteRenderer.color;
                twoSided = true;
                break;
            }
            default:
                return;
        }

        ApplyBlend(material.shader.kind);
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFaceFront);
        }
        DrawMeshPart(material.shader.kind, mesh, model, texture, uvTransform, tint, item.renderer.sceneObject.layer, camera.transform.position, RenderSettings.fog);
    }

    /// <summary>One mesh with a shader kind under the current view and projection.</summary>
    void DrawMeshPart(ShaderKind kind, Mesh mesh, Matrix4 model, TextureAsset? texture, Vector4 uvTransform, ColorF tint, int layer, Vec3 eye, bool fog)
    {
        var texture2D = gpu!.GetTexture(texture);
        bool textured = texture2D is { Id: > 0 };
        var program = shaders!.For(kind, textured);
        var shader = program.Shader;
        if (program.Valid)
        {
            RL.SetShaderValue(shader, program.Tint, new Vector4(tint.r, tint.g, tint.b, tint.a), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, program.UvTransform, uvTransform, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, program.ViewPos, new Vector3(eye.x, eye.y, eye.z), ShaderUniformDataType.Vec3);
            var fogColor = RenderSettings.fogColor;
            RL.SetShaderValue(shader, program.FogColor, new Vector4(fogColor.r, fogColor.g, fogColor.b, fogColor.a), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, program.FogParams,
                new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, fog ? 1f : 0f), ShaderUniformDataType.Vec3);
            if (kind == ShaderKind.LitDiffuse) SetLights(program, layer);
        }

        drawMaterial.Shader = shader;
        drawMaterial.Maps[0].Texture = textured ? texture2D!.Value : DefaultTexture();
        drawMaterial.Maps[0].Color = Color.White;
        RL.DrawMesh(mesh, drawMaterial, ToRaylib(model));
        LastDrawCount++;
    }

    static void ApplyBlend(ShaderKind kind)
    {
        switch (kind)
        {
            case ShaderKind.Transparent:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                break;
            case ShaderKind.Additive:
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
                break;
            default:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                break;
        }
    }

    void SetLights(ShaderProgram program, int layer)
    {
        int count = 0;
        foreach (var light in world.GetLights())
        {
            if (count == RaylibShaders.MaxLights) break;
            if ((uint)layer < 32 && (light.cullingMask & (1 << layer)) == 0) continue;
            var d = light.direction.normalized;
            var c = light.color * light.intensity;
            lightDirs[count] = new Vector3(d.x, d.y, d.z);
            lightColors[count] = new Vector3(c.r, c.g, c.b);
            count++;
        }
        var shader = program.Shader;
        var ambient = RenderSettings.ambientLight;
        RL.SetShaderValue(shader, program.Ambient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, program.LightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            RL.SetShaderValueV(shader, program.LightDir, lightDirs, ShaderUniformDataType.Vec3, count);
            RL.SetShaderValueV(shader, program.LightColor, lightColors, ShaderUniformDataType.Vec3, count);
        }
    }

    static void DrawDebugLines()
    {
        var lines = DebugLines.Lines;
        if (lines.Count == 0) return;
        // Over the world: debug lines are outlines to see through things.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        foreach (var line in lines)
        {
            var c = Draw2D.ToColor(line.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(line.from.x, line.from.y, line.from.z);
            Rlgl.Vertex3f(line.to.x, line.to.y, line.to.z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    // 2D passes

    static void Begin2D()
    {
        // Flat things may be mirrored (flipped images, radial fills either way round).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    static void End2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Resources

    void EnsureResources()
    {
        if (generation == RaylibWindow.Generation && gpu != null) return;
        ReleaseResources();
        generation = RaylibWindow.Generation;
        gpu = new RaylibGpuCache();
        shaders = new RaylibShaders();
        overlay = new RaylibOverlayGui(Fonts, gpu);
        drawMaterial = RL.LoadMaterialDefault();
        materialAllocated = true;
    }

    static Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    void ReleaseResources()
    {
        bool live = RaylibWindow.IsLive(generation);
        if (live)
        {
            gpu?.Dispose();
            shaders?.Dispose();
        }
        ReleaseUiProgram(live);
        // The maps array is ours; the shader and textures in it belong to others.
        if (materialAllocated && drawMaterial.Maps != null) RL.MemFree(drawMaterial.Maps);
        materialAllocated = false;
        drawMaterial = default;
        gpu = null;
        shaders = null;
        overlay = null;
    }

    /// <summary>Frees the GPU copies; call it before the window closes (after that they are gone anyway).</summary>
    public void Dispose() => ReleaseResources();

    // Conversions

    /// <summary>Our column-vector matrix as Raylib's (Raylib-cs keeps row r, column c in M(r+1)(c+1)).</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>A unit quad on XY from (0, 0) to (1, 1) with matching uv; sprites scale it to their bounds.</summary>
    static MeshData BuildSpriteQuad()
    {
        var quad = new MeshData("Sprite Quad")
        {
            vertices = new[] { new Vec3(0, 0, 0), new Vec3(0, 1, 0), new Vec3(1, 1, 0), new Vec3(1, 0, 0) },
            normals = new[] { Vec3.back, Vec3.back, Vec3.back, Vec3.back },
            uv = new[] { new Vec2(0, 0), new Vec2(0, 1), new Vec2(1, 1), new Vec2(1, 0) },
        };
        quad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return quad;
    }
}
