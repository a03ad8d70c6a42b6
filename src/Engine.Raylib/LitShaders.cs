using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>One compiled mesh shader with the locations of the uniforms the renderer sets.</summary>
internal sealed class MeshShader
{
    public readonly Shader Shader;
    public readonly int SunDir, SunColor, Ambient, GroundAmbient, FogColor, FogRange, ViewPos, Decal, LightVP, ShadowParams;
    // The decal flag as last uploaded: the uniform keeps its value between draws.
    public float DecalSet = -1;

    public unsafe MeshShader(bool lit, LitShader.Shadows shadows)
    {
        Shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment(lit, shadows, gather: true));
        // A driver without texture gather keeps the four single reads.
        if (!IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault()) Shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment(lit, shadows));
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
        SetShaderValue(Shader, Decal, 0f, ShaderUniformDataType.Float);
        DecalSet = 0;
    }

    public void SetDecal(bool decal)
    {
        float v = decal ? 1f : 0f;
        if (v == DecalSet) return;
        SetShaderValue(Shader, Decal, v, ShaderUniformDataType.Float);
        DecalSet = v;
    }
}

/// <summary>
/// The city's shaders as the window draws them: the unlit mesh shader, a lit one compiled for each
/// shadow setting, the shadow map's depth shader and the edge-smoothing pass.
/// </summary>
internal sealed class LitShaders
{
    public readonly MeshShader Unlit, LitOff, LitHard, LitSoft;
    public readonly Shader Depth, Fxaa;
    public readonly int Texel;

    public LitShaders()
    {
        Unlit = new MeshShader(false, LitShader.Shadows.Off);
        LitOff = new MeshShader(true, LitShader.Shadows.Off);
        LitHard = new MeshShader(true, LitShader.Shadows.Hard);
        LitSoft = new MeshShader(true, LitShader.Shadows.Soft);
        Lit = [LitOff, LitHard, LitSoft];
        Depth = LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        Fxaa = LoadShaderFromMemory(null, LitShader.Fxaa);
        Texel = GetShaderLocation(Fxaa, "texel");
    }

    /// <summary>The three lit variants, for uniforms every one of them takes.</summary>
    public readonly MeshShader[] Lit;

    public MeshShader LitFor(LitShader.Shadows shadows) => shadows switch
    {
        LitShader.Shadows.Hard => LitHard,
        LitShader.Shadows.Soft => LitSoft,
        _ => LitOff,
    };

    public int Count => 6;

    public void Unload()
    {
        UnloadShader(Unlit.Shader);
        UnloadShader(LitOff.Shader);
        UnloadShader(LitHard.Shader);
        UnloadShader(LitSoft.Shader);
        UnloadShader(Depth);
        UnloadShader(Fxaa);
    }
}
