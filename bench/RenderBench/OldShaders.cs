using Raylib_cs;
using static Raylib_cs.Raylib;
using FareRush.Engine.RaylibBackend;

namespace FareRush.Bench;

/// <summary>
/// The lit shader as the game drew with it before it was compiled per picture setting: one program for
/// every draw, lit or not, shadows or not, choosing by uniforms at each fragment. The old renderer's
/// replay draws with it so the benchmark can set the game's frame against it on the same frames.
/// </summary>
internal sealed unsafe class OldShaders
{
    public readonly Shader Lit, Depth, Fxaa;
    public readonly int SunDir, SunColor, Ambient, GroundAmbient, FogColor, FogRange, ViewPos, LitFlag;
    public readonly int LightVP, ShadowParams, ShadowSoft, Texel;

    public OldShaders()
    {
        Lit = LoadShaderFromMemory(LitShader.Vertex, Fragment);
        SunDir = GetShaderLocation(Lit, "sunDir");
        SunColor = GetShaderLocation(Lit, "sunColor");
        Ambient = GetShaderLocation(Lit, "ambient");
        GroundAmbient = GetShaderLocation(Lit, "groundAmbient");
        FogColor = GetShaderLocation(Lit, "fogColor");
        FogRange = GetShaderLocation(Lit, "fogRange");
        ViewPos = GetShaderLocation(Lit, "viewPos");
        LitFlag = GetShaderLocation(Lit, "lit");
        LightVP = GetShaderLocation(Lit, "lightVP");
        ShadowParams = GetShaderLocation(Lit, "shadowParams");
        ShadowSoft = GetShaderLocation(Lit, "shadowSoft");
        Lit.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(Lit, "shadowMap");
        Depth = LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        Fxaa = LoadShaderFromMemory(null, LitShader.Fxaa);
        Texel = GetShaderLocation(Fxaa, "texel");
    }

    public void Unload()
    {
        UnloadShader(Lit);
        UnloadShader(Depth);
        UnloadShader(Fxaa);
    }

    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float lit;
        uniform mat4 lightVP;
        uniform vec4 shadowParams; // on, texel size in uv, depth bias, normal offset in metres
        uniform float shadowSoft;
        out vec4 finalColor;

        float Texel(vec2 uv, float z) { return z <= texture(shadowMap, uv).r ? 1.0 : 0.0; }

        float Bilinear(vec2 uv, float z)
        {
            float t = shadowParams.y;
            vec2 st = uv / t - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) + 0.5) * t;
            float a = Texel(b, z), c = Texel(b + vec2(t, 0.0), z);
            float d = Texel(b + vec2(0.0, t), z), e = Texel(b + vec2(t, t), z);
            return mix(mix(a, c, f.x), mix(d, e, f.x), f.y);
        }

        float Sunlit(vec3 n, float ndl)
        {
            vec4 lp = lightVP * vec4(fragPosition + n * shadowParams.w, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.25);
            float z = p.z - shadowParams.z * (1.0 + slope);
            if (shadowSoft < 0.5) return Bilinear(p.xy, z);
            float t = shadowParams.y;
            return 0.25 * (Bilinear(p.xy + vec2(-t, -t), z) + Bilinear(p.xy + vec2(t, -t), z)
                + Bilinear(p.xy + vec2(-t, t), z) + Bilinear(p.xy + vec2(t, t), z));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (lit > 0.5)
            {
                vec3 toEye = viewPos - fragPosition;
                vec3 n = normalize(fragNormal);
                if (dot(n, toEye) < 0.0) n = -n;
                float ndl = dot(n, -sunDir);
                float diffuse = max(ndl, 0.0);
                if (diffuse > 0.0 && shadowParams.x > 0.5) diffuse *= Sunlit(n, ndl);
                vec3 amb = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
                rgb = rgb * (amb + sunColor * diffuse);
                float dist = length(toEye);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;
}
