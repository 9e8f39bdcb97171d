using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Orvanta.Runtime.Raylib;

/// <summary>What a built-in program does; each combination is one compiled variant.</summary>
[Flags]
internal enum ProgramFeatures
{
    None = 0,
    Textured = 1,
    /// <summary>Directional lights and the ambient light, worked out per vertex.</summary>
    Lit = 2,
    /// <summary>With <see cref="Lit"/>: per pixel, for meshes whose corners of one triangle have different normals.</summary>
    LitPerPixel = 4,
    Fog = 8,
    Additive = 16,
    Opaque = 32,
    /// <summary>Matrices and tint per instance (vertex attributes) instead of uniforms: many parts in one draw.</summary>
    Instanced = 64,
}

/// <summary>
/// One compiled program of the built-in set, the places of its uniforms, and what was last sent
/// to them (so a part that looks like the one before sends nothing).
/// </summary>
internal sealed class ShaderProgram
{
    public RlShader Shader;
    public ProgramFeatures Features;
    /// <summary>Its index among the variants (<see cref="RaylibShaders.Variant"/>).</summary>
    public int Variant;
    public int Mvp, MatModel, MatNormal, Tint, UvTransform, ViewPos, FogColor, FogParams, Ambient, LightDir, LightColor;
    public bool Valid;

    // The camera pass whose shared uniforms (view position, fog, ambient) this program holds,
    // and the set of lights it holds for that pass.
    public int ScenePass = -1;
    public int LightPass = -1;
    public uint LightSet;
    public bool HasTint, HasUv;
    public Vector4 LastTint, LastUv;

    public bool Has(ProgramFeatures f) => (Features & f) == f;

    /// <summary>Forget what was sent: the next use sends everything again.</summary>
    public void Forget()
    {
        ScenePass = -1;
        LightPass = -1;
        HasTint = false;
        HasUv = false;
    }
}

/// <summary>
/// The backend's shaders, one GLSL 330 source compiled per combination of features with defines:
/// colour or texture, lights, fog, additive or alpha blending. Every variant takes the material
/// tint and a uv scale and offset. Lit parts add up to four directional lights and the ambient
/// light, the number of lights compiled into the variant (the set sent to it holds as many): a
/// software rasteriser pays for a loop over a uniform count (its masks, its indexed reads) at
/// every pixel; written out, the same sums in the same order cost only the lighting. On a
/// mesh whose triangles are flat (one normal per triangle) the light is the same at every pixel
/// of a triangle, so it is worked out per vertex, and a software rasteriser shades each pixel
/// with one multiply. Fog stays per pixel (distance is not linear across a triangle);
/// a variant without fog has none of its cost.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    public const int MaxLights = 4;

    const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 4) in mat4 instanceMvp;
        layout(location = 8) in vec3 instanceNormal0;
        layout(location = 9) in vec3 instanceNormal1;
        layout(location = 10) in vec3 instanceNormal2;
        layout(location = 11) in vec4 instanceTint;
        #define MVP instanceMvp
        #define NORMAL_MATRIX mat3(instanceNormal0, instanceNormal1, instanceNormal2)
        #define TINT instanceTint
        #else
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 tint;
        #define MVP mvp
        #define NORMAL_MATRIX mat3(matNormal)
        #define TINT tint
        #endif
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        out vec4 fragColor;
        #if defined(TEXTURED) && !defined(PACK_UV)
        out vec2 fragUv;
        #endif
        #ifdef PACK_UV
        out vec4 fragNormal;
        #elif defined(LIT_PIXEL)
        out vec3 fragNormal;
        #endif
        #ifdef FOG
        out vec3 fragWorld;
        #endif
        void main()
        {
            vec4 c = TINT * vertexColor;
        #if defined(LIT) && !defined(LIT_PIXEL)
            vec3 n = normalize(NORMAL_MATRIX * vertexNormal);
            vec3 light = ambient;
            ADD_LIGHTS
            c.rgb *= light;
        #endif
        #ifdef TEXTURED
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
        #ifdef PACK_UV
            // An opaque part's alpha and the normal's fourth place carry the uv: one varying less.
            fragColor = vec4(c.rgb, uv.x);
            fragNormal = vec4(NORMAL_MATRIX * vertexNormal, uv.y);
        #else
            fragColor = c;
        #ifdef TEXTURED
            fragUv = uv;
        #endif
        #ifdef LIT_PIXEL
            fragNormal = NORMAL_MATRIX * vertexNormal;
        #endif
        #endif
        #ifdef FOG
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #endif
            gl_Position = MVP * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        in vec4 fragColor;
        #ifdef TEXTURED
        uniform sampler2D texture0;
        #endif
        #ifdef PACK_UV
        in vec4 fragNormal;
        #define UV vec2(fragColor.a, fragNormal.w)
        #define NORMAL fragNormal.xyz
        #else
        #ifdef TEXTURED
        in vec2 fragUv;
        #endif
        #ifdef LIT_PIXEL
        in vec3 fragNormal;
        #endif
        #define UV fragUv
        #define NORMAL fragNormal
        #endif
        #ifdef LIT_PIXEL
        uniform vec3 ambient;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        #endif
        #ifdef FOG
        in vec3 fragWorld;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogParams; // start, end
        #endif
        out vec4 finalColor;
        void main()
        {
            // With PACK_UV the alpha is a uv: only the colour counts, as the alpha ends as 1.
            vec4 c = fragColor;
        #ifdef TEXTURED
            c *= texture(texture0, UV);
        #endif
        #ifdef LIT_PIXEL
            vec3 n = normalize(NORMAL);
            vec3 light = ambient;
            ADD_LIGHTS
            c.rgb *= light;
        #endif
        #ifdef FOG
            float d = distance(fragWorld, viewPos);
            float f = fogParams.y > fogParams.x ? clamp((d - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0) : step(fogParams.x, d);
        #ifdef ADDITIVE
            c.rgb *= 1.0 - f;
        #else
            c.rgb = mix(c.rgb, fogColor.rgb, f);
        #endif
        #endif
        #ifdef OPAQUE
            c.a = 1.0;
        #endif
            finalColor = c;
        }
        """;

    const int FeatureVariants = 128;
    const int VariantCount = FeatureVariants * (MaxLights + 1);
    readonly ShaderProgram?[] programs = new ShaderProgram?[VariantCount];

    /// <summary>The features of a shader kind's program.</summary>
    public static ProgramFeatures FeaturesOf(ShaderKind kind, bool textured, bool flatNormals, bool fog)
    {
        var f = kind switch
        {
            ShaderKind.UnlitColor => ProgramFeatures.Opaque,
            ShaderKind.UnlitTexture => ProgramFeatures.Textured | ProgramFeatures.Opaque,
            ShaderKind.LitDiffuse => ProgramFeatures.Lit | ProgramFeatures.Opaque | (textured ? ProgramFeatures.Textured : 0)
                                     | (flatNormals ? 0 : ProgramFeatures.LitPerPixel),
            ShaderKind.Additive => ProgramFeatures.Textured | ProgramFeatures.Additive,
            _ => ProgramFeatures.Textured,
        };
        return fog ? f | ProgramFeatures.Fog : f;
    }

    /// <summary>The variant of features and a light count (which counts only for a lit program, up to <see cref="MaxLights"/>).</summary>
    public static int Variant(ProgramFeatures features, int lights)
    {
        int f = (int)features & (FeatureVariants - 1);
        return (features & ProgramFeatures.Lit) != 0 ? f + FeatureVariants * System.Math.Clamp(lights, 0, MaxLights) : f;
    }

    /// <summary>The program with these features adding up this many lights, compiled on first use.</summary>
    public ShaderProgram For(ProgramFeatures features, int lights) => For(Variant(features, lights));

    /// <summary>The features and light count of a <see cref="Variant"/>.</summary>
    public static (ProgramFeatures Features, int Lights) Decode(int variant)
    {
        variant = (int)((uint)variant % VariantCount);
        return ((ProgramFeatures)(variant % FeatureVariants), variant / FeatureVariants);
    }

    /// <summary>The program of a <see cref="Variant"/>, compiled on first use.</summary>
    public ShaderProgram For(int variant)
    {
        variant = (int)((uint)variant % VariantCount);
        var (features, lights) = Decode(variant);
        return programs[variant] ??= Compile(features, lights, variant);
    }

    internal static string Defines(ProgramFeatures f, int lights)
    {
        var s = "#version 330\n";
        // Each light written out with a constant index (see the class summary).
        s += "#define LIGHT(i) light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);\n#define ADD_LIGHTS";
        for (int i = 0; i < lights; i++) s += $" LIGHT({i})";
        s += "\n";
        if ((f & ProgramFeatures.Textured) != 0) s += "#define TEXTURED\n";
        if ((f & ProgramFeatures.Lit) != 0) s += "#define LIT\n";
        if ((f & ProgramFeatures.Lit) != 0 && (f & ProgramFeatures.LitPerPixel) != 0) s += "#define LIT_PIXEL\n";
        if ((f & (ProgramFeatures.Textured | ProgramFeatures.Lit | ProgramFeatures.LitPerPixel | ProgramFeatures.Opaque))
            == (ProgramFeatures.Textured | ProgramFeatures.Lit | ProgramFeatures.LitPerPixel | ProgramFeatures.Opaque)) s += "#define PACK_UV\n";
        if ((f & ProgramFeatures.Fog) != 0) s += "#define FOG\n";
        if ((f & ProgramFeatures.Additive) != 0) s += "#define ADDITIVE\n";
        if ((f & ProgramFeatures.Opaque) != 0) s += "#define OPAQUE\n";
        if ((f & ProgramFeatures.Instanced) != 0) s += "#define INSTANCED\n";
        return s;
    }

    static ShaderProgram Compile(ProgramFeatures features, int lights, int variant)
    {
        string defines = Defines(features, lights);
        var shader = RL.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        var program = new ShaderProgram
        {
            Shader = shader,
            Features = features,
            Variant = variant,
            Valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault(),
        };
        if (!program.Valid)
        {
            // Raylib hands back its default shader; drawing goes on with it, untextured and unlit.
            Log.Error($"renderer: the shader with {features} and {lights} lights did not compile; drawing with Raylib's default shader");
            return program;
        }
        program.Mvp = RL.GetShaderLocation(shader, "mvp");
        program.MatModel = RL.GetShaderLocation(shader, "matModel");
        program.MatNormal = RL.GetShaderLocation(shader, "matNormal");
        program.Tint = RL.GetShaderLocation(shader, "tint");
        program.UvTransform = RL.GetShaderLocation(shader, "uvTransform");
        program.ViewPos = RL.GetShaderLocation(shader, "viewPos");
        program.FogColor = RL.GetShaderLocation(shader, "fogColor");
        program.FogParams = RL.GetShaderLocation(shader, "fogParams");
        program.Ambient = RL.GetShaderLocation(shader, "ambient");
        program.LightDir = RL.GetShaderLocation(shader, "lightDir");
        program.LightColor = RL.GetShaderLocation(shader, "lightColor");
        return program;
    }

    public void Dispose()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            var p = programs[i];
            if (p is { Valid: true }) RL.UnloadShader(p.Shader);
            programs[i] = null;
        }
    }
}
