/*
 * Turns content files into runtime drawing objects through callbacks handed to AssetLibrary.
 * RegisterAll ties each asset type to its callback and reads no file itself. Textures and sprites
 * share LoadImage for either image format, and differ in what they keep of its result. A material
 * naming a texture goes back through AssetLibrary, so one load can start another.
 */
namespace Orvanta.Runtime;

/// <summary>
/// Registers how drawing assets load from content: textures and sprites from .png or
/// .sprite.json, meshes from .mesh.json or .obj, materials from .material.json.
/// </summary>
public static class RenderAssetLoaders
{
    static readonly string[] ImageExtensions = { ".png", ".sprite.json" };

    /// <summary>Called once by the asset library when it first starts.</summary>
    internal static void RegisterAll()
    {
        AssetLibrary.RegisterLoader<Texture>((path, file) => LoadTexture(path, file), ImageExtensions);
        AssetLibrary.RegisterLoader<Sprite>((path, file) => LoadSprite(path, file), ImageExtensions);
        AssetLibrary.RegisterLoader<MeshData>((_, file) => MeshLoader.LoadFile(file), ".mesh.json", ".obj");
        AssetLibrary.RegisterLoader<Material>((path, file) => LoadMaterial(path, file), ".material.json");
    }

    /// <summary>
    /// The shape is null for a PNG, which is how LoadSprite tells the two formats apart.
    /// </summary>
    static (PixelImage? image, ShapeSprite? shape) LoadImage(string assetPath, string file)
    {
        // Tests the whole suffix because Path.GetExtension would give just ".json" for
        // "hero.sprite.json".
        if (file.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase))
        {
            var shape = SpriteShapeCache.LoadShape(File.ReadAllText(file), assetPath);
            return (shape.Image, shape);
        }
        return (PixelImage.LoadPng(File.ReadAllBytes(file), assetPath), null);
    }

    static Texture? LoadTexture(string assetPath, string file)
    {
        // The shape is dropped here: pivot, borders and pixels per unit matter to sprites alone.
        var (image, _) = LoadImage(assetPath, file);
        return image == null ? null : Texture.FromPixelImage(image, assetPath);
    }

    static Sprite? LoadSprite(string assetPath, string file)
    {
        var (image, shape) = LoadImage(assetPath, file);
        if (image == null) return null;
        var texture = Texture.FromPixelImage(image, assetPath);
        if (shape == null) return Sprite.Create(texture);
        // The rect spans the whole image; the border goes in as left, bottom, right, top.
        return Sprite.Create(texture, new RectF(0, 0, image.Width, image.Height), new Vec2(shape.PivotX, shape.PivotY),
            shape.PixelsPerUnit, new Vec4(shape.BorderLeft, shape.BorderBottom, shape.BorderRight, shape.BorderTop), assetPath);
    }

    /// <summary>{ "shader": "Lit/Diffuse", "color": "#rrggbbaa", "texture": "Textures/x", "renderQueue": 3000 }</summary>
    static Material? LoadMaterial(string assetPath, string file)
    {
        var json = JsonParser.Parse(File.ReadAllText(file), assetPath);
        if (!json.IsObject)
        {
            Log.Error("Material " + assetPath + ": not a JSON object");
            return null;
        }
        var material = new Material(json.TryGetString("shader", out var shader) ? shader : "Unlit/Color", assetPath);
        if (json.TryGetString("color", out var colourText))
        {
            // A colour that does not parse costs a warning, not the material, which keeps the
            // colour it was constructed with.
            if (ColorF.TryParseHtml(colourText, out var colour)) material.color = colour;
            else Log.Warning("Material " + assetPath + ": bad colour " + colourText);
        }
        if (json.TryGetString("texture", out var texturePath)) material.mainTexture = AssetLibrary.Load<Texture>(texturePath);
        // Overrides the queue for this material alone: 3000 with Lit/Diffuse, whose own queue is
        // 2000, passes the 2500 threshold, so RenderWorld sorts it among the transparent parts.
        if (json.TryGetInt("renderQueue", out var queue)) material.renderQueue = queue;
        return material;
    }
}
