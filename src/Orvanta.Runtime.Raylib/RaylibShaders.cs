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
    public int Mvp, MatModel, MatNormal, Tint, UvTransform, ViewPos, FogColor, FogParams, Ambient, LightCount, LightDir, LightColor;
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
/// light; on a mesh whose triangles are flat (one normal per triangle) the light is the same at
/// every pixel of a triangle, so it is worked out per vertex, and a software rasteriser shades
/// each pixel with one multiply. Fog stays per pixel (distance is not linear across a triangle);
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
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        #ifdef LIT_PIXEL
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
            for (int i = 0; i < lightCount; i++) light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            c.rgb *= light;
        #endif
            fragColor = c;
        #ifdef TEXTURED
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
        #ifdef LIT_PIXEL
            fragNormal = NORMAL_MATRIX * vertexNormal;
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
        in vec2 fragUv;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT_PIXEL
        in vec3 fragNormal;
        uniform vec3 ambient;
        uniform int lightCount;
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
            vec4 c = fragColor;
        #ifdef TEXTURED
            c *= texture(texture0, fragUv);
        #endif
        #ifdef LIT_PIXEL
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++) light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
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

    const int VariantCount = 128;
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

    /// <summary>The program with these features, compiled on first use.</summary>
    public ShaderProgram For(ProgramFeatures features)
    {
        int key = (int)features & (VariantCount - 1);
        return programs[key] ??= Compile(features);
    }

    static string Defines(ProgramFeatures f)
    {
        var s = "#version 330\n";
        if ((f & ProgramFeatures.Textured) != 0) s += "#define TEXTURED\n";
        if ((f & ProgramFeatures.Lit) != 0) s += "#define LIT\n";
        if ((f & ProgramFeatures.Lit) != 0 && (f & ProgramFeatures.LitPerPixel) != 0) s += "#define LIT_PIXEL\n";
        if ((f & ProgramFeatures.Fog) != 0) s += "#define FOG\n";
        if ((f & ProgramFeatures.Additive) != 0) s += "#define ADDITIVE\n";
        if ((f & ProgramFeatures.Opaque) != 0) s += "#define OPAQUE\n";
        if ((f & ProgramFeatures.Instanced) != 0) s += "#define INSTANCED\n";
        return s;
    }

    static ShaderProgram Compile(ProgramFeatures features)
    {
        string defines = Defines(features);
        var shader = RL.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        var program = new ShaderProgram
        {
            Shader = shader,
            Features = features,
            Valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault(),
        };
        if (!program.Valid)
        {
            // Raylib hands back its default shader; drawing goes on with it, untextured and unlit.
            Log.Error($"renderer: the shader with {features} did not compile; drawing with Raylib's default shader");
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
        program.LightCount = RL.GetShaderLocation(shader, "lightCount");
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
