using Raylib_cs;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Particles: each a soft round quad facing the viewer, tinted with its colour, sized and spun as
/// the emitter simulated it. World emitters draw after a camera's own parts, by sorting order
/// then far to near, depth-tested without writing depth; emitters inside a canvas draw in canvas
/// units, in the canvas plane, on top of that canvas's graphics.
/// </summary>
public sealed partial class RaylibRenderer
{
    const int ParticleTextureSize = 64;

    readonly List<ParticleEmitter> emitters = new();
    readonly List<(ParticleEmitter emitter, float order)> sortedEmitters = new();
    Texture? particleTexture;

    void DrawWorldParticles(SceneCamera camera)
    {
        ParticleEmitter.GetLive(emitters);
        if (emitters.Count == 0) return;
        sortedEmitters.Clear();
        var eye = camera.transform.position;
        foreach (var e in emitters)
        {
            if (e.inCanvas || e.particleCount == 0 || !camera.SeesLayer(e.sceneObject.layer)) continue;
            var scene = e.sceneObject.scene;
            if (scene == null || !scene.isLoaded) continue;
            sortedEmitters.Add((e, (e.transform.position - eye).sqrMagnitude));
        }
        if (sortedEmitters.Count == 0) return;
        sortedEmitters.Sort((a, b) =>
        {
            int c = a.emitter.sortingOrder.CompareTo(b.emitter.sortingOrder);
            return c != 0 ? c : b.order.CompareTo(a.order);
        });

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = camera.transform.right;
        var up = camera.transform.up;
        foreach (var (e, _) in sortedEmitters) DrawParticles(e, right, up, 1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The emitters inside canvases, by their root canvas, for the UI pass.</summary>
    void CollectCanvasParticles(Dictionary<UiCanvas, List<ParticleEmitter>> into)
    {
        into.Clear();
        ParticleEmitter.GetLive(emitters);
        foreach (var e in emitters)
        {
            if (!e.inCanvas || e.particleCount == 0) continue;
            var canvas = UiCanvas.Of(e.transform);
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            var root = canvas.rootCanvas;
            if (!into.TryGetValue(root, out var list)) into[root] = list = new List<ParticleEmitter>();
            list.Add(e);
        }
        foreach (var list in into.Values) list.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    void DrawCanvasParticlesGuarded(UiCanvas canvas, List<ParticleEmitter> list)
    {
        try { DrawCanvasParticles(canvas, list); }
        catch (Exception e) { Log.Error("Exception in drawing particles on " + canvas.name + ": " + e); }
    }

    /// <summary>Draws in the canvas's plane; call it in that canvas's space.</summary>
    void DrawCanvasParticles(UiCanvas root, List<ParticleEmitter> list)
    {
        var plane = root.transform;
        var right = plane.right;
        var up = plane.up;
        // Sizes are canvas units: scale them as the canvas is scaled into its space.
        float scale = root.transform.lossyScale.x;
        foreach (var e in list) DrawParticles(e, right, up, scale);
    }

    void DrawParticles(ParticleEmitter emitter, Vec3 right, Vec3 up, float sizeScale)
    {
        var tex = gpu!.GetTexture(particleTexture ??= BuildParticleTexture()) ?? DefaultTexture();
        var particles = emitter.Particles;
        // Local-space particles are sized by the emitter's scale too.
        float scale = sizeScale * (emitter.simulationSpace == ParticleSpace.Local ? MathF.Abs(emitter.transform.lossyScale.x) : 1f);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = p.size * scale * 0.5f;
            if (!(half > 0f)) continue;
            var centre = emitter.WorldPosition(p);
            Vec3 r = right * half, u = up * half;
            if (p.rotation != 0f)
            {
                float rad = p.rotation * FMath.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                (r, u) = (r * cos + u * sin, u * cos - r * sin);
            }
            var c = Draw2D.ToColor(p.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(centre - r + u, 0f, 1f);
            Corner(centre - r - u, 0f, 0f);
            Corner(centre + r - u, 1f, 0f);
            Corner(centre + r + u, 1f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Vec3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>A white disc that fades out towards its rim.</summary>
    static Texture BuildParticleTexture()
    {
        var t = new Texture(ParticleTextureSize, ParticleTextureSize, "Particle");
        float c = (ParticleTextureSize - 1) * 0.5f;
        for (int y = 0; y < ParticleTextureSize; y++)
        {
            for (int x = 0; x < ParticleTextureSize; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c + 0.5f);
                float a = FMath.Clamp01(1f - d);
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color8(255, 255, 255, (byte)MathF.Round(a * 255f)));
            }
        }
        t.Apply();
        return t;
    }
}
