using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using Material = Plinth.Platform.Material;

namespace Plinth.Desktop.Rendering;

/// <summary>The lit and the depth-only programs, as raylib materials, and the lit program's uniforms.</summary>
internal sealed unsafe class LitShaders : IDisposable
{
    public const int StillShadowSlot = 7, MovingShadowSlot = 5, SceneDepthSlot = 6;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly int _locBaseColor, _locEmission, _locSmoothness, _locLightDirection, _locLightColor, _locSky, _locGround,
        _locViewPosition, _locLightVP, _locShadowMap, _locMovingShadowMap, _locShadowSize, _locMovingWindows, _locMovingCount, _locMovingSide, _locShadowStrength,
        _locNormalOffset, _locSceneDepth;

    public LitShaders()
    {
        _lit = Load(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _depth = Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        Lit = Raylib.LoadMaterialDefault();
        Lit.Shader = _lit;
        Depth = Raylib.LoadMaterialDefault();
        Depth.Shader = _depth;
        _locBaseColor = Raylib.GetShaderLocation(_lit, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locSmoothness = Raylib.GetShaderLocation(_lit, "smoothness");
        _locLightDirection = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locViewPosition = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locMovingShadowMap = Raylib.GetShaderLocation(_lit, "dynamicShadowMap");
        _locShadowSize = Raylib.GetShaderLocation(_lit, "shadowSize");
        _locMovingWindows = Raylib.GetShaderLocation(_lit, "dynamicWindows");
        _locMovingCount = Raylib.GetShaderLocation(_lit, "dynamicCount");
        _locMovingSide = Raylib.GetShaderLocation(_lit, "dynamicSide");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locNormalOffset = Raylib.GetShaderLocation(_lit, "normalOffset");
        _locSceneDepth = Raylib.GetShaderLocation(_lit, "sceneDepth");
    }

    public Raylib_cs.Material Lit;
    public Raylib_cs.Material Depth;

    /// <summary>Loads an instanced program, failing loudly when the driver refuses it.</summary>
    public static Shader Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The renderer's shaders did not compile (see the lines above).");
        // The library sends instance matrices to the attribute at the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        return shader;
    }

    /// <summary>The light, the eye and the shadow maps of this frame; <paramref name="shadows"/> null draws without shadows.</summary>
    public void SetLighting(in LightSettings light, Vector3 eye, ShadowCache? shadows, uint sceneDepth)
    {
        var dir = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        var lightColor = Rgb(light.Color) * light.Intensity;
        Raylib.SetShaderValue(_lit, _locLightDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSky, Rgb(light.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locGround, Rgb(light.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locShadowStrength, shadows is not null ? light.ShadowStrength : 0f, ShaderUniformDataType.Float);
        if (shadows is not null)
        {
            var lightVP = shadows.ViewProjection;
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
            Raylib.SetShaderValue(_lit, _locShadowSize, (float)shadows.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locNormalOffset, NormalOffset(lightVP, shadows.Size), ShaderUniformDataType.Float);
            int windows = shadows.MovingWindowCount;
            Raylib.SetShaderValue(_lit, _locMovingCount, windows, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_lit, _locMovingSide, (float)ShadowCache.TileSize, ShaderUniformDataType.Float);
            if (windows > 0) Raylib.SetShaderValueV(_lit, _locMovingWindows, shadows.MovingWindows, ShaderUniformDataType.Vec4, windows);
            Bind(_locShadowMap, StillShadowSlot, shadows.StillTexture);
            Bind(_locMovingShadowMap, MovingShadowSlot, shadows.MovingTexture);
        }
        if (sceneDepth != 0) Bind(_locSceneDepth, SceneDepthSlot, sceneDepth);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds the textures <see cref="SetLighting"/> bound, so 2D drawing after the 3D scene starts clean.</summary>
    public static void UnbindTextures()
    {
        foreach (int slot in (ReadOnlySpan<int>)[StillShadowSlot, MovingShadowSlot, SceneDepthSlot])
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void Bind(int location, int slot, uint texture)
    {
        if (location < 0) return;
        Raylib.SetShaderValue(_lit, location, slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
    }

    /// <summary>One and a half shadow-map texels in world units.</summary>
    private static float NormalOffset(in Matrix4x4 lightVP, int size)
    {
        float unitsPerClip = 1f / MathF.Max(1e-6f, new Vector3(lightVP.M11, lightVP.M21, lightVP.M31).Length());
        return 1.5f * 2f * unitsPerClip / size;
    }

    public void SetSurface(Material m)
    {
        Raylib.SetShaderValue(_lit, _locBaseColor, m.color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locEmission, Rgb(m.emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSmoothness, Math.Clamp(m.smoothness, 0f, 1f), ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
