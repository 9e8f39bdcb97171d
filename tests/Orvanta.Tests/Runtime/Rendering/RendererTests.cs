/*
 * Tests renderers, materials, textures and the order in which RenderWorld hands out parts, by
 * comparing values and lists rather than drawn pictures. Scenes are built from real scene objects,
 * mostly through the Cube helper. GetVisible is given only a camera and finds the renderers in the
 * scene itself, so an extra object in a test changes the expected names and counts. The host and
 * the log come from the base class.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class RendererTests : RuntimeTestBase
{
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    /// <summary>
    /// Sets the shared mesh and material, so no private copy is made here. A null material leaves
    /// the slot empty, and the part then draws with the default material.
    /// </summary>
    static MeshRenderer Cube(string name, Vec3 position, Material? material = null, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMesh = MeshPrimitives.Cube();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void MaterialIsCopiedPerRendererOnFirstAccess()
    {
        var shared = new Material("Lit/Diffuse", "Stone");
        var a = Cube("A", Vec3.zero, shared);
        var b = Cube("B", Vec3.zero, shared);

        // The first read copies the shared material and puts the copy into the renderer's own
        // slot. That is why sharedMaterial returns the copy afterwards and a second read makes no
        // other.
        var own = a.material;
        own.color = ColorF.red;
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("Stone (Instance)", own.name);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(ColorF.white, shared.color);
        // The copy has its own colour but refers to the same shader object.
        Assert.Same(shared.shader, own.shader);

        // a clone shares the copy until it asks for its own
        var clone = SceneObject.Clone(a.sceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, clone.sharedMaterial);
        // This read makes the clone's own copy, so the blue does not reach the material it shared
        // with the first renderer.
        clone.material.color = ColorF.blue;
        Assert.Equal(ColorF.red, a.material.color);

        // going back to the shared material makes the next access copy again
        a.sharedMaterial = shared;
        // Assigning sharedMaterial drops the old copy along with its red, so the new copy starts
        // from the untouched white.
        Assert.NotSame(own, a.material);
        Assert.Equal(ColorF.white, a.material.color);

        // every slot of materials is copied; a renderer without a material copies the default
        b.sharedMaterials = new Material?[] { shared, null };
        var mats = b.materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(shared, mats[0]);
        Assert.Equal("Lit/Diffuse", mats[1].shader.name);
        // The copies are written back to the slots, including the one that was null.
        Assert.Same(mats[1], b.GetSharedMaterial(1));
    }

    [Fact]
    public void MeshIsCopiedPerRendererOnFirstAccess()
    {
        var shared = MeshPrimitives.Quad();
        var a = Cube("A", Vec3.zero);
        var b = Cube("B", Vec3.zero);
        a.sharedMesh = shared;
        b.sharedMesh = shared;
        // Reading mesh swaps in a private copy before the vertices are set, so the three new ones
        // go there and the shared quad keeps its four.
        a.mesh.vertices = new[] { Vec3.zero, Vec3.one, Vec3.up };
        Assert.Equal(4, shared.vertexCount);
        Assert.Same(shared, b.sharedMesh);
        Assert.Same(a.mesh, a.sharedMesh);
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        var r = Cube("A", new Vec3(1, 2, 3));
        r.transform.rotation = Quat.Euler(0, 45, 0);
        r.transform.localScale = new Vec3(2, 1, 1);
        // Half sizes are 1 along x and 0.5 along z. Turned by 45 degrees, each adds its share
        // times cos 45 to both axes: 0.7071 * 1.5 = 1.0607.
        float e = MathF.Sqrt(0.5f) * (1f + 0.5f);
        Near(new Vec3(1, 2, 3), r.bounds.center);
        Near(new Vec3(e, 0.5f, e), r.bounds.extents);

        // a sprite of 200x100 pixels at 100 per unit, pivot at its bottom left, mirrored about the pivot
        var sprite = Sprite.Create(new Texture(256, 128), new RectF(0, 0, 200, 100), Vec2.zero);
        var s = new SceneObject("S").AddComponent<SpriteRenderer>();
        s.sprite = sprite;
        s.transform.position = new Vec3(5, 0, 0);
        Near(new Vec3(2, 1, 0), s.size);
        Near(new Vec3(5, 0, 0), s.bounds.min);
        Near(new Vec3(7, 1, 0), s.bounds.max);
        s.flipX = true;
        // The pivot is on the left edge at x = 5, so the two-unit width now runs from 3 to 5.
        Near(new Vec3(3, 0, 0), s.bounds.min);
        Assert.Equal(new RectF(0, 0, 200f / 256f, 100f / 128f), sprite.uvRect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PartsWhollyOutsideTheViewAreNotDrawn(bool ortho)
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.transform.position = new Vec3(0, 0, -10);
        cam.orthographic = ortho;
        cam.orthographicSize = 5f;
        cam.farClipPlane = 100f;
        Cube("Ahead", new Vec3(0, 0, 10));
        Cube("Behind", new Vec3(0, 0, -20));
        Cube("Far left", new Vec3(-200, 0, 10));
        Cube("Past the far plane", new Vec3(0, 0, 200));
        // Its centre is outside, one corner inside: kept.
        var edge = Cube("Across the edge", new Vec3(0, 0, 10));
        edge.transform.localScale = new Vec3(1, 1, 1) * 40f;
        // The cube reaches 20 units to the right of its centre, to x = -4 in the orthographic case
        // and -15 in the perspective one. Culling by centre alone would lose it.
        edge.transform.position = new Vec3(ortho ? -24f : -35f, 0, 10);

        var world = new RenderWorld();
        // Sorted by name, because this test is about which parts are kept and not about their
        // order.
        var names = world.GetVisible(cam).Select(i => i.renderer.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Across the edge", "Ahead" }, names);
        // Behind, Far left and Past the far plane; that last one is 210 units from the camera,
        // with the far plane at 100.
        Assert.Equal(3, world.LastCulledCount);
    }

    [Fact]
    public void VisibleRenderersComeOpaqueFirstThenTransparentBackToFront()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.transform.position = new Vec3(0, 0, -10);
        // Every layer except 3, which hides the "Hidden layer" cube below.
        cam.cullingMask = ~(1 << 3);
        var glass = new Material("Transparent");
        var opaqueFar = Cube("OpaqueFar", new Vec3(0, 0, 20));
        var opaqueNear = Cube("OpaqueNear", new Vec3(0, 0, 5));
        var glassNear = Cube("GlassNear", new Vec3(0, 0, 0), glass);
        var glassFar = Cube("GlassFar", new Vec3(0, 0, 30), glass);
        // The higher queue puts it last even though it is the farthest of all; the queue counts
        // before the distance.
        var overlay = Cube("Overlay", new Vec3(0, 0, 40), new Material("Transparent") { renderQueue = 3100 });
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(new Texture(4, 4));
        // The sprite stands at the origin like GlassNear, and its sorting order places it after
        // that one.
        sprite.sortingOrder = 5;
        Cube("Hidden layer", Vec3.zero, layer: 3);
        Cube("Disabled", Vec3.zero).enabled = false;
        Cube("Inactive", Vec3.zero).sceneObject.SetActive(false);
        Cube("No mesh", Vec3.zero).sharedMesh = null;
        // Destroyed at once, so that it is already gone when the visible parts are gathered.
        RuntimeObject.DestroyImmediate(Cube("Destroyed", Vec3.zero).sceneObject);

        var world = new RenderWorld();
        Assert.Equal(new[] { cam }, world.GetCameras());
        var names = world.GetVisible(cam).Select(i => i.renderer.name).ToArray();
        // Opaque parts run near to far (z 5, then 20), transparent ones far to near (z 30, then
        // 0).
        Assert.Equal(new[] { "OpaqueNear", "OpaqueFar", "GlassFar", "GlassNear", "Sprite", "Overlay" }, names);

        // sub-meshes draw with their own slots, the default where a slot is empty; the opaque part first
        var two = Cube("TwoParts", new Vec3(0, 0, 50));
        two.sharedMesh!.subMeshCount = 2;
        two.sharedMaterials = new Material?[] { glass };
        var parts = world.GetVisible(cam).Where(i => i.renderer == two).ToArray();
        // Only slot 0 is filled, with glass. Sub-mesh 1 falls back to the opaque default and
        // therefore comes before sub-mesh 0.
        Assert.Equal(new[] { 1, 0 }, parts.Select(p => p.subMesh));
        Assert.Equal("Lit/Diffuse", parts[0].material.shader.name);
        Assert.Same(glass, parts[1].material);
    }

    /// <summary>
    /// An unknown name or null gives Unlit/Color and a warning. The speech bubble shader keeps its
    /// own name but is of the Transparent kind.
    /// </summary>
    [Theory]
    [InlineData("Unlit/Color", "Unlit/Color", ShaderKind.UnlitColor, false)]
    [InlineData("Unlit/Texture", "Unlit/Texture", ShaderKind.UnlitTexture, false)]
    [InlineData("Lit/Diffuse", "Lit/Diffuse", ShaderKind.LitDiffuse, false)]
    [InlineData("Transparent", "Transparent", ShaderKind.Transparent, true)]
    [InlineData("Additive", "Additive", ShaderKind.Additive, true)]
    [InlineData("Custom/SpeechBubble_v2", "Custom/SpeechBubble_v2", ShaderKind.Transparent, true)]
    [InlineData("Legacy/Bumped", "Unlit/Color", ShaderKind.UnlitColor, false)]
    [InlineData(null, "Unlit/Color", ShaderKind.UnlitColor, false)]
    public void ShadersAreFoundByNameWithAFallback(string? asked, string found, ShaderKind kind, bool transparent)
    {
        // Clears the memory of messages logged only once, so an earlier request for the same name
        // cannot hide the warning expected here.
        Log.ResetOnce();
        var shader = Shader.Find(asked);
        Assert.Equal(found, shader.name);
        Assert.Equal(kind, shader.kind);
        Assert.Equal(transparent, new Material(shader).isTransparent);
        Assert.Equal(asked != found, log.Warnings.Any(w => w.Contains("is not built in")));
    }

    [Fact]
    public void MaterialPropertiesByName()
    {
        var m = new Material("Unlit/Texture");
        Assert.True(m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty("_Glow"));
        // Setting a property the shader does not list adds it to this material.
        m.SetFloat("_Glow", 0.5f);
        m.SetVector("_Wind", new Vec4(1, 2, 3, 4));
        var tex = new Texture(2, 2);
        m.mainTexture = tex;
        m.mainTextureOffset = new Vec2(0.25f, 0);
        m.mainTextureScale = new Vec2(2, 2);
        m.renderQueue = 2450;

        // The copy takes over values, added properties and queue, and refers to the same texture
        // object.
        var copy = new Material(m);
        Assert.True(copy.HasProperty("_Glow"));
        Assert.Equal(0.5f, copy.GetFloat("_Glow"));
        Assert.Equal(new Vec4(1, 2, 3, 4), copy.GetVector("_Wind"));
        Assert.Same(tex, copy.GetTexture("_MainTex"));
        Assert.Equal(new Vec2(0.25f, 0), copy.mainTextureOffset);
        Assert.Equal(new Vec2(2, 2), copy.mainTextureScale);
        Assert.Equal(2450, copy.renderQueue);
        Assert.False(copy.isTransparent);
        // A property that was never set reads as 0 instead of failing.
        Assert.Equal(0f, copy.GetFloat("_Missing"));
        Assert.Equal(ColorF.white, copy.color);

        // Property values are separate after copying, so the source keeps 0.5.
        copy.SetFloat("_Glow", 1f);
        Assert.Equal(0.5f, m.GetFloat("_Glow"));
        // -1 removes the override, and the queue falls back to the shader's own.
        m.renderQueue = -1;
        Assert.Equal(Shader.GeometryQueue, m.renderQueue);
    }

    [Fact]
    public void TexturePixelsCountFromTheBottomLeft()
    {
        // 2x2, top row first: red green / blue white
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var tex = new Texture(2, 2, rgba);
        // Rows are stored top first while y counts from the bottom, so (0, 0) is the first pixel
        // of the second row, at byte 8.
        Assert.Equal(new Color8(0, 0, 255, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color8(0, 255, 0, 255), tex.GetPixel32(1, 1));

        tex.wrapMode = TextureWrapMode.Clamp;
        // Clamp moves (5, -3) to the nearest pixel (1, 0), the white one.
        Assert.Equal(new Color8(255, 255, 255, 255), tex.GetPixel32(5, -3));
        tex.wrapMode = TextureWrapMode.Repeat;
        // Repeat wraps (2, 3) by the size of 2 to (0, 1), the red one at the top left.
        Assert.Equal(new Color8(255, 0, 0, 255), tex.GetPixel32(2, 3));

        int version = tex.version;
        tex.SetPixel(0, 0, ColorF.black);
        tex.SetPixel(9, 9, ColorF.black); // outside: ignored
        tex.Apply();
        // One Apply raises the version once, however many pixels were set before it.
        Assert.Equal(version + 1, tex.version);
        // The texture works on the array it was given, so the change shows in the caller's bytes.
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, rgba[8..12]);

        var bad = new Texture(2, 2, new byte[3]);
        // A 2x2 texture needs 2 * 2 * 4 = 16 bytes; the array of 3 is replaced by one of the right
        // size and an error is logged.
        Assert.Equal(16, bad.rawRgba.Length);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Adds exactly one line when debug drawing is collected, so the total below can be counted.
    /// </summary>
    sealed class Outline : SceneComponent
    {
        protected internal override void onDebugDraw(IDebugDraw draw) => draw.Line(Vec3.zero, Vec3.up, ColorF.green);
    }

    [Fact]
    public void DebugDrawingIsRecordedIntoTheFrameLines()
    {
        new SceneObject("O").AddComponent<Outline>();
        DebugLines.AddBox(new Box3(Vec3.zero, Vec3.one), ColorF.red);
        RenderWorld.CollectDebugLines(host.Runtime);
        // Twelve edges of the box plus the one line from Outline.
        Assert.Equal(13, DebugLines.Count);
        Assert.Contains(new DebugLine(Vec3.zero, Vec3.up, ColorF.green), DebugLines.Lines);
        // The recorded lines are static, so they are cleared to keep them out of later tests.
        DebugLines.Clear();
    }
}
