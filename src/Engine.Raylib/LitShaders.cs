using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// The city's shaders as the window draws them: the lit shader with its uniform locations, the shadow
/// map's depth shader and the edge-smoothing pass. The renderer loads one set; the render benchmark's bare
/// loop loads its own from the same place.
/// </summary>
internal sealed unsafe class LitShaders
{
    public readonly Shader Lit, Depth, Fxaa;
    public readonly int SunDir, SunColor, Ambient, GroundAmbient, FogColor, FogRange, ViewPos, LitFlag;
    public readonly int LightVP, ShadowParams, ShadowSoft, Texel;

    public LitShaders()
    {
        Lit = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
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
        // The shadow map rides in the material's second map, which the draw call binds to unit 1.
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
}
