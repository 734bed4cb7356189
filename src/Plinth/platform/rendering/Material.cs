namespace Plinth.Platform;

/// <summary>
/// How a surface looks under the engine's lit shader: a base colour and an emission added on top of the lighting.
/// </summary>
/// <remarks>
/// Materials are shared assets: renderers that hold the same instance are drawn together (instanced), and changing
/// its colour changes all of them on the next drawn frame. <see cref="SurfaceRenderer.Material"/> gives a renderer its
/// own copy. Content names a material like any settings asset: <c>_material: Painted</c> reads
/// <c>settings/Painted.yaml</c> once and every renderer naming it shares that one instance.
/// </remarks>
public sealed class Material : SettingsAsset
{
    public string name = "Material";
    public Color color = Color.White;
    /// <summary>Light the surface gives off by itself, added after lighting (black: none).</summary>
    public Color emission = Color.Black;
    /// <summary>0 for matte, up to 1 for a tight highlight.</summary>
    public float smoothness = 0.2f;

    public Material() { }

    public Material(string name, Color color)
    {
        this.name = name ?? "Material";
        this.color = color;
    }

    public Material Clone() => new() { name = name, color = color, emission = emission, smoothness = smoothness };

    public override string ToString() => $"Material '{name}' {color.ToHex()}";
}

/// <summary>Shared materials that code registers by name, and the engine's default.</summary>
public static class MaterialLibrary
{
    private static readonly Dictionary<string, Material> ByName = new(StringComparer.Ordinal);

    static MaterialLibrary() => RegisterDefaults();

    /// <summary>The grey material renderers show when none is set.</summary>
    public static Material Default { get; private set; } = null!;

    /// <summary>Adds or replaces the material under its name.</summary>
    public static void Register(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (string.IsNullOrWhiteSpace(material.name)) throw new ArgumentException("A shared material needs a name.");
        ByName[material.name] = material;
    }

    public static bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Material? material) =>
        ByName.TryGetValue(name ?? string.Empty, out material);

    /// <summary>The shared material of that name; an unknown name is refused with an error naming it.</summary>
    public static Material Get(string name) =>
        TryGet(name, out var m) ? m : throw new KeyNotFoundException($"There is no material named '{name}'.");

    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>Forgets every registered material and restores the defaults (between tests, on a content reload).</summary>
    public static void Reset()
    {
        ByName.Clear();
        RegisterDefaults();
    }

    private static void RegisterDefaults()
    {
        Default = new Material("Default", new Color(0.8f, 0.8f, 0.8f));
        Register(Default);
    }
}
