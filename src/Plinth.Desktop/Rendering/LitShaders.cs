using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using Material = Plinth.Platform.Material;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// The lit and the depth-only programs as raylib materials, each for instanced meshes and for merged still geometry,
/// and the lit programs' uniforms.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    public const int ShadowSlot = 7, SceneDepthSlot = 6;

    /// <summary>One lit program and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int BaseColor, Emission, Smoothness, LightDirection, LightColor, Sky, Ground, ViewPosition, LightVP,
            ShadowMap, ShadowSize, ShadowStrength, NormalOffset, SceneDepth;

        public LitProgram(Shader shader)
        {
            Shader = shader;
            BaseColor = Raylib.GetShaderLocation(shader, "baseColor");
            Emission = Raylib.GetShaderLocation(shader, "emission");
            Smoothness = Raylib.GetShaderLocation(shader, "smoothness");
            LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Sky = Raylib.GetShaderLocation(shader, "skyColor");
            Ground = Raylib.GetShaderLocation(shader, "groundColor");
            ViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
            LightVP = Raylib.GetShaderLocation(shader, "lightVP");
            ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
            ShadowSize = Raylib.GetShaderLocation(shader, "shadowSize");
            ShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
            NormalOffset = Raylib.GetShaderLocation(shader, "normalOffset");
            SceneDepth = Raylib.GetShaderLocation(shader, "sceneDepth");
        }
    }

    private readonly LitProgram _lit;
    private readonly Shader _depth;
    // Made when the first region of merged geometry is drawn: start-up compiles only what the first frame needs.
    private LitProgram? _merged;
    private Shader _mergedDepth;
    private Raylib_cs.Material _mergedLit, _mergedDepthMaterial;

    public LitShaders()
    {
        _lit = new LitProgram(LoadInstanced(ShaderSources.LitVertex, ShaderSources.LitFragment));
        _depth = LoadInstanced(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        Lit = MaterialOf(_lit.Shader);
        Depth = MaterialOf(_depth);
    }

    public Raylib_cs.Material Lit, Depth;

    /// <summary>The lit program of merged geometry; its lighting is that of the frame's last <see cref="SetLighting"/>.</summary>
    public Raylib_cs.Material MergedLit
    {
        get
        {
            EnsureMerged();
            return _mergedLit;
        }
    }

    public Raylib_cs.Material MergedDepth
    {
        get
        {
            EnsureMerged();
            return _mergedDepthMaterial;
        }
    }

    private void EnsureMerged()
    {
        if (_merged is not null) return;
        _merged = new LitProgram(LoadPlain(ShaderSources.MergedVertex, ShaderSources.LitFragment));
        _mergedDepth = LoadPlain(ShaderSources.MergedDepthVertex, ShaderSources.DepthFragment);
        _mergedLit = MaterialOf(_merged.Shader);
        _mergedDepthMaterial = MaterialOf(_mergedDepth);
        // Merged geometry brings its colour per vertex; its surface uniforms other than colour are set per region.
        Raylib.SetShaderValue(_merged.Shader, _merged.BaseColor, Vector4.One, ShaderUniformDataType.Vec4);
        if (_lightingSet) SetLighting(_merged, _lastLight, _lastEye, _lastShadows, _lastSceneDepth);
    }

    // This frame's lighting, for a merged program made after SetLighting ran.
    private LightSettings _lastLight;
    private Vector3 _lastEye;
    private ShadowCache? _lastShadows;
    private bool _lightingSet;
    private uint _lastSceneDepth;

    private static Raylib_cs.Material MaterialOf(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>Loads an instanced program, failing loudly when the driver refuses it.</summary>
    public static Shader LoadInstanced(string vertex, string fragment)
    {
        var shader = LoadPlain(vertex, fragment);
        // The library sends instance matrices to the attribute at the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        return shader;
    }

    private static Shader LoadPlain(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The renderer's shaders did not compile (see the lines above).");
        return shader;
    }

    /// <summary>The light, the eye and the shadow maps of this frame; <paramref name="shadows"/> null draws without shadows.</summary>
    public void SetLighting(in LightSettings light, Vector3 eye, ShadowCache? shadows, uint sceneDepth)
    {
        SetLighting(_lit, light, eye, shadows, sceneDepth);
        if (_merged is not null) SetLighting(_merged, light, eye, shadows, sceneDepth);
        (_lastLight, _lastEye, _lastShadows, _lastSceneDepth, _lightingSet) = (light, eye, shadows, sceneDepth, true);
        if (shadows is not null) Bind(ShadowSlot, shadows.Texture);
        if (sceneDepth != 0) Bind(SceneDepthSlot, sceneDepth);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetLighting(LitProgram p, in LightSettings light, Vector3 eye, ShadowCache? shadows, uint sceneDepth)
    {
        var shader = p.Shader;
        var dir = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        var lightColor = Rgb(light.Color) * light.Intensity;
        Raylib.SetShaderValue(shader, p.LightDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Sky, Rgb(light.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.Ground, Rgb(light.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.ViewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.ShadowStrength, shadows is not null ? light.ShadowStrength : 0f, ShaderUniformDataType.Float);
        if (shadows is not null)
        {
            var lightVP = shadows.ViewProjection;
            Raylib.SetShaderValueMatrix(shader, p.LightVP, Matrix4x4.Transpose(lightVP));
            Raylib.SetShaderValue(shader, p.ShadowSize, (float)ShadowCache.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, p.NormalOffset, NormalOffset(lightVP, ShadowCache.Size), ShaderUniformDataType.Float);
            SetSampler(shader, p.ShadowMap, ShadowSlot);
        }
        if (sceneDepth != 0) SetSampler(shader, p.SceneDepth, SceneDepthSlot);
    }

    /// <summary>Unbinds the textures <see cref="SetLighting"/> bound, so 2D drawing after the 3D scene starts clean.</summary>
    public static void UnbindTextures()
    {
        foreach (int slot in (ReadOnlySpan<int>)[ShadowSlot, SceneDepthSlot])
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetSampler(Shader shader, int location, int slot)
    {
        if (location >= 0) Raylib.SetShaderValue(shader, location, slot, ShaderUniformDataType.Int);
    }

    private static void Bind(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
    }

    /// <summary>One and a half shadow-map texels in world units.</summary>
    private static float NormalOffset(in Matrix4x4 lightVP, int size)
    {
        float unitsPerClip = 1f / MathF.Max(1e-6f, new Vector3(lightVP.M11, lightVP.M21, lightVP.M31).Length());
        return 1.5f * 2f * unitsPerClip / size;
    }

    /// <summary>The surface of the instanced meshes drawn next.</summary>
    public void SetSurface(Material m)
    {
        var shader = _lit.Shader;
        Raylib.SetShaderValue(shader, _lit.BaseColor, m.color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _lit.Emission, Rgb(m.emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lit.Smoothness, Math.Clamp(m.smoothness, 0f, 1f), ShaderUniformDataType.Float);
    }

    /// <summary>The surface of the merged geometry drawn next, less its colour (which each vertex brings).</summary>
    public void SetMergedSurface(Color emission, float smoothness)
    {
        EnsureMerged();
        var shader = _merged!.Shader;
        Raylib.SetShaderValue(shader, _merged.Emission, Rgb(emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _merged.Smoothness, Math.Clamp(smoothness, 0f, 1f), ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_depth);
        if (_merged is null) return;
        Raylib.UnloadShader(_merged.Shader);
        Raylib.UnloadShader(_mergedDepth);
    }
}
