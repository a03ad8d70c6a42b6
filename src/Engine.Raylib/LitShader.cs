namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// The mesh shaders: the lit one (a directional sun with soft shadows from a shadow map, ambient light
/// from the sky above and the ground below, distance fog, lit from both sides) in a variant per picture
/// setting, the unlit one, the depth-only one the shadow map is drawn with, and the edge-smoothing pass
/// over the finished picture.
/// </summary>
static class LitShader
{
    /// <summary>How a lit variant reads the sun's shadow map: not at all, a bilinear blend of four texels, or four such blends.</summary>
    public enum Shadows { Off, Hard, Soft }

    /// <summary>
    /// How the shadow map's texels are read: the driver's own comparing filter (the same blend of four in one
    /// read, with the map set to compare), four texels gathered in one read, or four single reads.
    /// </summary>
    public enum ShadowRead { Compare, Gather, Single }

    // Each picture setting gets its own program. With shadows off there is no shadow code at all; the
    // unlit variant skips the light and fog; a mesh without a texture reads none. The light itself is
    // worked out at the corners and blended across the face: the city's faces are flat, so the sun's
    // angle, the sky and ground light and the fog hardly change across one, and a pixel is left with a
    // multiply and a blend. Where shadows are on, the corners also place themselves in the sun's map
    // (a straight projection, so it blends exactly) with the depth bias their slope asks for.
    static string Defines(bool lit, Shadows shadows, bool textured, ShadowRead read) =>
        "#version 330\n"
        + (read == ShadowRead.Gather && lit && shadows != Shadows.Off ? "#extension GL_ARB_texture_gather : require\n#define GATHER\n" : "")
        + (read == ShadowRead.Compare && lit && shadows != Shadows.Off ? "#define COMPARE\n" : "")
        + (lit ? "#define LIT\n" : "")
        + (lit && shadows != Shadows.Off ? "#define SHADOWS\n" : "")
        + (lit && shadows == Shadows.Soft ? "#define SOFT\n" : "")
        + (textured ? "#define TEXTURED\n" : "");

    public static string Vertex(bool lit, Shadows shadows) => Defines(lit, shadows, false, ShadowRead.Single) + VertexBody;

    // The renderer tries the reads in that order and keeps the first whose shader compiles.
    public static string Fragment(bool lit, Shadows shadows, bool textured = true, ShadowRead read = ShadowRead.Single) =>
        Defines(lit, shadows, textured, read) + FragmentBody;

    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef LIT
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec3 fragAmbient; // the sky and ground light
        out vec3 fragSun;     // the sun's light where nothing shades it
        out float fragFog;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform vec4 shadowParams; // on, texel size in uv, depth bias, normal offset in metres
        out vec3 fragShadow;       // the place in the sun's map, its depth less the bias
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef LIT
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 toEye = viewPos - position;
            // Faces are lit on the side the camera sees, so a mesh wound either way still shades right.
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (dot(n, toEye) < 0.0) n = -n;
            float ndl = dot(n, -sunDir);
            fragAmbient = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
            fragSun = sunColor * max(ndl, 0.0);
            fragFog = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #endif
        #ifdef SHADOWS
            vec4 lp = lightVP * vec4(position + n * shadowParams.w, 1.0);
            fragShadow = lp.xyz / lp.w * 0.5 + 0.5;
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.25);
            fragShadow.z -= shadowParams.z * (1.0 + slope);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The shadow test is a bilinear blend of the four nearest map texels (soft edges for four reads); the
    // soft setting blends four such blends a texel apart, where a screen pixel covers little enough of the
    // map for that to show, and the single blend further off. Only faces turned to the sun read the map.
    const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        #ifdef TEXTURED
        uniform sampler2D texture0;
        uniform float decal;
        #endif
        #ifdef LIT
        in vec3 fragAmbient;
        in vec3 fragSun;
        in float fragFog;
        uniform vec3 fogColor;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadow;
        #ifdef COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec4 shadowParams;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        #if defined(COMPARE)
        // The map compares and blends the four texels itself, as the blends below do by hand.
        float Bilinear(vec2 uv, float z) { return texture(shadowMap, vec3(uv, z)); }
        #elif defined(GATHER)
        float Bilinear(vec2 uv, float z)
        {
            float t = shadowParams.y;
            vec2 st = uv / t - 0.5;
            vec2 f = fract(st);
            // The corner the four texels share: a gather there returns them as (0,1), (1,1), (1,0), (0,0).
            vec4 lit = step(vec4(z), textureGather(shadowMap, (floor(st) + 1.0) * t));
            return mix(mix(lit.w, lit.z, f.x), mix(lit.x, lit.y, f.x), f.y);
        }
        #else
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
        #endif

        float Sunlit(vec3 p, float spread)
        {
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
        #ifdef SOFT
            float t = shadowParams.y;
            if (spread < 1.5 * t)
                return 0.25 * (Bilinear(p.xy + vec2(-t, -t), p.z) + Bilinear(p.xy + vec2(t, -t), p.z)
                    + Bilinear(p.xy + vec2(-t, t), p.z) + Bilinear(p.xy + vec2(t, t), p.z));
        #endif
            return Bilinear(p.xy, p.z);
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, fragTexCoord);
            // A decal (window bands over a wall) lays its texture over its own vertex colour, the wall's,
            // and stays opaque; anything else is its texture times its colour.
            vec4 base = mix(tex * fragColor, vec4(mix(fragColor.rgb, tex.rgb, tex.a), 1.0), decal) * colDiffuse;
        #else
            vec4 base = fragColor * colDiffuse;
        #endif
            vec3 rgb = base.rgb;
        #ifdef LIT
            vec3 sun = fragSun;
        #ifdef SHADOWS
            // How much of the map one screen pixel spans, taken here where every pixel of a quad runs it.
            vec2 dp = fwidth(fragShadow.xy);
            if (sun.r + sun.g + sun.b > 0.0) sun *= Sunlit(fragShadow, max(dp.x, dp.y));
        #endif
            rgb = mix(rgb * (fragAmbient + sun), fogColor, fragFog);
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A fast approximate edge smoothing over the finished picture: where the brightness changes sharply,
    // blend along the edge's direction. Flat areas leave after five reads, and those five land on whole
    // texels, so they are fetched as they stand rather than filtered.
    public const string Fxaa = """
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
            ivec2 c = ivec2(uv / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, clamp(c, ivec2(0), last), 0).rgb;
            float lNW = Luma(texelFetch(texture0, clamp(c + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lNE = Luma(texelFetch(texture0, clamp(c + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lSW = Luma(texelFetch(texture0, clamp(c + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lSE = Luma(texelFetch(texture0, clamp(c + ivec2(1, 1), ivec2(0), last), 0).rgb);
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

}
