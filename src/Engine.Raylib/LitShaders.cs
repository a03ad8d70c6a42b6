using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>One compiled mesh shader with the locations of the uniforms the renderer sets.</summary>
internal sealed class MeshShader
{
    public readonly Shader Shader;
    public readonly int SunDir, SunColor, Ambient, GroundAmbient, FogColor, FogRange, ViewPos, Decal, LightVP, ShadowParams;
    /// <summary>How this shader reads the shadow map.</summary>
    public readonly LitShader.ShadowRead Read;
    // The decal flag as last uploaded: the uniform keeps its value between draws.
    public float DecalSet = -1;

    /// <summary>Whether this shader reads the mesh's texture; one without draws vertex colour times tint.</summary>
    public readonly bool Textured;

    public unsafe MeshShader(bool lit, LitShader.Shadows shadows, bool textured, bool compare)
    {
        Textured = textured;
        // The fastest read the driver takes: a comparing map where it could be set so, else gathered texels,
        // else four single reads.
        Shader = default;
        foreach (var read in new[] { LitShader.ShadowRead.Compare, LitShader.ShadowRead.Gather, LitShader.ShadowRead.Single })
        {
            if (read == LitShader.ShadowRead.Compare && !compare) continue;
            Shader = LoadShaderFromMemory(LitShader.Vertex(lit, shadows), LitShader.Fragment(lit, shadows, textured, read));
            Read = read;
            if (IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault()) break;
        }
        SunDir = GetShaderLocation(Shader, "sunDir");
        SunColor = GetShaderLocation(Shader, "sunColor");
        Ambient = GetShaderLocation(Shader, "ambient");
        GroundAmbient = GetShaderLocation(Shader, "groundAmbient");
        FogColor = GetShaderLocation(Shader, "fogColor");
        FogRange = GetShaderLocation(Shader, "fogRange");
        ViewPos = GetShaderLocation(Shader, "viewPos");
        Decal = GetShaderLocation(Shader, "decal");
        LightVP = GetShaderLocation(Shader, "lightVP");
        ShadowParams = GetShaderLocation(Shader, "shadowParams");
        // The shadow map rides in the material's second map, which the draw call binds to unit 1.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(Shader, "shadowMap");
        if (Decal >= 0) SetShaderValue(Shader, Decal, 0f, ShaderUniformDataType.Float);
        DecalSet = 0;
    }

    public void SetDecal(bool decal)
    {
        float v = decal ? 1f : 0f;
        if (Decal < 0) return;
        if (v == DecalSet) return;
        SetShaderValue(Shader, Decal, v, ShaderUniformDataType.Float);
        DecalSet = v;
    }
}

/// <summary>
/// The city's shaders as the window draws them: the unlit mesh shader, a lit one compiled for each
/// shadow setting, each of those with and without a texture to read, the shadow map's depth shader and
/// the edge-smoothing pass.
/// </summary>
internal sealed class LitShaders
{
    public readonly MeshShader Unlit, LitOff, LitHard, LitSoft;
    public readonly MeshShader UnlitPlain, LitOffPlain, LitHardPlain, LitSoftPlain;
    public readonly Shader Depth, Fxaa;
    public readonly int Texel;

    /// <param name="compare">Whether the shadow map can be set to compare (see <see cref="ShadowCompare"/>); <see cref="Compare"/> says whether it must be.</param>
    public LitShaders(bool compare = false)
    {
        Unlit = new MeshShader(false, LitShader.Shadows.Off, true, false);
        UnlitPlain = new MeshShader(false, LitShader.Shadows.Off, false, false);
        LitOff = new MeshShader(true, LitShader.Shadows.Off, true, false);
        LitOffPlain = new MeshShader(true, LitShader.Shadows.Off, false, false);
        (LitHard, LitHardPlain, LitSoft, LitSoftPlain) = Shadowed(compare);
        // One map serves them all: either every one compares or none does.
        if (compare && !AllCompare())
        {
            foreach (var s in new[] { LitHard, LitHardPlain, LitSoft, LitSoftPlain }) UnloadShader(s.Shader);
            (LitHard, LitHardPlain, LitSoft, LitSoftPlain) = Shadowed(false);
        }
        Compare = LitHard.Read == LitShader.ShadowRead.Compare;
        Lit = [LitOff, LitHard, LitSoft, LitOffPlain, LitHardPlain, LitSoftPlain];
        Depth = LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        Fxaa = LoadShaderFromMemory(null, LitShader.Fxaa);
        Texel = GetShaderLocation(Fxaa, "texel");

        bool AllCompare() => LitHard.Read == LitShader.ShadowRead.Compare && LitHardPlain.Read == LitShader.ShadowRead.Compare
            && LitSoft.Read == LitShader.ShadowRead.Compare && LitSoftPlain.Read == LitShader.ShadowRead.Compare;
    }

    static (MeshShader, MeshShader, MeshShader, MeshShader) Shadowed(bool compare) => (
        new MeshShader(true, LitShader.Shadows.Hard, true, compare), new MeshShader(true, LitShader.Shadows.Hard, false, compare),
        new MeshShader(true, LitShader.Shadows.Soft, true, compare), new MeshShader(true, LitShader.Shadows.Soft, false, compare));

    /// <summary>The six lit variants, for uniforms every one of them takes.</summary>
    public readonly MeshShader[] Lit;
    public readonly bool Compare;

    /// <summary>The lit variant for a shadow setting, reading a texture or not.</summary>
    public MeshShader LitFor(LitShader.Shadows shadows, bool textured) => shadows switch
    {
        LitShader.Shadows.Hard => textured ? LitHard : LitHardPlain,
        LitShader.Shadows.Soft => textured ? LitSoft : LitSoftPlain,
        _ => textured ? LitOff : LitOffPlain,
    };

    public MeshShader UnlitFor(bool textured) => textured ? Unlit : UnlitPlain;

    public int Count => 10;

    public void Unload()
    {
        UnloadShader(Unlit.Shader);
        UnloadShader(UnlitPlain.Shader);
        foreach (var s in Lit) UnloadShader(s.Shader);
        UnloadShader(Depth);
        UnloadShader(Fxaa);
    }
}

/// <summary>
/// Sets a depth texture to compare and blend its texels itself when a shader reads it. raylib has no call
/// for that, so the one GL call comes from the system's GL library; where it cannot be found the renderer
/// reads the map without.
/// </summary>
internal static unsafe class ShadowCompare
{
    const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;
    static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find();

    public static bool Available => TexParameteri != null;

    static delegate* unmanaged<int, int, int, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                return (delegate* unmanaged<int, int, int, void>)f;
        return null;
    }

    /// <summary>Makes <paramref name="texture"/> answer reads with the share of its four nearest texels at or beyond the depth asked.</summary>
    public static bool Set(uint texture)
    {
        if (TexParameteri == null) return false;
        Rlgl.TextureParameters(texture, 0x2801, 0x2601); // linear minification: the four nearest texels
        Rlgl.TextureParameters(texture, 0x2800, 0x2601); // and magnification
        Rlgl.EnableTexture(texture);
        TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }
}
