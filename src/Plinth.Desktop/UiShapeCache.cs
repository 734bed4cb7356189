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
/// Prune also keeps spare entries, half again the most elements ever drawn at once: a replay that shows a few more
/// (a larger random burst of coins) takes those. A kept entry's new element takes the smallest of its mesh and the
/// spare ones that fits its shapes (the scene drew its elements in another order); failing that the mesh is not grown
/// while the element changes from frame to frame (a coin in flight): it is drawn from the build until it holds
/// still, and grown only then.
/// </remarks>
internal sealed class UiShapeCache
{
    private int _frame;

    private sealed class Entry
    {
        public RectTransform? Owner;
        public UiShapeKey Key;
        // Key is of the last build; Built: the mesh holds it.
        public bool Drawn, Built;
        // Taken from the kept ones (a later scene's element), not made for it; Fitted once its mesh was chosen.
        public bool Kept, Fitted;
        // The frame of the last Get: a frame may ask more than once (measured, then drawn in parts).
        public int Frame = -1;
        public UiMesh Mesh = new(4); // grown to its shapes on the first build
    }

    private readonly Dictionary<RectTransform, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // The entries in the order their elements were first drawn, and the gone ones in that order: a level loaded
    // again draws the same elements in the same order, so each takes a mesh grown to its own shape.
    private readonly List<Entry> _order = new();
    private readonly Queue<Entry> _free = new();
    private int _peak;
    private Entry? _building;
    private bool _holdsStill;

    /// <summary>Times an element's triangles were built (a new element or a changed one).</summary>
    public int Builds { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Starts a frame, for telling an element that holds still from one asked for twice in a frame.</summary>
    public void NextFrame() => _frame++;

    /// <summary>
    /// The mesh of <paramref name="owner"/>'s shapes; <paramref name="stale"/> says they must be built again: the
    /// caller builds them and hands them to <see cref="Keep"/>.
    /// </summary>
    public UiMesh Get(RectTransform owner, in UiShapeKey key, out bool stale)
    {
        if (!_entries.TryGetValue(owner, out var entry))
        {
            bool kept = _free.Count > 0;
            entry = kept ? _free.Dequeue() : new Entry();
            entry.Owner = owner;
            entry.Kept = kept;
            entry.Fitted = false;
            entry.Drawn = false;
            entry.Built = false;
            _entries.Add(owner, entry);
            _order.Add(entry);
            if (_entries.Count > _peak) _peak = _entries.Count;
        }
        stale = !entry.Built || !entry.Key.Equals(key);
        bool anotherFrame = entry.Frame != _frame;
        entry.Frame = _frame;
        if (stale)
        {
            // Holding still means the same shapes a frame later, not asked for again within the frame.
            _holdsStill = entry.Drawn && entry.Key.Equals(key) && anotherFrame;
            entry.Key = key;
            entry.Drawn = true;
            entry.Built = false;
            _building = entry;
            Builds++;
        }
        return entry.Mesh;
    }

    /// <summary>Keeps the shapes just built for the element of the last stale <see cref="Get"/>; returns what to draw.</summary>
    public ReadOnlySpan<UiVertex> Keep(UiMesh built)
    {
        var entry = _building!;
        _building = null;
        if (entry.Kept && (!entry.Fitted || built.Count > entry.Mesh.Capacity))
        {
            TradeForFit(entry, built.Count);
            if (built.Count > entry.Mesh.Capacity && !_holdsStill) return built.Vertices;
            entry.Fitted = true;
        }
        entry.Mesh.CopyFrom(built);
        entry.Built = true;
        return entry.Mesh.Vertices;
    }

    /// <summary>
    /// Gives the entry the smallest of its own and the spare meshes that holds <paramref name="count"/> vertices, so
    /// a small element drawn early leaves the large meshes to the large ones.
    /// </summary>
    private void TradeForFit(Entry entry, int count)
    {
        Entry? best = null;
        int fit = entry.Mesh.Capacity >= count ? entry.Mesh.Capacity : int.MaxValue;
        foreach (var spare in _free)
        {
            int capacity = spare.Mesh.Capacity;
            if (capacity >= count && capacity < fit) (best, fit) = (spare, capacity);
        }
        if (best is not null) (entry.Mesh, best.Mesh) = (best.Mesh, entry.Mesh);
    }

    /// <summary>Drops the entries of elements that are destroyed, and tops the spare ones up.</summary>
    public void Prune()
    {
        // Entries no scene took since the last prune go behind the ones freed now, which the next scene takes in order.
        int left = _free.Count;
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
        for (int i = 0; i < left; i++) _free.Enqueue(_free.Dequeue());
        if (_peak == 0) return;
        int target = _peak + Math.Max(4, _peak / 2);
        for (int n = _entries.Count + _free.Count; n < target; n++) _free.Enqueue(new Entry());
        _entries.EnsureCapacity(target);
        _order.EnsureCapacity(target);
    }
}
