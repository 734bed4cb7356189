using System.Numerics;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>The letter-free symbols that tell which button opens which gate or platform.</summary>
public enum PairGlyph
{
    Circle = 0,
    Triangle = 1,
    Square = 2,
    Plus = 3,
    Diamond = 4,
    Hexagon = 5,
}

/// <summary>
/// Gives each maze button and what it opens one colour and one glyph, drawn on both: the button's cap and the
/// gate's bar take the colour and carry the glyph in white; a platform carries the glyph in the colour.
/// </summary>
/// <remarks>
/// Buttons are marked in letter order (a, b, c, ...), so a level's first button is always the red circle. Colour
/// and glyph change together; with more than six buttons the pairs repeat, colour and glyph each in turn.
/// </remarks>
public static class PairMarks
{
    public const string GlyphName = "Glyph";

    /// <summary>The pair colours: apart in hue, and none near the floor, the paint or the player.</summary>
    public static readonly Color[] Colours =
    [
        Color.ParseHex("#e4572e"), // vermilion
        Color.ParseHex("#2e6fd8"), // blue
        Color.ParseHex("#f0a202"), // amber
        Color.ParseHex("#8e44c4"), // violet
        Color.ParseHex("#4caf1d"), // green
        Color.ParseHex("#d81b7a"), // magenta
    ];

    private static readonly PairGlyph[] GlyphOrder = [PairGlyph.Circle, PairGlyph.Triangle, PairGlyph.Square, PairGlyph.Plus, PairGlyph.Diamond, PairGlyph.Hexagon];

    private static readonly Material GlyphOnColour = new("Glyph", Color.ParseHex("#fbf8ff")) { smoothness = 0.3f };

    /// <summary>The colour and glyph of button <paramref name="letter"/> ('a' to 'z') and its gates and platforms.</summary>
    public static (Color Colour, PairGlyph Glyph) For(char letter)
    {
        int index = char.ToLowerInvariant(letter) - 'a';
        if ((uint)index > 25u) throw new ArgumentOutOfRangeException(nameof(letter), letter, "a button letter is a to z");
        return (Colours[index % Colours.Length], GlyphOrder[index % GlyphOrder.Length]);
    }

    /// <summary>Marks every button, gate and platform of a built maze.</summary>
    public static void Apply(MazeLayout maze)
    {
        var grid = maze.Model?.Grid;
        if (grid is null) return;
        foreach (var (letter, _) in grid.Buttons)
        {
            var (colour, glyph) = For(letter);
            if (maze.ButtonOf(letter) is { } button)
            {
                var cap = button.Transform.Find("Cap");
                // The cap's height: 0.12 in the shipped template; the glyph lies just on top and sinks with it.
                if (cap is not null && Tint(cap, colour) is { } top) AddGlyph(cap, glyph, colour, 0.4f, top, GlyphOnColour);
            }
        }
        for (int row = 0; row < grid.Height; row++)
        {
            for (int col = 0; col < grid.Width; col++)
            {
                var cell = new GridPoint(col, row);
                var feature = grid.FeatureAt(cell);
                if (feature is not (MazeFeature.Gate or MazeFeature.Platform)) continue;
                var (colour, glyph) = For(grid.ButtonLetterAt(cell));
                if (feature == MazeFeature.Gate)
                {
                    var bar = maze.GateAt(cell)?.Transform.Find("Bar");
                    if (bar is not null && Tint(bar, colour) is { } top) AddGlyph(bar, glyph, colour, 0.62f, top, GlyphOnColour);
                }
                else if (maze.ChunkAt(cell) is { } platform && platform.Entity.GetComponent<MeshRenderer>() is { } tile)
                {
                    AddGlyph(platform.Transform, glyph, colour, 0.62f, tile.Mesh.size.Y * 0.5f, new Material("Glyph " + glyph, colour) { smoothness = 0.3f });
                }
            }
        }
    }

    /// <summary>Colours the piece's own material; returns the height of its top above its centre, or null without a mesh.</summary>
    private static float? Tint(Transform piece, Color colour)
    {
        var renderer = piece.Entity.GetComponent<MeshRenderer>();
        if (renderer is null) return null;
        renderer.Material.color = colour;
        return renderer.Mesh.size.Y * 0.5f;
    }

    /// <summary>A flat glyph lying on top of <paramref name="piece"/>, <paramref name="size"/> units across.</summary>
    public static Entity AddGlyph(Transform piece, PairGlyph glyph, Color pairColour, float size, float top, Material material)
    {
        var mark = Engine.CreateEntity(GlyphName, typeof(PairMark));
        var pair = mark.GetComponent<PairMark>()!;
        pair.glyph = glyph;
        pair.colour = pairColour;
        mark.Transform.SetParent(piece, false);
        mark.Transform.LocalPosition = new Vector3(0f, top + 0.006f, 0f);
        const float thickness = 0.01f;
        if (glyph == PairGlyph.Plus)
        {
            // Two bars across each other; the camera looks along a diagonal, so they are laid along the axes.
            AddPart(mark.Transform, MeshShape.Box(size, thickness, size * 0.3f), 0f, material);
            AddPart(mark.Transform, MeshShape.Box(size * 0.3f, thickness, size), 0f, material);
            return mark;
        }
        var (slices, turn, scale) = glyph switch
        {
            PairGlyph.Triangle => (3, 0f, 1.15f),
            PairGlyph.Square => (4, 0f, 1.05f),  // corners on the axes: square on screen under the diagonal camera
            PairGlyph.Diamond => (4, 45f, 1.1f), // turned a quarter: a diamond on screen
            PairGlyph.Hexagon => (6, 0f, 1f),
            _ => (32, 0f, 0.9f),
        };
        AddPart(mark.Transform, MeshShape.Cylinder(size * scale, thickness, slices), turn, material);
        return mark;
    }

    private static void AddPart(Transform mark, MeshShape shape, float yaw, Material material)
    {
        var part = Engine.CreateEntity(GlyphName + " Part");
        part.Transform.SetParent(mark, false);
        part.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = shape;
        renderer.SharedMaterial = material;
    }
}

/// <summary>The pair a glyph shows: on a button, a gate or a platform, the same colour and glyph mean the same button.</summary>
public sealed class PairMark : Component
{
    public PairGlyph glyph;
    public Color colour;
}
