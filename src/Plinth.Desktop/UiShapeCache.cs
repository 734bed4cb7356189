using System.Numerics;
using Plinth.Platform;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop;

/// <summary>
/// Everything an element's shapes are built from, apart from where they stand: while it stays equal, the
/// element's triangles are reused and only moved.
/// </summary>
internal readonly record struct UiShapeKey(
    float Width, float Height, float Scale, float PixelsPerUnit,
    bool HasImage, Color Colour, UiSprite Sprite, bool PreserveAspect, bool Rounded, Vector4 Radii,
    float Fill, FillMethod Method, int Origin, bool Clockwise,
    bool HasSlider, Color Track, Color SliderFill, float SliderValue);

/// <summary>
/// Each element's triangles, kept relative to its rectangle's top-left corner until its size, colour, fill,
/// radii, sprite or slider change (<see cref="UiShapeKey"/>); a moved element is only drawn elsewhere.
/// </summary>
/// <remarks>
/// An element's mesh is filled again in place, so a change allocates nothing once the mesh has grown to its shape.
/// Entries of elements that are gone are dropped by <see cref="Prune"/>, which the renderer calls after each scene
/// load, and kept for the next scene's elements with their grown meshes, so reloading a level allocates no meshes.
/// </remarks>
internal sealed class UiShapeCache
{
    private sealed class Entry
    {
        public RectTransform? Owner;
        public UiShapeKey Key;
        public bool Built;
        public readonly UiMesh Mesh = new(4); // grown to its shapes on the first build
    }

    private readonly Dictionary<RectTransform, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // The entries in the order their elements were first drawn, and the gone ones in that order: a level loaded
    // again draws the same elements in the same order, so each takes a mesh grown to its own shape.
    private readonly List<Entry> _order = new();
    private readonly Queue<Entry> _free = new();

    /// <summary>Times an element's triangles were built (a new element or a changed one).</summary>
    public int Builds { get; private set; }

    public int Count => _entries.Count;

    /// <summary>
    /// The mesh of <paramref name="owner"/>'s shapes; <paramref name="stale"/> says it was built for another key and
    /// has been emptied for the caller to fill.
    /// </summary>
    public UiMesh Get(RectTransform owner, in UiShapeKey key, out bool stale)
    {
        if (!_entries.TryGetValue(owner, out var entry))
        {
            entry = _free.Count > 0 ? _free.Dequeue() : new Entry();
            entry.Owner = owner;
            entry.Built = false;
            _entries.Add(owner, entry);
            _order.Add(entry);
        }
        stale = !entry.Built || !entry.Key.Equals(key);
        if (stale)
        {
            entry.Key = key;
            entry.Built = true;
            entry.Mesh.Clear();
            Builds++;
        }
        return entry.Mesh;
    }

    /// <summary>Drops the entries of elements that are destroyed.</summary>
    public void Prune()
    {
        int kept = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var entry = _order[i];
            if (entry.Owner!.IsDestroyed)
            {
                _entries.Remove(entry.Owner);
                entry.Owner = null;
                _free.Enqueue(entry);
            }
            else _order[kept++] = entry;
        }
        _order.RemoveRange(kept, _order.Count - kept);
    }
}
