/*
 * Loads drawing assets of several kinds through AssetLibrary from real files. The constructor
 * writes them to a fresh temp folder before it sets the library's root, the test asks for them by
 * path without an extension, and Dispose undoes both.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class RenderAssetLoaderTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly CapturingLogSink log = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "orvanta-render-assets-" + Guid.NewGuid().ToString("N"));

    public RenderAssetLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Textures"));
        Directory.CreateDirectory(Path.Combine(dir, "Meshes"));
        File.WriteAllText(Path.Combine(dir, "Textures", "dot.sprite.json"),
            "{ \"width\": 16, \"height\": 8, \"border\": [2, 1, 2, 1], \"pixelsPerUnit\": 50, \"shapes\": [ { \"type\": \"circle\", \"cx\": 4, \"cy\": 4, \"r\": 3, \"fill\": \"#ff0000ff\" } ] }");
        var png = new PixelImage(4, 2);
        png.Fill(0, 255, 0, 255);
        png.SavePng(Path.Combine(dir, "Textures", "green.png"));
        File.WriteAllText(Path.Combine(dir, "Meshes", "box.mesh.json"), "{ \"parts\": [ { \"primitive\": \"cube\" } ] }");
        // The texture is named by its library path, so loading this material also loads green.png.
        File.WriteAllText(Path.Combine(dir, "Meshes", "m.material.json"), "{ \"shader\": \"Unlit/Texture\", \"color\": \"#336699ff\", \"texture\": \"Textures/green\" }");
        AssetLibrary.SetRoot(dir);
    }

    [Fact]
    public void DrawingAssetsLoadByKind()
    {
        var sprite = AssetLibrary.Load<Sprite>("Textures/dot");
        Assert.NotNull(sprite);
        Assert.Equal(16, sprite!.texture!.width);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        // The four border numbers keep the order they have in the file.
        Assert.Equal(new Vec4(2, 1, 2, 1), sprite.border);

        var texture = AssetLibrary.Load<Texture>("Textures/green");
        Assert.Equal(4, texture!.width);
        Assert.Equal(255, texture.GetPixel32(0, 0).g);

        Assert.NotNull(AssetLibrary.Load<MeshData>("Meshes/box"));

        var material = AssetLibrary.Load<Material>("Meshes/m");
        Assert.NotNull(material);
        // Hex 33, 66 and 99 are 51, 102 and 153, and divided by 255 they give 0.2, 0.4 and 0.6.
        Assert.True(material!.color == new ColorF(0.2f, 0.4f, 0.6f, 1f));
        Assert.NotNull(material.mainTexture);

        Assert.Null(AssetLibrary.Load<Texture>("Textures/missing"));
    }

    public void Dispose()
    {
        // The current library is static and would otherwise outlive this test, still pointing at
        // the deleted folder.
        AssetLibrary.Current = null!;
        host.Dispose();
        log.Dispose();
        // A folder that cannot be deleted does not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch { }
    }
}
