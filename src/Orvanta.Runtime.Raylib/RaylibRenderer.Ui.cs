using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// The UI pass: canvas graphics in the order the canvases give them. Each graphic is drawn in its
/// rect's own space under the rect's local-to-world matrix, through its canvas's camera (camera
/// and world canvases, in that camera's viewport) or an orthographic view of the screen in pixels
/// with the origin at the bottom left (overlay canvases). Masks clip with the scissor.
/// </summary>
public sealed partial class RaylibRenderer
{
    // Sprite pixels per canvas unit at which a sprite's borders and tiles keep their pixel size.
    const float ReferencePixelsPerUnit = 100f;
    const int MaxTiles = 4096;

    static Orvanta.Runtime.Material? uiMeshDefault;

    readonly List<UiDrawItem> uiItems = new();
    readonly Dictionary<UiCanvas, List<ParticleEmitter>> canvasParticles = new();
    readonly List<Vec2> fillPositions = new();
    readonly List<Vec2> fillUvs = new();

    void DrawCanvases()
    {
        UiCanvas.CollectGraphics(uiItems);
        CollectCanvasParticles(canvasParticles);
        if (uiItems.Count == 0 && canvasParticles.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableScissorTest();
        bool program = EnterUiProgram();
        batched = uiBatch.Ready();
        uiBatch.Begin();
        SetBatchProgram();
        occlusion.Clear();
        occludersKnown = false;
        currentItemIndex = occlusionSegment = 0;
        bool haveSpace = false;
        SceneCamera? space = null;
        UiCanvas? root = null;
        PixelBox viewport = default, scissor = PixelBox.None;
        try
        {
            for (int index = 0; index < uiItems.Count; index++)
            {
                var item = uiItems[index];
                currentItemIndex = index;
                if (item.graphic is UiMeshRenderer) occlusionSegment++;
                var camera = item.camera;
                if (camera != null && camera.targetTexture != null)
                {
                    Log.Once(LogLevel.Warning, "ui-camera-texture:" + camera.name,
                        $"UI: canvas {item.rootCanvas.name} draws through camera {camera.name}, which draws into a texture; not drawn");
                    continue;
                }
                if (root != null && !ReferenceEquals(item.rootCanvas, root)) FlushCanvasParticles(root, ref scissor, viewport);
                root = item.rootCanvas;
                if (!haveSpace || !ReferenceEquals(camera, space))
                {
                    if (camera != null && !camera.isActiveAndEnabled) continue;
                    viewport = EnterCanvasSpace(camera);
                    space = camera;
                    haveSpace = true;
                    scissor = PixelBox.None;
                }
                var clip = item.clipped ? Intersect(viewport, item.clipRect) : viewport;
                if (clip.w <= 0 || clip.h <= 0) continue;
                if (clip != scissor)
                {
                    FlushUi();
                    Rlgl.Scissor(clip.x, clip.y, clip.w, clip.h);
                    scissor = clip;
                }
                try
                {
                    LastUiGraphicCount++;
                    DrawGraphic(item);
                }
                catch (Exception e)
                {
                    // One bad graphic must not take the rest of the interface with it.
                    Log.Error($"Exception while drawing {item.graphic.GetType().Name} on {item.graphic.Path}: {e}");
                }
            }
            if (root != null) FlushCanvasParticles(root, ref scissor, viewport);
            // Canvases with particles and nothing else to draw.
            foreach (var (canvas, list) in canvasParticles)
            {
                var camera = canvas.eventCamera;
                if (camera != null && (!camera.isActiveAndEnabled || camera.targetTexture != null)) continue;
                viewport = EnterCanvasSpace(camera);
                Rlgl.Scissor(viewport.x, viewport.y, viewport.w, viewport.h);
                scissor = viewport;
                UseProgram(UiProgramState.Ui);
                DrawCanvasParticlesGuarded(canvas, list);
            }
            FlushUi();
        }
        finally
        {
            if (program)
            {
                UseProgram(UiProgramState.Ui);
                RL.EndShaderMode();
            }
            uiProgramActive = false;
            batched = false;
            LastUiDrawCallCount = uiBatch.DrawCalls;
            Rlgl.DisableScissorTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.Viewport(0, 0, window.Width, window.Height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
        }
    }

    /// <summary>Draws a canvas's particles (unclipped, over its graphics) and forgets them.</summary>
    void FlushCanvasParticles(UiCanvas root, ref PixelBox scissor, PixelBox viewport)
    {
        if (!canvasParticles.Remove(root, out var list)) return;
        // Particles go through rlgl's batch: what waits in ours is drawn first.
        FlushUi();
        if (scissor != viewport)
        {
            Rlgl.Scissor(viewport.x, viewport.y, viewport.w, viewport.h);
            scissor = viewport;
        }
        UseProgram(UiProgramState.Ui);
        DrawCanvasParticlesGuarded(root, list);
    }

    // The UI program: Raylib's own texture-times-colour, except that vertices marked untextured
    // (Draw2D.NoTexture) show their colour without sampling. Sampling Raylib's white texel gave the
    // same colour, so the picture is unchanged; what changes is that plain quads (backdrops, rows,
    // bars) no longer break a run of text or sprites into separate draws, and a software
    // rasteriser no longer samples a texture for each of their pixels.
    const string UiFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x < -2048.0) finalColor = fragColor;
            else finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // Large plain quads go through this one, which samples nothing at all (the program above still
    // pays for the sample it does not use).
    const string SolidFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // A large quad over texels of one colour: that colour times the vertex colour, in the order the
    // UI program multiplies its sample, without the texture lookup (a stretched dim layer).
    const string TexelFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 texel;
        out vec4 finalColor;
        void main()
        {
            finalColor = texel * fragColor;
        }
        """;

    Raylib_cs.Shader uiProgram, solidProgram, texelProgram;
    int texelLocation = -1;
    int uiProgramGeneration = -1;
    bool uiProgramFailed, uiProgramActive;

    /// <summary>
    /// The UI program; the solid one; the one-texel one. The opaque states draw the same without
    /// blending: for colour of alpha 1 blending gives the source unchanged, and without it a tiling
    /// software rasteriser drops everything drawn earlier under the tiles a quad covers whole.
    /// </summary>
    enum UiProgramState { Ui, UiOpaque, Solid, SolidOpaque, Texel, TexelOpaque }

    UiProgramState programState;
    Color8 texelColor;
    bool texelKnown;

    static bool IsOpaque(UiProgramState s) => s is UiProgramState.UiOpaque or UiProgramState.SolidOpaque or UiProgramState.TexelOpaque;

    Raylib_cs.Shader ProgramOf(UiProgramState s) => s switch
    {
        UiProgramState.Ui or UiProgramState.UiOpaque => uiProgram,
        UiProgramState.Solid or UiProgramState.SolidOpaque => solidProgram,
        _ => texelProgram,
    };

    void UseProgram(UiProgramState want)
    {
        if (!uiProgramActive || want == programState) return;
        // Every switch flushes what was drawn so far under the old state first: the order holds.
        FlushUi();
        bool opaqueNow = IsOpaque(programState), opaqueWanted = IsOpaque(want);
        if (opaqueNow != opaqueWanted)
        {
            Rlgl.DrawRenderBatchActive();
            if (opaqueWanted) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
        }
        var program = ProgramOf(want);
        if (program.Id != ProgramOf(programState).Id) RL.BeginShaderMode(program);
        programState = want;
        SetBatchProgram();
    }

    /// <summary>The one-texel program with the given texel colour (a change of colour is a flush).</summary>
    unsafe void UseTexel(Color8 texel, bool opaque)
    {
        UseProgram(opaque ? UiProgramState.TexelOpaque : UiProgramState.Texel);
        if (!uiProgramActive || (texelKnown && texel == texelColor)) return;
        FlushUi();
        // As the texture unit gives a texel: each byte over 255.
        var value = new Vector4(texel.r / 255f, texel.g / 255f, texel.b / 255f, texel.a / 255f);
        RL.SetShaderValue(texelProgram, texelLocation, &value, ShaderUniformDataType.Vec4);
        texelColor = texel;
        texelKnown = true;
    }

    readonly UiQuadBatch uiBatch = new();
    bool batched;

    /// <summary>Draw calls the UI pass made last frame through its own buffer.</summary>
    public int LastUiDrawCallCount { get; private set; }

    /// <summary>Draws what the pass has waiting (its own buffer, or rlgl's batch without one).</summary>
    void FlushUi()
    {
        if (batched) uiBatch.Flush();
        else Rlgl.DrawRenderBatchActive();
    }

    unsafe void SetBatchProgram()
    {
        if (!batched) return;
        if (uiProgramActive)
        {
            var shader = ProgramOf(programState);
            uiBatch.SetProgram(shader.Id, shader.Locs[(int)ShaderLocationIndex.MatrixMvp]);
        }
        else uiBatch.SetProgram(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault()[(int)ShaderLocationIndex.MatrixMvp]);
    }

    // Quads of the pass: into its own buffer, or through rlgl as Draw2D draws them.
    void UiQuad(Texture2D texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        if (!batched)
        {
            Draw2D.LocalQuad(texture, x0, y0, x1, y1, u0, v0, u1, v1, tint);
            return;
        }
        uiBatch.SetTexture(texture.Id);
        uiBatch.SetColor(tint);
        uiBatch.LocalQuad(x0, y0, x1, y1, u0, v0, u1, v1);
    }

    void UiSolidQuad(float x0, float y0, float x1, float y1, Color tint)
    {
        if (!batched)
        {
            Draw2D.SolidQuad(x0, y0, x1, y1, tint);
            return;
        }
        uiBatch.SetColor(tint);
        uiBatch.LocalQuad(x0, y0, x1, y1, Draw2D.NoTexture, Draw2D.NoTexture, Draw2D.NoTexture, Draw2D.NoTexture);
    }

    void PushUi(in Matrix4 m)
    {
        if (batched)
        {
            uiBatch.Push();
            uiBatch.Multiply(ToRaylib(m));
        }
        else
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ToRaylib(m));
        }
    }

    void PopUi()
    {
        if (batched) uiBatch.Pop();
        else Rlgl.PopMatrix();
    }

    /// <summary>Makes the UI program current for the pass; false (plain Raylib drawing) when it cannot be built.</summary>
    bool EnterUiProgram()
    {
        uiProgramActive = false;
        if (uiProgramGeneration != RaylibWindow.Generation)
        {
            // A program from a window that has since closed died with its context.
            uiProgramGeneration = RaylibWindow.Generation;
            uiProgram = RL.LoadShaderFromMemory(null, UiFragmentShader);
            solidProgram = RL.LoadShaderFromMemory(null, SolidFragmentShader);
            texelProgram = RL.LoadShaderFromMemory(null, TexelFragmentShader);
            texelLocation = RL.GetShaderLocation(texelProgram, "texel");
            uint fallback = Rlgl.GetShaderIdDefault();
            uiProgramFailed = !RL.IsShaderValid(uiProgram) || uiProgram.Id == fallback || !RL.IsShaderValid(solidProgram) || solidProgram.Id == fallback
                || !RL.IsShaderValid(texelProgram) || texelProgram.Id == fallback || texelLocation < 0;
            if (uiProgramFailed) Log.Once(LogLevel.Warning, "ui-program", "UI: the UI shader did not build; plain quads are drawn textured");
        }
        if (uiProgramFailed) return false;
        RL.BeginShaderMode(uiProgram);
        uiProgramActive = true;
        programState = UiProgramState.Ui;
        texelKnown = false; // set again before the one-texel program's first use this pass
        return true;
    }

    void ReleaseUiProgram(bool live)
    {
        uiBatch.Dispose();
        glyphIndices.Clear();
        if (live && uiProgramGeneration >= 0)
        {
            uint fallback = Rlgl.GetShaderIdDefault();
            if (uiProgram.Id != 0 && uiProgram.Id != fallback) RL.UnloadShader(uiProgram);
            if (solidProgram.Id != 0 && solidProgram.Id != fallback) RL.UnloadShader(solidProgram);
            if (texelProgram.Id != 0 && texelProgram.Id != fallback) RL.UnloadShader(texelProgram);
        }
        uiProgramGeneration = -1;
        uiProgram = solidProgram = texelProgram = default;
        texelLocation = -1;
    }

    PixelBox EnterCanvasSpace(SceneCamera? camera)
    {
        FlushUi();
        int x = 0, y = 0, w = window.Width, h = window.Height;
        Matrix4 projection, view;
        if (camera == null)
        {
            // Overlay canvases live in screen pixels, origin at the bottom left.
            projection = Matrix4.Ortho(0f, w, 0f, h, -10000f, 10000f);
            view = Matrix4.identity;
        }
        else
        {
            var r = camera.pixelRect;
            x = (int)MathF.Round(r.x);
            y = (int)MathF.Round(r.y);
            w = (int)MathF.Round(r.x + r.width) - x;
            h = (int)MathF.Round(r.y + r.height) - y;
            projection = camera.projectionMatrix;
            view = camera.worldToCameraMatrix;
        }
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(view));
        if (batched) uiBatch.SetView(ToRaylib(view), ToRaylib(projection));
        return new PixelBox(x, y, w, h);
    }

    static PixelBox Intersect(PixelBox a, RectF b)
    {
        int x0 = Math.Max(a.x, (int)MathF.Floor(b.x)), y0 = Math.Max(a.y, (int)MathF.Floor(b.y));
        int x1 = Math.Min(a.x + a.w, (int)MathF.Ceiling(b.x + b.width)), y1 = Math.Min(a.y + a.h, (int)MathF.Ceiling(b.y + b.height));
        return new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A pixel rectangle with a bottom-left origin, as GL's viewport and scissor take it.</summary>
    readonly record struct PixelBox(int x, int y, int w, int h)
    {
        public static readonly PixelBox None = new(-1, -1, -1, -1);
    }

    void DrawGraphic(UiDrawItem item)
    {
        var graphic = item.graphic;
        var rect = graphic.rectTransform;
        if (rect == null) return;
        currentItemCamera = item.camera;
        if (graphic is not UiImage) UseProgram(UiProgramState.Ui);
        // Invisible faders (a dim plane at rest) would still cost a full-screen blend in a software rasteriser.
        if (item.color.a <= 0f && graphic is not UiMeshRenderer) return;
        if (graphic is UiMeshRenderer meshGraphic)
        {
            DrawUiMesh(meshGraphic, rect, item);
            return;
        }
        currentItemMatrix = rect.localToWorldMatrix;
        PushUi(currentItemMatrix);
        try
        {
            switch (graphic)
            {
                case UiImage image:
                    DrawImage(image, Draw2D.ToColor(item.color));
                    break;
                case UiRawImage raw:
                {
                    var r = rect.rect;
                    var raylibTexture = gpu!.GetTexture(raw.texture);
                    if (raylibTexture == null && uiProgramActive)
                    {
                        UiSolidQuad(r.xMin, r.yMin, r.xMax, r.yMax, Draw2D.ToColor(item.color));
                        break;
                    }
                    var t = raylibTexture ?? DefaultTexture();
                    var uv = raw.uvRect;
                    UiQuad(t, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.x + uv.width, uv.y + uv.height, Draw2D.ToColor(item.color));
                    break;
                }
                case UiText text:
                    DrawText(text, item);
                    break;
            }
        }
        finally
        {
            PopUi();
        }
    }

    // Images

    void DrawImage(UiImage image, Color tint)
    {
        var sprite = image.activeSprite;
        var texture = sprite != null ? gpu!.GetTexture(sprite.texture) : null;
        var tex = texture ?? DefaultTexture();
        var uv = sprite != null && texture != null ? sprite.uvRect : new RectF(0f, 0f, 1f, 1f);
        var r = image.GetDrawingRect();
        if (r.width <= 0f || r.height <= 0f) return;
        if (texture == null && uiProgramActive && image.type != UiImageType.Filled)
        {
            bool large = IsLargeOnScreen(image.rectTransform!, r);
            UseProgram(!large ? UiProgramState.Ui : tint.A == 255 ? UiProgramState.SolidOpaque : UiProgramState.Solid);
            if (large && batched)
            {
                // The solid program shows the vertex colour alone: a quad of one colour.
                uiBatch.SetColor(tint);
                OneColourQuad(r.xMin, r.yMin, r.xMax, r.yMax, Draw2D.NoTexture, Draw2D.NoTexture, Draw2D.NoTexture, Draw2D.NoTexture);
            }
            else UiSolidQuad(r.xMin, r.yMin, r.xMax, r.yMax, tint);
            return;
        }
        UseProgram(UiProgramState.Ui);

        switch (image.type)
        {
            case UiImageType.Filled:
                DrawFill(image, tex, uv, tint, untextured: texture == null && uiProgramActive);
                return;
            case UiImageType.Sliced when sprite != null && texture != null && sprite.border != default:
                DrawSliced(sprite, tex, r, uv, tint);
                return;
            case UiImageType.Tiled when sprite != null && texture != null:
                DrawTiled(sprite, tex, r, uv, tint);
                return;
            default:
                if (sprite != null && texture != null && LargeOverlayQuad(r.xMin, r.yMin, r.xMax, r.yMax))
                    UiSpriteQuad(tex, sprite.texture, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.x + uv.width, uv.y + uv.height, tint);
                else UiQuad(tex, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.x + uv.width, uv.y + uv.height, tint);
                return;
        }
    }

    void DrawFill(UiImage image, Texture2D tex, RectF uv, Color tint, bool untextured)
    {
        image.GetFillTriangles(fillPositions, fillUvs);
        if (fillPositions.Count < 3) return;
        if (untextured)
        {
            // No texture of its own: the triangles join the batch's draw with the untextured mark.
            uv = new RectF(Draw2D.NoTexture, Draw2D.NoTexture, 0f, 0f);
        }
        if (batched)
        {
            // One shape, one depth step at its end, as rlgl counted it.
            if (!untextured) uiBatch.SetTexture(tex.Id);
            uiBatch.SetColor(tint);
            for (int i = 0; i + 2 < fillPositions.Count; i += 3)
            {
                var p0 = fillPositions[i]; var p1 = fillPositions[i + 1]; var p2 = fillPositions[i + 2];
                var t0 = fillUvs[i]; var t1 = fillUvs[i + 1]; var t2 = fillUvs[i + 2];
                float u0 = uv.x + t0.x * uv.width, v0 = uv.y + t0.y * uv.height;
                float u1 = uv.x + t1.x * uv.width, v1 = uv.y + t1.y * uv.height;
                float u2 = uv.x + t2.x * uv.width, v2 = uv.y + t2.y * uv.height;
                uiBatch.Corners(p0.x, p0.y, u0, v0, p1.x, p1.y, u1, v1, p2.x, p2.y, u2, v2, p2.x, p2.y, u2, v2);
            }
            uiBatch.StepDepth();
            return;
        }
        if (!untextured) Rlgl.SetTexture(tex.Id);
        // A radial fill is a fan of triangles; uvs come over the drawing rect and map into the sprite's part of its texture.
        // rlgl keeps a texture only for quads (a change of mode falls back to its blank texture), so each
        // triangle goes as a quad with its last corner twice, as Raylib draws its own textured triangles.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 2 < fillPositions.Count; i += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                int at = i + Math.Min(k, 2);
                var p = fillPositions[at];
                var t = fillUvs[at];
                Rlgl.TexCoord2f(uv.x + t.x * uv.width, uv.y + t.y * uv.height);
                Rlgl.Vertex2f(p.x, p.y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    SceneCamera? currentItemCamera;
    // The graphic's rect's matrix, worked out once per graphic.
    Matrix4 currentItemMatrix;

    // A plain quad this many screen pixels or larger is worth a draw of its own through the solid
    // program: sampling for each of its pixels costs a software rasteriser more than the extra draw.
    const float LargeSolidPixels = 256f * 256f;

    bool IsLargeOnScreen(UiRect rect, RectF r)
    {
        // Overlay canvases are in screen pixels; camera canvases are left to the one program.
        if (currentItemCamera != null) return false;
        var m = rect.localToWorldMatrix;
        float area = MathF.Abs(r.width * r.height * (m.m00 * m.m11 - m.m01 * m.m10));
        return area >= LargeSolidPixels;
    }

    static float SpriteScale(Sprite sprite) => sprite.pixelsPerUnit > 0f ? ReferencePixelsPerUnit / sprite.pixelsPerUnit : 1f;

    /// <summary>The nine pieces' edges of a sliced sprite over rect r: four x, y, u and v each.</summary>
    static void SliceGrid(Sprite sprite, Texture2D tex, RectF r, RectF uv, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        float scale = SpriteScale(sprite);
        var b = sprite.border; // left, bottom, right, top in sprite pixels
        float left = b.x * scale, bottom = b.y * scale, right = b.z * scale, top = b.w * scale;
        // A rect smaller than its borders shrinks them alike.
        if (left + right > r.width && left + right > 0f) { float k = r.width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.height && bottom + top > 0f) { float k = r.height / (bottom + top); bottom *= k; top *= k; }

        float tw = tex.Width > 0 ? tex.Width : 1f, th = tex.Height > 0 ? tex.Height : 1f;
        xs[0] = r.xMin; xs[1] = r.xMin + left; xs[2] = r.xMax - right; xs[3] = r.xMax;
        ys[0] = r.yMin; ys[1] = r.yMin + bottom; ys[2] = r.yMax - top; ys[3] = r.yMax;
        us[0] = uv.x; us[1] = uv.x + b.x / tw; us[2] = uv.x + uv.width - b.z / tw; us[3] = uv.x + uv.width;
        vs[0] = uv.y; vs[1] = uv.y + b.y / th; vs[2] = uv.y + uv.height - b.w / th; vs[3] = uv.y + uv.height;
    }

    void DrawSliced(Sprite sprite, Texture2D tex, RectF r, RectF uv, Color tint)
    {
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        SliceGrid(sprite, tex, r, uv, xs, ys, us, vs);
        // A large middle goes last, on its own (the nine pieces do not overlap: the order among them shows nowhere).
        bool lateMiddle = LargeOverlayQuad(xs[1], ys[1], xs[2], ys[2]);
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                if (lateMiddle && i == 1 && j == 1) continue;
                UiQuad(tex, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], tint);
            }
        }
        if (lateMiddle) UiSpriteQuad(tex, sprite.texture, xs[1], ys[1], xs[2], ys[2], us[1], vs[1], us[2], vs[2], tint);
    }

    // An opaque sprite part must cover a whole 64-pixel tile of the rasteriser for blending off to
    // pay (a quad this wide and high always does), and be large enough to pay for the two flushes
    // its own state costs.
    const float WholeTilePixels = 128f;

    /// <summary>Whether a quad of an overlay canvas (screen pixels, not turned) is large enough on screen for <see cref="UiSpriteQuad"/>'s cases.</summary>
    bool LargeOverlayQuad(float x0, float y0, float x1, float y1)
    {
        if (!batched || !uiProgramActive || currentItemCamera != null) return false;
        var m = currentItemMatrix;
        if (m.m01 != 0f || m.m10 != 0f || m.m02 != 0f || m.m12 != 0f) return false;
        float w = MathF.Abs((x1 - x0) * m.m00), h = MathF.Abs((y1 - y0) * m.m11);
        return w >= WholeTilePixels && h >= WholeTilePixels && w * h >= LargeSolidPixels;
    }

    /// <summary>
    /// A large quad of a sprite's texture on an overlay canvas, the same pixels drawn for less:
    /// over opaque texels (and an opaque tint) without blending, so the rasteriser drops what lies
    /// under whole tiles of it; over texels of one colour with that colour and no texture lookup.
    /// </summary>
    void UiSpriteQuad(Texture2D tex, TextureAsset? asset, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color tint)
    {
        if (asset is Texture pixels && u0 != u1 && v0 != v1)
        {
            var region = UiTexelRegions.Of(pixels, u0, v0, u1, v1);
            bool opaque = region.Opaque && tint.A == 255;
            if (region.Uniform)
            {
                UseTexel(region.Texel, opaque);
                uiBatch.SetColor(tint);
                OneColourQuad(x0, y0, x1, y1, u0, v0, u1, v1);
                return;
            }
            if (opaque) UseProgram(UiProgramState.UiOpaque);
        }
        UiQuad(tex, x0, y0, x1, y1, u0, v0, u1, v1, tint);
    }

    // Occlusion: screen boxes later graphics of the overlay frame paint opaque.

    readonly UiOcclusion occlusion = new();
    int currentItemIndex, occlusionSegment;
    bool occludersKnown;

    /// <summary>
    /// Notes each overlay image after item <paramref name="from"/> whose quad (a sliced sprite's
    /// middle, a simple image's whole rect) is opaque in every texel a sample can reach and in its
    /// tint, not turned: whatever the frame draws under it before is replaced pixel for pixel. A UI
    /// mesh starts a new segment (it draws through other programs and depth states).
    /// </summary>
    void CollectOccluders(int from, int segment)
    {
        occlusion.Clear();
        var screen = new PixelBox(0, 0, window.Width, window.Height);
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        for (int i = from + 1; i < uiItems.Count; i++)
        {
            var item = uiItems[i];
            if (item.graphic is UiMeshRenderer) { segment++; continue; }
            if (item.camera != null || item.graphic is not UiImage image || image.rectTransform is not { } rect) continue;
            if (Draw2D.ToColor(item.color).A != 255) continue;
            var sprite = image.activeSprite;
            if (sprite?.texture is not Texture pixels) continue;
            var texture = gpu!.GetTexture(sprite.texture);
            if (texture == null) continue;
            var r = image.GetDrawingRect();
            if (r.width <= 0f || r.height <= 0f) continue;
            var m = rect.localToWorldMatrix;
            var uv = sprite.uvRect;
            float x0, y0, x1, y1, u0, v0, u1, v1;
            if (image.type == UiImageType.Sliced && sprite.border != default)
            {
                SliceGrid(sprite, texture.Value, r, uv, xs, ys, us, vs);
                (x0, y0, x1, y1, u0, v0, u1, v1) = (xs[1], ys[1], xs[2], ys[2], us[1], vs[1], us[2], vs[2]);
            }
            else if (image.type == UiImageType.Simple || image.type == UiImageType.Sliced)
                (x0, y0, x1, y1, u0, v0, u1, v1) = (r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.x + uv.width, uv.y + uv.height);
            else continue;
            if (!(x1 > x0 && y1 > y0) || u0 == u1 || v0 == v1) continue;
            if (!UiOcclusion.ScreenBoxOf(m, x0, y0, x1, y1, out var box) || box.Area < UiOcclusion.MinimumArea) continue;
            var clip = item.clipped ? Intersect(screen, item.clipRect) : screen;
            if (clip.w <= 0 || clip.h <= 0) continue;
            box = box.Intersect(new UiOcclusion.Box(clip.x, clip.y, clip.x + clip.w, clip.y + clip.h));
            if (box.Area < UiOcclusion.MinimumArea) continue;
            if (!UiTexelRegions.Of(pixels, u0, v0, u1, v1).Opaque) continue;
            occlusion.Add(i, segment, box);
        }
    }

    /// <summary>
    /// A quad that shades every pixel alike (the solid or one-texel program): the part a later
    /// opaque graphic paints over is left out, the rest drawn as bands with the same depth step.
    /// </summary>
    void OneColourQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (!occludersKnown)
        {
            // Only a frame with such a quad pays for the look at what comes after it; later ones are covered by the same look.
            CollectOccluders(currentItemIndex, occlusionSegment);
            occludersKnown = true;
        }
        if (occlusion.Count == 0 || currentItemCamera != null || !uiBatch.ScreenBox(x0, y0, x1, y1, out var quad)
            || !occlusion.Over(currentItemIndex, occlusionSegment, quad, out var hole))
        {
            uiBatch.LocalQuad(x0, y0, x1, y1, u0, v0, u1, v1);
            return;
        }
        Span<UiOcclusion.Box> bands = stackalloc UiOcclusion.Box[4];
        int n = UiOcclusion.Cut(quad, hole, bands);
        for (int i = 0; i < n; i++) uiBatch.ScreenQuad(bands[i], u0, v0, u1, v1);
        uiBatch.StepDepth();
    }

    void DrawTiled(Sprite sprite, Texture2D tex, RectF r, RectF uv, Color tint)
    {
        float scale = SpriteScale(sprite);
        float tileW = sprite.rect.width * scale, tileH = sprite.rect.height * scale;
        if (tileW <= 0f || tileH <= 0f) return;
        int across = (int)MathF.Ceiling(r.width / tileW), up = (int)MathF.Ceiling(r.height / tileH);
        if ((long)across * up > MaxTiles)
        {
            // Far too many tiles to draw one by one: stretch instead.
            UiQuad(tex, r.xMin, r.yMin, r.xMax, r.yMax, uv.x, uv.y, uv.x + uv.width, uv.y + uv.height, tint);
            return;
        }
        for (int j = 0; j < up; j++)
        {
            float y0 = r.yMin + j * tileH, y1 = MathF.Min(y0 + tileH, r.yMax);
            float v1 = uv.y + uv.height * (y1 - y0) / tileH;
            for (int i = 0; i < across; i++)
            {
                float x0 = r.xMin + i * tileW, x1 = MathF.Min(x0 + tileW, r.xMax);
                float u1 = uv.x + uv.width * (x1 - x0) / tileW;
                UiQuad(tex, x0, y0, x1, y1, uv.x, uv.y, u1, v1, tint);
            }
        }
    }

    // Text

    void DrawText(UiText text, UiDrawItem item)
    {
        var layout = text.GetLayout();
        if (layout.lines.Count == 0 || layout.fontSize <= 0) return;
        float size = layout.fontSize;
        // Rasterised for the pixels it covers, drawn in canvas units.
        var font = Fonts.FontFor(size * MathF.Max(item.pixelsPerUnit, 0.01f));
        var measurer = UiText.Measurer;
        var tint = text.tintColor;
        var local = Matrix4.identity;
        foreach (var line in layout.lines)
        {
            // The glyph box (one font size tall) sits in the middle of the line; Raylib lays text out downwards.
            float top = line.top - (line.height - size) * 0.5f;
            float x = line.x;
            foreach (var run in line.runs)
            {
                var c = run.color * tint;
                c.a *= item.alpha;
                local.m00 = 1f; local.m11 = -1f; local.m03 = x; local.m13 = top;
                PushUi(local);
                if (batched) DrawGlyphs(font, run.text, size, Draw2D.ToColor(c));
                else Fonts.DrawWith(font, run.text, Vector2.Zero, size, 0f, Draw2D.ToColor(c));
                PopUi();
                x += measurer.MeasureWidth(run.text, text.font, layout.fontSize);
            }
        }
    }

    // Raylib's default line spacing for a line break inside one text.
    const int TextLineSpacing = 2;

    readonly Dictionary<(uint texture, int codepoint), int> glyphIndices = new();

    /// <summary>
    /// A run of text into the UI buffer, laid out as Raylib's DrawTextEx lays it out at the origin
    /// with no spacing: each glyph a quad of the font's texture with its padding, in the same arithmetic.
    /// </summary>
    unsafe void DrawGlyphs(Font font, string text, float fontSize, Color tint)
    {
        if (font.Texture.Id == 0) font = RL.GetFontDefault();
        if (font.Texture.Id == 0 || font.BaseSize == 0) return;
        float scaleFactor = fontSize / font.BaseSize;
        float pad = font.GlyphPadding;
        float width = font.Texture.Width, height = font.Texture.Height;
        float offsetX = 0f, offsetY = 0f;
        uiBatch.SetTexture(font.Texture.Id);
        uiBatch.SetColor(tint);
        foreach (var rune in text.EnumerateRunes())
        {
            int codepoint = rune.Value;
            if (codepoint == 0) break; // Raylib reads the text as zero-ended
            int index = GlyphIndex(font, codepoint);
            if (codepoint == '\n')
            {
                offsetY += fontSize + TextLineSpacing;
                offsetX = 0f;
                continue;
            }
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                float dx = offsetX + glyph.OffsetX * scaleFactor - pad * scaleFactor;
                float dy = offsetY + glyph.OffsetY * scaleFactor - pad * scaleFactor;
                float dw = (rec.Width + 2f * pad) * scaleFactor;
                float dh = (rec.Height + 2f * pad) * scaleFactor;
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                float u0 = sx / width, v0 = sy / height, u1 = (sx + sw) / width, v1 = (sy + sh) / height;
                // Corners as Raylib gives them: top left, bottom left, bottom right, top right.
                uiBatch.Corners(dx, dy, u0, v0, dx, dy + dh, u0, v1, dx + dw, dy + dh, u1, v1, dx + dw, dy, u1, v0);
                uiBatch.StepDepth();
            }
            if (glyph.AdvanceX == 0) offsetX += rec.Width * scaleFactor + 0f;
            else offsetX += glyph.AdvanceX * scaleFactor + 0f;
        }
    }

    // Raylib's glyph lookup (a scan of the font, '?' when missing), kept per font texture and codepoint.
    int GlyphIndex(Font font, int codepoint)
    {
        var key = (font.Texture.Id, codepoint);
        if (glyphIndices.TryGetValue(key, out int index)) return index;
        if (glyphIndices.Count >= 8192) glyphIndices.Clear();
        index = RL.GetGlyphIndex(font, codepoint);
        glyphIndices[key] = index;
        return index;
    }

    // Meshes

    void DrawUiMesh(UiMeshRenderer graphic, UiRect rect, UiDrawItem item)
    {
        var gpuMesh = gpu!.GetMesh(graphic.mesh);
        if (gpuMesh == null) return;
        // Meshes draw at once, the batch later: keep the order.
        FlushUi();
        var model = rect.localToWorldMatrix;
        var eye = item.camera != null ? item.camera.transform.position : Vec3.zero;
        for (int i = 0; i < gpuMesh.Parts.Length; i++)
        {
            if (!gpuMesh.Parts[i].Uploaded) continue;
            var material = graphic.GetMaterial(i) ?? graphic.material ?? (uiMeshDefault ??= new Orvanta.Runtime.Material(Orvanta.Runtime.Shader.Find("Transparent"), "UI-Mesh-Default"));
            ApplyBlend(material.shader.kind);
            Rlgl.DisableDepthMask();
            var scale = material.mainTextureScale;
            var offset = material.mainTextureOffset;
            DrawMeshPart(material.shader.kind, gpuMesh.Parts[i].Mesh, model, material.mainTexture,
                new Vector4(scale.x, scale.y, offset.x, offset.y), material.color * item.color, graphic.sceneObject.layer, eye, fog: false);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The mesh programs must not leave the batch on another program: the untextured mark needs this one.
        if (uiProgramActive) RL.BeginShaderMode(ProgramOf(programState));
    }
}
