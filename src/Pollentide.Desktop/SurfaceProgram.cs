using System.Numerics;
using Raylib_cs;
using EMaterial = Pollentide.Engine.Material;
using ShaderKind = Pollentide.Engine.ShaderKind;

namespace Pollentide.Desktop;

/// <summary>The per-camera values every surface program needs, set on a program the first time it draws for a camera.</summary>
internal struct SurfaceFrame
{
    public int Stamp;
    public Vector3 SunDir, SunColor, AmbientSky, AmbientGround, ViewPos, ViewDir, FogColor, FogParams;
    public Matrix4x4 LightVP;
    public int ShadowSlot;
}

/// <summary>How a material's surface is shaded; each is a program of its own.</summary>
internal enum SurfaceKind : byte
{
    /// <summary>Sun and sky light, the shadow map where it is on.</summary>
    Lit,
    /// <summary>Its own colour (and emission), fogged; never shadowed.</summary>
    Unlit,
    /// <summary>Unlit, fading to black in fog, as added light does.</summary>
    Additive,
}

/// <summary>
/// One compiled variant of the surface shader (plain or instanced; lit, unlit or additive; with or without
/// shadow map and texture; or the building faces' own) and its uniforms.
/// </summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    public readonly Shader Shader;
    public Raylib_cs.Material Material;
    /// <summary>Solid: an opaque draw whose vertices' alpha is all 1, so the colour's alpha carries the fog.</summary>
    public readonly bool Instanced, Shadows, Textured, Facade, Solid;
    public readonly SurfaceKind Kind;
    private readonly int shopGlass, mullion, warmLight, coolLight;
    private EMaterial? lastFacade;
    private int lastFacadeVersion;
    private readonly int sunDir, sunColor, ambSky, ambGround, viewPos, viewDir, fogColor, fogParams, emission, shadowMap, lightVP;
    private int stamp = -1;
    private float lastEmission = float.NaN;

    public SurfaceProgram(SurfaceKind kind, bool instanced, bool shadows, bool textured, bool solid = false, bool facade = false)
    {
        Facade = facade;
        Kind = facade ? SurfaceKind.Lit : kind;
        Instanced = instanced && !facade;
        Shadows = shadows && Kind == SurfaceKind.Lit;
        Textured = textured && !facade;
        // Only where the fog has no other spare part to ride in.
        Solid = solid && !facade && !Shadows && !Textured;
        var vs = Shaders.Variant(facade ? Shaders.FacadeVertex : Instanced ? Shaders.VertexInstanced : Shaders.Vertex, Kind, Shadows, Textured, Solid);
        Shader = Raylib.LoadShaderFromMemory(vs, Shaders.Variant(facade ? Shaders.FacadeFragment : Shaders.Fragment, Kind, Shadows, Textured, Solid));
        instanced = Instanced;
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        ambGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        viewDir = Raylib.GetShaderLocation(Shader, "viewDir");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        shopGlass = Raylib.GetShaderLocation(Shader, "shopGlass");
        mullion = Raylib.GetShaderLocation(Shader, "mullion");
        warmLight = Raylib.GetShaderLocation(Shader, "warmLight");
        coolLight = Raylib.GetShaderLocation(Shader, "coolLight");
    }

    public bool Valid => Raylib.IsShaderValid(Shader);

    /// <summary>The program a material's surface is shaded with.</summary>
    public static SurfaceKind KindOf(EMaterial m) => m.shader switch
    {
        ShaderKind.Unlit or ShaderKind.UnlitTransparent => SurfaceKind.Unlit,
        ShaderKind.Additive => SurfaceKind.Additive,
        _ => SurfaceKind.Lit,
    };

    /// <summary>Brings the camera's values in, once per camera.</summary>
    public void Use(in SurfaceFrame f)
    {
        if (stamp == f.Stamp) return;
        stamp = f.Stamp;
        Raylib.SetShaderValue(Shader, sunDir, f.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, f.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambSky, f.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambGround, f.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewDir, f.ViewDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, f.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogParams, f.FogParams, ShaderUniformDataType.Vec3);
        if (Shadows)
        {
            Raylib.SetShaderValueMatrix(Shader, lightVP, f.LightVP);
            Raylib.SetShaderValue(Shader, shadowMap, f.ShadowSlot, ShaderUniformDataType.Int);
        }
    }

    /// <summary>The material's own values, sent only when they change.</summary>
    public void SetMaterial(EMaterial m)
    {
        if (m.emission != lastEmission) { Raylib.SetShaderValue(Shader, emission, m.emission, ShaderUniformDataType.Float); lastEmission = m.emission; }
        if (Facade && (!ReferenceEquals(m, lastFacade) || m.Version != lastFacadeVersion))
        {
            lastFacade = m;
            lastFacadeVersion = m.Version;
            SetColour(shopGlass, m.GetColor("_ShopGlass"));
            SetColour(mullion, m.GetColor("_Mullion"));
            SetColour(warmLight, m.GetColor("_WarmLight"));
            SetColour(coolLight, m.GetColor("_CoolLight"));
        }
    }

    private void SetColour(int location, Pollentide.Engine.Color c) =>
        Raylib.SetShaderValue(Shader, location, new Vector3(c.r, c.g, c.b), ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        // The material shares our shader, which is gone already: free only its map array.
        Raylib.MemFree(Material.Maps);
    }
}
