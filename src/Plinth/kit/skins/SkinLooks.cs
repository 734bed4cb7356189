using System.Numerics;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>The one shape a look adds to the body, built from procedural meshes.</summary>
public enum SkinDetail
{
    Tuft,
    Leaf,
    Horns,
    Fin,
    Crown,
    Ears,
    TopHat,
}

/// <summary>A look of the player's body: its colour and one shape detail.</summary>
public sealed record SkinLook(string Name, Color BodyColor, SkinDetail Detail, Color DetailColor);

/// <summary>Every look the game has, made in code; shops and saves name them by <see cref="SkinLook.Name"/>.</summary>
public static class SkinLooks
{
    public static readonly SkinLook Default = new("Berry", Color.ParseHex("#ff4f7b"), SkinDetail.Tuft, Color.ParseHex("#ff8fab"));

    public static readonly IReadOnlyList<SkinLook> All =
    [
        Default,
        new("Mint", Color.ParseHex("#3ccf9a"), SkinDetail.Leaf, Color.ParseHex("#2a8f5f")),
        new("Ember", Color.ParseHex("#ff7a3d"), SkinDetail.Horns, Color.ParseHex("#fff1d6")),
        new("Ocean", Color.ParseHex("#4d8dff"), SkinDetail.Fin, Color.ParseHex("#2c5fc2")),
        new("Sunny", Color.ParseHex("#ffc83d"), SkinDetail.Crown, Color.ParseHex("#e89b12")),
        new("Grape", Color.ParseHex("#9a6cf0"), SkinDetail.Ears, Color.ParseHex("#6c44bd")),
        new("Snow", Color.ParseHex("#eef2f7"), SkinDetail.TopHat, Color.ParseHex("#2b2a3b")),
    ];

    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    /// <summary>The look of that name (exact, case-sensitive), or null.</summary>
    public static SkinLook? Find(string? name)
    {
        foreach (var look in All)
            if (string.Equals(look.Name, name, StringComparison.Ordinal)) return look;
        return null;
    }

    /// <summary>The names, for error messages.</summary>
    public static string Names => string.Join(", ", All.Select(l => l.Name));

    /// <summary>One shared material per colour, so every body of a look is drawn in one batch.</summary>
    public static Material MaterialFor(string role, Color color, float smoothness)
    {
        var key = $"{role} {color.ToHex()}";
        if (!Materials.TryGetValue(key, out var material))
        {
            material = new Material(key, color) { smoothness = smoothness };
            Materials[key] = material;
        }
        return material;
    }

    /// <summary>The detail's parts: where each sits on a body of edge 0.8 centred on its origin, and its mesh.</summary>
    public static IEnumerable<(Vector3 Position, Vector3 Euler, MeshShape Mesh)> Parts(SkinDetail detail)
    {
        const float top = 0.4f;
        switch (detail)
        {
            case SkinDetail.Tuft:
                yield return (new Vector3(0f, top + 0.06f, 0f), Vector3.Zero, MeshShape.Sphere(0.18f));
                yield break;
            case SkinDetail.Leaf:
                yield return (new Vector3(0.04f, top + 0.1f, 0f), new Vector3(0f, 0f, -30f), new MeshShape(MeshKind.Sphere, new Vector3(0.12f, 0.26f, 0.05f)));
                yield break;
            case SkinDetail.Horns:
                yield return (new Vector3(-0.2f, top + 0.08f, 0.05f), new Vector3(0f, 0f, 20f), MeshShape.Cylinder(0.08f, 0.2f, 12));
                yield return (new Vector3(0.2f, top + 0.08f, 0.05f), new Vector3(0f, 0f, -20f), MeshShape.Cylinder(0.08f, 0.2f, 12));
                yield break;
            case SkinDetail.Fin:
                yield return (new Vector3(0f, top + 0.09f, -0.05f), Vector3.Zero, MeshShape.RoundedBox(new Vector3(0.05f, 0.22f, 0.36f), 0.025f));
                yield break;
            case SkinDetail.Crown:
                yield return (new Vector3(0f, top + 0.06f, 0f), Vector3.Zero, MeshShape.Cylinder(0.38f, 0.12f, 10));
                yield break;
            case SkinDetail.Ears:
                yield return (new Vector3(-0.26f, top + 0.02f, 0f), Vector3.Zero, new MeshShape(MeshKind.Sphere, new Vector3(0.2f, 0.2f, 0.1f)));
                yield return (new Vector3(0.26f, top + 0.02f, 0f), Vector3.Zero, new MeshShape(MeshKind.Sphere, new Vector3(0.2f, 0.2f, 0.1f)));
                yield break;
            case SkinDetail.TopHat:
                yield return (new Vector3(0f, top + 0.01f, 0f), Vector3.Zero, MeshShape.Cylinder(0.52f, 0.03f, 24));
                yield return (new Vector3(0f, top + 0.15f, 0f), Vector3.Zero, MeshShape.Cylinder(0.32f, 0.26f, 24));
                yield break;
        }
    }
}
