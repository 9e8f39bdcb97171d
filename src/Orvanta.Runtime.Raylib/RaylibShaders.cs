using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Orvanta.Runtime.Raylib;

/// <summary>One compiled program of the built-in set and the places of its uniforms.</summary>
internal sealed class ShaderProgram
{
    public RlShader Shader;
    public int Tint, UvTransform, ViewPos, FogColor, FogParams, Ambient, LightCount, LightDir, LightColor;
    public bool Valid;
}

/// <summary>
/// The backend's shaders, one GLSL 330 source compiled per kind with defines: unlit colour, unlit
/// texture (also alpha-blended transparent), lit diffuse and additive. Every kind takes the
/// material tint, a uv scale and offset, and linear fog; lit diffuse adds up to four directional
/// lights and the ambient light.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    public const int MaxLights = 4;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec3 fogParams; // start, end, on
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 c = tint * fragColor;
        #ifdef TEXTURED
            c *= texture(texture0, fragUv);
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++) light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            c.rgb *= light;
        #endif
            float f = 0.0;
            if (fogParams.z > 0.5)
            {
                float d = distance(fragWorld, viewPos);
                f = fogParams.y > fogParams.x ? clamp((d - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0) : step(fogParams.x, d);
            }
        #ifdef ADDITIVE
            c.rgb *= 1.0 - f;
        #else
            c.rgb = mix(c.rgb, fogColor.rgb, f);
        #endif
        #ifdef OPAQUE
            c.a = 1.0;
        #endif
            finalColor = c;
        }
        """;

    readonly ShaderProgram unlitColor, unlitTexture, litDiffuse, litColor, transparent, additive;

    public RaylibShaders()
    {
        unlitColor = Compile("unlit colour", "OPAQUE");
        unlitTexture = Compile("unlit texture", "TEXTURED", "OPAQUE");
        litDiffuse = Compile("lit diffuse", "TEXTURED", "LIT", "OPAQUE");
        litColor = Compile("lit colour", "LIT", "OPAQUE");
        transparent = Compile("transparent", "TEXTURED");
        additive = Compile("additive", "TEXTURED", "ADDITIVE");
    }

    /// <summary>The program of a shader kind; an untextured lit part skips the texture fetch, a large share of a software rasteriser's time.</summary>
    public ShaderProgram For(ShaderKind kind, bool textured = true) => kind switch
    {
        ShaderKind.LitDiffuse when !textured => litColor,
        ShaderKind.UnlitColor => unlitColor,
        ShaderKind.UnlitTexture => unlitTexture,
        ShaderKind.LitDiffuse => litDiffuse,
        ShaderKind.Additive => additive,
        _ => transparent,
    };

    static ShaderProgram Compile(string what, params string[] defines)
    {
        string fragment = "#version 330\n" + string.Concat(defines.Select(d => "#define " + d + "\n")) + FragmentSource;
        var shader = RL.LoadShaderFromMemory(VertexSource, fragment);
        var program = new ShaderProgram { Shader = shader, Valid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() };
        if (!program.Valid)
        {
            // Raylib hands back its default shader; drawing goes on with it, untextured and unlit.
            Log.Error($"renderer: the {what} shader did not compile; drawing with Raylib's default shader");
            return program;
        }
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
        foreach (var p in new[] { unlitColor, unlitTexture, litDiffuse, transparent, additive })
        {
            if (p.Valid) RL.UnloadShader(p.Shader);
            p.Valid = false;
        }
    }
}
