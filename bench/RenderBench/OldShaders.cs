/*
 * The constructor compiles three programs, for lit drawing, shadow depth and edge smoothing, and
 * looks up the uniform locations that BareLoop sets by hand on each frame. The lit program takes
 * every mesh and branches on the lit, shadowParams and shadowSoft uniforms, so these must be right
 * before each draw that depends on them. Construction needs an open Raylib window, and Unload ends
 * the use of all three programs.
 */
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
    /// <summary>
    /// The first three belong to Lit and Texel to Fxaa; a location means something only in the
    /// program it was looked up in.
    /// </summary>
    public readonly int LightVP, ShadowParams, ShadowSoft, Texel;

    public OldShaders()
    {
        // The vertex stage hands on world position and normal, so distance, facing and shadow
        // lookup are worked out per fragment. The normal is multiplied with w at 0, which keeps
        // translation out of it.
        Lit = LoadShaderFromMemory(Vertex, Fragment);
        SunDir = GetShaderLocation(Lit, "sunDir");
        SunColor = GetShaderLocation(Lit, "sunColor");
        Ambient = GetShaderLocation(Lit, "ambient");
        GroundAmbient = GetShaderLocation(Lit, "groundAmbient");
        FogColor = GetShaderLocation(Lit, "fogColor");
        FogRange = GetShaderLocation(Lit, "fogRange");
        // Used to turn normals towards the viewer and to measure fog distance.
        ViewPos = GetShaderLocation(Lit, "viewPos");
        LitFlag = GetShaderLocation(Lit, "lit");
        LightVP = GetShaderLocation(Lit, "lightVP");
        ShadowParams = GetShaderLocation(Lit, "shadowParams");
        ShadowSoft = GetShaderLocation(Lit, "shadowSoft");
        // DrawMesh binds each material map to the sampler at its slot's location, so a texture in
        // the metalness slot reaches shadowMap. Locs is a pointer, which is why it can be written
        // through a readonly field.
        Lit.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(Lit, "shadowMap");
        Depth = LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        // A null vertex stage takes Raylib's default, which supplies the texture coordinates. The
        // fragment stage leaves a pixel alone when the luma spread over it and its four diagonal
        // neighbours is below max(0.04, an eighth of the brightest): 0.1 at a brightest of 0.8,
        // but 0.04 at 0.2. Otherwise it blends along the edge, at most 8 texels each way, and
        // drops the wider blend if its luma leaves the local range.
        Fxaa = LoadShaderFromMemory(null, FxaaFragment);
        // One pixel in texture coordinates, so the caller must set it from the current target
        // size.
        Texel = GetShaderLocation(Fxaa, "texel");
    }

    // The vertex stage as it was: everything the light needs handed on per fragment.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The edge smoothing as it was.
    const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = Luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = Luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lSW = Luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lSE = Luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lM = Luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.04, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * 0.1667).rgb + texture(texture0, uv + dir * 0.1667).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = Luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    public void Unload()
    {
        UnloadShader(Lit);
        UnloadShader(Depth);
        UnloadShader(Fxaa);
    }

    /// <summary>
    /// Unlit fragments skip light and fog alike. Normals are turned to the eye because faces are
    /// drawn from both sides. Each shadow lookup compares four texels and blends the results, not
    /// the depths; soft shadows average four such lookups. Outside the shadow map a point counts as
    /// sunlit. The depth bias grows with slope: at ndl 0.6 it is 1 + 0.8 / 0.6, about 2.33 times
    /// the base, and the 0.25 floor keeps it at or below 5 times. Fog is linear: range 50 to 250
    /// gives half fog at 150.
    /// </summary>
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
