namespace Orvanta.Runtime;

/// <summary>
/// A shader and its named properties: floats, vectors, colours and textures with offset and
/// scale. "_Color" (white unless set) and "_MainTex" back <see cref="color"/> and
/// <see cref="mainTexture"/>. Renderers share materials; a renderer's <c>material</c> is its own copy.
/// </summary>
public sealed class Material : RuntimeObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    Shader m_Shader;
    int m_RenderQueue = -1;
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vec4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, ColorF> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextureAsset?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vec4> textureTransforms = new(StringComparer.Ordinal); // x, y scale; z, w offset

    public Material(Shader? shader, string name = "Material")
    {
        this.name = name;
        m_Shader = shader ?? Shader.Find(Shader.DefaultName);
        colors[ColorProperty] = ColorF.white;
    }

    /// <summary>A material with the shader of a name (an unknown name falls back as <see cref="Shader.Find"/>).</summary>
    public Material(string shaderName, string name = "Material") : this(Shader.Find(shaderName), name) { }

    /// <summary>A copy of another material: same shader, queue and property values.</summary>
    public Material(Material source) : this(source.m_Shader, source.name)
    {
        CopyPropertiesFromMaterial(source);
        m_RenderQueue = source.m_RenderQueue;
    }

    public Shader shader
    {
        get => m_Shader;
        set => m_Shader = value ?? Shader.Find(Shader.DefaultName);
    }

    /// <summary>The queue this material draws in: its own when set (0 or more), else the shader's.</summary>
    public int renderQueue
    {
        get => m_RenderQueue >= 0 ? m_RenderQueue : m_Shader.renderQueue;
        set => m_RenderQueue = value < 0 ? -1 : value;
    }

    public bool isTransparent => renderQueue >= Shader.TransparentQueueStart;

    public ColorF color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public TextureAsset? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vec2 mainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vec2 mainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>True when the shader reads the property or a value was set for it.</summary>
    public bool HasProperty(string name) =>
        m_Shader.Declares(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vec4 value) => vectors[name] = value;

    /// <summary>The vector set under the name, else a colour set under it, else zero.</summary>
    public Vec4 GetVector(string name) =>
        vectors.TryGetValue(name, out var v) ? v : colors.TryGetValue(name, out var c) ? (Vec4)c : Vec4.zero;

    public void SetColor(string name, ColorF value) => colors[name] = value;

    /// <summary>The colour set under the name, else a vector set under it, else transparent black.</summary>
    public ColorF GetColor(string name) =>
        colors.TryGetValue(name, out var c) ? c : vectors.TryGetValue(name, out var v) ? (ColorF)v : ColorF.clear;

    public void SetTexture(string name, TextureAsset? texture) => textures[name] = texture;
    public TextureAsset? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vec2 offset)
    {
        var t = TextureTransform(name);
        textureTransforms[name] = new Vec4(t.x, t.y, offset.x, offset.y);
    }

    public Vec2 GetTextureOffset(string name)
    {
        var t = TextureTransform(name);
        return new Vec2(t.z, t.w);
    }

    public void SetTextureScale(string name, Vec2 scale)
    {
        var t = TextureTransform(name);
        textureTransforms[name] = new Vec4(scale.x, scale.y, t.z, t.w);
    }

    public Vec2 GetTextureScale(string name)
    {
        var t = TextureTransform(name);
        return new Vec2(t.x, t.y);
    }

    Vec4 TextureTransform(string name) => textureTransforms.TryGetValue(name, out var t) ? t : new Vec4(1f, 1f, 0f, 0f);

    /// <summary>Names of the textures set on this material (for the backend and tools).</summary>
    public IEnumerable<string> TexturePropertyNames => textures.Keys;

    /// <summary>Takes every property value of another material (the shader and queue stay).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        if (source == null || ReferenceEquals(source, this)) return;
        Replace(floats, source.floats);
        Replace(vectors, source.vectors);
        Replace(colors, source.colors);
        Replace(textures, source.textures);
        Replace(textureTransforms, source.textureTransforms);
    }

    static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
    {
        into.Clear();
        foreach (var kv in from) into[kv.Key] = kv.Value;
    }
}
