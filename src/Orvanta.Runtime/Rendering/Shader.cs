namespace Orvanta.Runtime;

/// <summary>How the backend draws with a shader.</summary>
public enum ShaderKind
{
    /// <summary>Flat material colour (times vertex colours).</summary>
    UnlitColor = 0,
    /// <summary>Main texture times the colour.</summary>
    UnlitTexture = 1,
    /// <summary>Texture times colour, lit by the directional lights and the ambient light.</summary>
    LitDiffuse = 2,
    /// <summary>Texture times colour, alpha blended, drawn after opaque things.</summary>
    Transparent = 3,
    /// <summary>Texture times colour added onto what is behind it.</summary>
    Additive = 4,
}

/// <summary>
/// A shader from the small built-in set, found by name. The backend draws by <see cref="kind"/>;
/// the game only looks shaders up and reads their names.
/// </summary>
public sealed class Shader : RuntimeObject
{
    /// <summary>Render queues: opaque things first, then everything from <see cref="TransparentQueueStart"/> on, back to front.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;
    public const int TransparentQueueStart = 2500;

    public const string DefaultName = "Unlit/Color";

    static readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal);

    public ShaderKind kind { get; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int renderQueue { get; }

    public bool usesTexture => kind != ShaderKind.UnlitColor;
    public bool isLit => kind == ShaderKind.LitDiffuse;
    public bool isTransparent => renderQueue >= TransparentQueueStart;

    readonly string[] propertyNames;

    Shader(string name, ShaderKind kind)
    {
        this.name = name;
        this.kind = kind;
        renderQueue = kind is ShaderKind.Transparent or ShaderKind.Additive ? TransparentQueue : GeometryQueue;
        propertyNames = usesTexture ? new[] { "_Color", "_MainTex" } : new[] { "_Color" };
    }

    static Shader()
    {
        Add(new Shader("Unlit/Color", ShaderKind.UnlitColor));
        Add(new Shader("Unlit/Texture", ShaderKind.UnlitTexture));
        Add(new Shader("Lit/Diffuse", ShaderKind.LitDiffuse));
        Add(new Shader("Transparent", ShaderKind.Transparent));
        Add(new Shader("Additive", ShaderKind.Additive));
        // the speech bubbles' shader is plain alpha blending
        Add(new Shader("Custom/SpeechBubble_v2", ShaderKind.Transparent));
    }

    static void Add(Shader s) => builtIn[s.name] = s;

    /// <summary>Names of the built-in shaders.</summary>
    public static IEnumerable<string> Names => builtIn.Keys;

    /// <summary>The shader of a name; an unknown name logs a warning (once per name) and gives Unlit/Color.</summary>
    public static Shader Find(string? name)
    {
        if (name != null && builtIn.TryGetValue(name, out var shader)) return shader;
        Log.Once(LogLevel.Warning, "shader:" + name, $"Shader \"{name}\" is not built in; using {DefaultName}");
        return builtIn[DefaultName];
    }

    public static bool Exists(string? name) => name != null && builtIn.ContainsKey(name);

    /// <summary>True for the properties this shader reads.</summary>
    public bool Declares(string property) => Array.IndexOf(propertyNames, property) >= 0;
}
