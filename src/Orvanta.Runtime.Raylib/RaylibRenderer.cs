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
    readonly DrawStateCache state = new();
    Matrix4x4 passView, passProjection;
    Vec3 passEye;
    bool passFog, passOrtho;
    float passHalfHeight;

    // A lit part with flat and smooth triangles is drawn in two only when it is at least this tall
    // a share of the view: on a small part the second draw costs more than the pixels it saves.
    const float SplitShareOfView = 0.1f;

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

    /// <summary>How many draw calls those parts took (a lit part with flat and smooth triangles takes two).</summary>
    public int LastDrawCallCount { get; private set; }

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
        LastDrawCallCount = 0;
        LastUiGraphicCount = 0;
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();

        RL.ClearBackground(Draw2D.ToColor(ScreenColor));

        cameras.Clear();
        cameras.AddRange(world.GetCameras());
        lights.Clear();
        lights.AddRange(world.GetLights());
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

            passProjection = ToRaylib(camera.projectionMatrix);
            passView = ToRaylib(camera.worldToCameraMatrix);
            passEye = camera.transform.position;
            passFog = RenderSettings.fog;
            passOrtho = camera.orthographic;
            passHalfHeight = camera.orthographic ? camera.orthographicSize : MathF.Tan(camera.fieldOfView * FMath.Deg2Rad * 0.5f);
            Rlgl.SetMatrixProjection(passProjection);
            Rlgl.SetMatrixModelView(passView);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();

            var items = world.GetVisible(camera);
            state.BeginPass();
            try
            {
                DrawItems(items);
            }
            finally
            {
                EndMeshPass();
            }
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

    /// <summary>Leaves GL as rlgl's own drawing expects it: blending on, no program, vertex array or texture bound.</summary>
    void EndMeshPass()
    {
        Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        state.Forget();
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

    /// <summary>What one render item draws with, worked out once.</summary>
    struct PartDraw
    {
        public ShaderKind Kind;
        public GpuMeshPart Part;
        public Matrix4 Model;
        public TextureAsset? Texture;
        public Vector4 UvTransform;
        public ColorF Tint;
        public bool TwoSided, Mesh;
        public int Layer, Drawn;
        public bool Large;
    }

    void DrawItem(in RenderItem item)
    {
        if (Resolve(item, out var d)) DrawResolved(d);
    }

    void DrawResolved(in PartDraw d)
    {
        ApplyPartBlend(d.Kind);
        ApplyCulling(d.TwoSided);
        DrawPart(d.Kind, d.Part, d.Model, d.Texture, d.UvTransform, d.Tint, d.Layer, d.Large, d.Drawn);
    }

    /// <summary>False when the item has nothing to draw (no mesh uploaded, no sprite, nothing revealed).</summary>
    bool Resolve(in RenderItem item, out PartDraw d)
    {
        d = default;
        var material = item.material;
        d.Tint = material.color;
        d.Drawn = -1;

        switch (item.renderer)
        {
            case MeshRenderer meshRenderer:
            {
                var gpuMesh = gpu!.GetMesh(meshRenderer.sharedMesh);
                if (gpuMesh == null || (uint)item.subMesh >= (uint)gpuMesh.Parts.Length || !gpuMesh.Parts[item.subMesh].Uploaded) return false;
                d.Part = gpuMesh.Parts[item.subMesh];
                d.Drawn = meshRenderer.sharedMesh!.drawnTriangles;
                if (d.Drawn == 0) return false;
                d.Model = meshRenderer.transform.localToWorldMatrix;
                d.Texture = material.mainTexture;
                var scale = material.mainTextureScale;
                var offset = material.mainTextureOffset;
                d.UvTransform = new Vector4(scale.x, scale.y, offset.x, offset.y);
                d.TwoSided = false;
                d.Mesh = true;
                break;
            }
            case SpriteRenderer spriteRenderer:
            {
                var sprite = spriteRenderer.sprite;
                if (sprite == null || sprite.texture == null) return false;
                var local = spriteRenderer.localBounds;
                Vec3 size = local.size;
                if (size.x == 0f || size.y == 0f) return false;
                d.Part = gpu!.GetMesh(spriteQuad)!.Parts[0];
                d.Model = spriteRenderer.transform.localToWorldMatrix * Matrix4.Translate(local.min) * Matrix4.Scale(new Vec3(size.x, size.y, 1f));
                d.Texture = sprite.texture;
                var uv = sprite.uvRect;
                var uvTransform = new Vector4(uv.width, uv.height, uv.x, uv.y);
                if (spriteRenderer.flipX) uvTransform = uvTransform with { X = -uv.width, Z = uv.x + uv.width };
                if (spriteRenderer.flipY) uvTransform = uvTransform with { Y = -uv.height, W = uv.y + uv.height };
                d.UvTransform = uvTransform;
                d.Tint *= spriteRenderer.color;
                d.TwoSided = true;
                break;
            }
            default:
                return false;
        }
        d.Kind = material.shader.kind;
        d.Layer = item.renderer.sceneObject.layer;
        d.Large = LooksLarge(item);
        return true;
    }

    /// <summary>
    /// One mesh part with a shader kind in a camera's pass, drawn straight through rlgl rather than
    /// DrawMesh, which binds and unbinds its program, texture and vertex array and sends every
    /// uniform for each part: here only what differs from the part before is sent. A lit part with
    /// flat and smooth triangles is two draws: the flat ones lit per vertex, the rest per pixel.
    /// </summary>
    void DrawPart(ShaderKind kind, in GpuMeshPart part, Matrix4 model, TextureAsset? texture, Vector4 uvTransform, ColorF tint, int layer, bool large, int drawn = -1)
    {
        var texture2D = gpu!.GetTexture(texture);
        bool textured = texture2D is { Id: > 0 };
        var mesh = part.Mesh;
        var tex = textured ? texture2D!.Value : DefaultTexture();
        // The same products, in the same order, as DrawMesh makes them, so positions match to the bit.
        var matModel = ToRaylib(model);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, passView), passProjection);
        // A growing ribbon shows only its first triangles (uploaded flat ones first, so a prefix of an
        // all-flat or all-smooth part is the mesh's own).
        int total = drawn >= 0 ? System.Math.Min(mesh.TriangleCount, drawn) : mesh.TriangleCount;
        int flat = System.Math.Min(part.FlatTriangles, total);
        bool split = DrawsAsTwoRanges(kind, large, flat, total);
        int lit = kind == ShaderKind.LitDiffuse ? BitOperations.PopCount(state.LightSetOf(layer, lights, RaylibShaders.MaxLights)) : 0;
        var first = shaders!.For(RaylibShaders.FeaturesOf(kind, textured, flatNormals: split || flat == total, passFog), lit);
        if (!first.Valid)
        {
            DrawWithDefaultShader(first, mesh, model, tex);
            return;
        }
        if (split)
        {
            DrawRange(first, mesh, 0, flat, model, matModel, mvp, tex, uvTransform, tint, layer);
            DrawRange(shaders.For(RaylibShaders.FeaturesOf(kind, textured, flatNormals: false, passFog), lit), mesh, flat, total - flat, model, matModel, mvp, tex, uvTransform, tint, layer);
        }
        else
        {
            DrawRange(first, mesh, 0, total, model, matModel, mvp, tex, uvTransform, tint, layer);
        }
        LastDrawCount++;
    }

    /// <summary>Triangles <paramref name="from"/> on of a part with one program, sending what that program lacks.</summary>
    void DrawRange(ShaderProgram program, Mesh mesh, int from, int count, in Matrix4 model, in Matrix4x4 matModel, in Matrix4x4 mvp,
        Texture2D texture, Vector4 uvTransform, ColorF tint, int layer)
    {
        if (state.UseProgram(program.Shader.Id)) Rlgl.EnableShader(program.Shader.Id);
        if (program.ScenePass != state.Stamp) SendSceneUniforms(program);
        if (program.Has(ProgramFeatures.Lit)) SendLights(program, layer);
        var t = new Vector4(tint.r, tint.g, tint.b, tint.a);
        if (!program.HasTint || program.LastTint != t)
        {
            Uniform(program.Tint, t);
            program.LastTint = t;
            program.HasTint = true;
        }
        bool textured = program.Has(ProgramFeatures.Textured);
        if (textured && (!program.HasUv || program.LastUv != uvTransform))
        {
            Uniform(program.UvTransform, uvTransform);
            program.LastUv = uvTransform;
            program.HasUv = true;
        }
        if (textured && state.BindTexture(texture.Id))
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
        }
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        if (program.MatNormal >= 0) Rlgl.SetUniformMatrix(program.MatNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        if (program.MatModel >= 0) Rlgl.SetUniformMatrix(program.MatModel, matModel);

        if (state.BindVertexArray(mesh.VaoId) && !Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // No vertex arrays (never on desktop GL 3.3): let Raylib bind the buffers, all of the part at once.
            if (from == 0) DrawWithDefaultShader(program, mesh, model, texture);
            return;
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(from * 3, count * 3, null);
        else Rlgl.DrawVertexArray(from * 3, count * 3);
        LastDrawCallCount++;
    }

    /// <summary>Whether a part's bounds look at least <see cref="SplitShareOfView"/> of the view tall (roughly: by their radius).</summary>
    bool LooksLarge(in RenderItem item)
    {
        float radius = item.renderer.bounds.extents.magnitude;
        if (passOrtho) return radius >= SplitShareOfView * passHalfHeight;
        float distance = MathF.Sqrt(item.distance);
        return radius >= SplitShareOfView * passHalfHeight * distance;
    }

    /// <summary>Through DrawMesh, which sets its own state and unbinds it after.</summary>
    void DrawWithDefaultShader(ShaderProgram program, Mesh mesh, Matrix4 model, Texture2D texture)
    {
        state.Forget();
        drawMaterial.Shader = program.Shader;
        drawMaterial.Maps[0].Texture = texture;
        drawMaterial.Maps[0].Color = Color.White;
        RL.DrawMesh(mesh, drawMaterial, ToRaylib(model));
        LastDrawCount++;
        LastDrawCallCount++;
    }

    /// <summary>What every part of the camera pass shares: the eye, the fog, the ambient light.</summary>
    void SendSceneUniforms(ShaderProgram program)
    {
        if (program.Has(ProgramFeatures.Fog))
        {
            Uniform(program.ViewPos, new Vector3(passEye.x, passEye.y, passEye.z));
            var fogColor = RenderSettings.fogColor;
            Uniform(program.FogColor, new Vector4(fogColor.r, fogColor.g, fogColor.b, fogColor.a));
            Uniform(program.FogParams, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        }
        if (program.Has(ProgramFeatures.Lit))
        {
            var ambient = RenderSettings.ambientLight;
            Uniform(program.Ambient, new Vector3(ambient.r, ambient.g, ambient.b));
        }
        program.ScenePass = state.Stamp;
    }

    /// <summary>The lights a layer sees, sent only when the program holds another set.</summary>
    void SendLights(ShaderProgram program, int layer)
    {
        uint set = state.LightSetOf(layer, lights, RaylibShaders.MaxLights);
        if (program.LightPass == state.Stamp && program.LightSet == set) return;
        SendLightSet(program, set);
    }

    /// <summary>Sends a set of <see cref="lights"/> to the program bound now (one made for as many lights as the set holds).</summary>
    void SendLightSet(ShaderProgram program, uint set)
    {
        int count = 0;
        for (int i = 0; i < lights.Count && count < RaylibShaders.MaxLights; i++)
        {
            if ((set & (1u << i)) == 0) continue;
            var light = lights[i];
            var d = light.direction.normalized;
            var c = light.color * light.intensity;
            lightDirs[count] = new Vector3(d.x, d.y, d.z);
            lightColors[count] = new Vector3(c.r, c.g, c.b);
            count++;
        }
        if (count > 0)
        {
            fixed (Vector3* dirs = lightDirs) Rlgl.SetUniform(program.LightDir, dirs, (int)ShaderUniformDataType.Vec3, count);
            fixed (Vector3* colors = lightColors) Rlgl.SetUniform(program.LightColor, colors, (int)ShaderUniformDataType.Vec3, count);
        }
        program.LightPass = state.Stamp;
        program.LightSet = set;
    }

    /// <summary>Kinds whose programs write alpha 1: drawn without blending, and free to batch.</summary>
    static bool IsOpaque(ShaderKind kind) => kind is ShaderKind.UnlitColor or ShaderKind.UnlitTexture or ShaderKind.LitDiffuse;

    /// <summary>A large lit part with flat and smooth triangles: the flat ones lit per vertex, the rest per pixel.</summary>
    static bool DrawsAsTwoRanges(ShaderKind kind, bool large, int flat, int total) =>
        large && kind == ShaderKind.LitDiffuse && flat > 0 && flat < total;

    // Blend and culling through the cache: the same call for the next part is not made again.
    void ApplyPartBlend(ShaderKind kind)
    {
        if (!state.SetBlend((int)kind)) return;
        // Opaque programs write alpha 1: blending would give the same pixels, at the cost of
        // reading every one back.
        if (IsOpaque(kind)) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        ApplyBlend(kind);
    }

    void ApplyCulling(bool twoSided)
    {
        if (!state.SetCulling(twoSided ? 0 : 1)) return;
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFaceFront);
        }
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

    static void Uniform(int location, Vector4 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    static void Uniform(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    static void Uniform(int location, Vector2 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);

    /// <summary>
    /// One mesh under rlgl's current view and projection (the UI pass's meshes), through DrawMesh.
    /// Lit per pixel, as nothing here says whether its normals are flat.
    /// </summary>
    void DrawMeshPart(ShaderKind kind, Mesh mesh, Matrix4 model, TextureAsset? texture, Vector4 uvTransform, ColorF tint, int layer, Vec3 eye, bool fog)
    {
        var texture2D = gpu!.GetTexture(texture);
        bool textured = texture2D is { Id: > 0 };
        uint lightSet = DrawStateCache.LightSet(layer, lights, RaylibShaders.MaxLights);
        var program = shaders!.For(RaylibShaders.FeaturesOf(kind, textured, flatNormals: false, fog), BitOperations.PopCount(lightSet));
        if (program.Valid)
        {
            Rlgl.EnableShader(program.Shader.Id);
            Uniform(program.Tint, new Vector4(tint.r, tint.g, tint.b, tint.a));
            Uniform(program.UvTransform, uvTransform);
            Uniform(program.ViewPos, new Vector3(eye.x, eye.y, eye.z));
            var fogColor = RenderSettings.fogColor;
            Uniform(program.FogColor, new Vector4(fogColor.r, fogColor.g, fogColor.b, fogColor.a));
            Uniform(program.FogParams, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
            var ambient = RenderSettings.ambientLight;
            Uniform(program.Ambient, new Vector3(ambient.r, ambient.g, ambient.b));
            if (program.Has(ProgramFeatures.Lit)) SendLightSet(program, lightSet);
            // What the camera passes sent is overwritten: they send it again.
            program.Forget();
        }
        DrawWithDefaultShader(program, mesh, model, textured ? texture2D!.Value : DefaultTexture());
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
        ReleaseInstanceBuffer(live);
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
