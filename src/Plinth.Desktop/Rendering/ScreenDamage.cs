using System.Numerics;
using System.Runtime.InteropServices;
using PixelRect = Plinth.Desktop.Rendering.FrameCache.PixelRect;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// Where the window's picture may differ from the frame shown before: the rectangles of the scene that changed (as the
/// kept picture plans them), and the boxes of whatever is drawn over it (sprites, particles, the UI) that came, went,
/// moved or changed. Where the window keeps its back buffer between frames (<see cref="KeepsBackBuffer"/>), that back
/// buffer is the kept picture: the renderer draws only these rectangles again and the window shows only them. A frame
/// the renderer did not account for is shown whole, and the next one drawn whole.
/// </summary>
/// <remarks>
/// Up to <see cref="MaxRects"/> rectangles that do not overlap, in window pixels, y up from the bottom row as the
/// graphics library counts them, joined as the kept picture's are. Each costs a pass over the geometry that reaches
/// it, the blended things and the UI, and a round trip to the display: on the shipped levels three took 0.86–0.98 of
/// the frame of drawing into a picture of its own and copying it onto the window, one 0.89–1.04, four 0.86–1.01.
/// Every <see cref="WholeEvery"/>th frame is drawn and shown whole all the same, in case the screen lost part of the
/// window (another window over it, without a compositor).
/// </remarks>
internal sealed class ScreenDamage
{
    /// <summary>Frames between two drawn and shown whole at the least.</summary>
    public const int WholeEvery = 60;

    /// <summary>Rectangles a frame is drawn in at most; more are joined.</summary>
    public const int MaxRects = 3;

    private readonly PixelRect[] _rects = new PixelRect[MaxRects];
    private int _count;
    private int _width, _height, _sinceWhole;
    private bool _full = true, _accounted, _backBufferHolds;

    /// <summary>Whether the window shows frames in part and keeps its back buffer as it was: set by the window.</summary>
    public bool KeepsBackBuffer { get; set; }

    /// <summary>
    /// Whether the whole picture changed or is to be drawn whole; false means this frame may be drawn in part over
    /// the last, which the back buffer holds whole at this size.
    /// </summary>
    public bool IsFull => _full;

    /// <summary>The rectangles of what changed so far this frame (none when nothing did); they do not overlap.</summary>
    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _count);

    /// <summary>Starts a frame of <paramref name="width"/> × <paramref name="height"/> pixels, with nothing changed yet.</summary>
    public void Begin(int width, int height)
    {
        _count = 0;
        _accounted = false;
        _full = !KeepsBackBuffer || !_backBufferHolds || width != _width || height != _height || ++_sinceWhole >= WholeEvery;
        if (_full) _sinceWhole = 0;
        _width = width;
        _height = height;
    }

    /// <summary>The whole picture may have changed.</summary>
    public void MarkFull() => _full = true;

    /// <summary>The pixels of <paramref name="rect"/> may have changed.</summary>
    public void Add(in PixelRect rect)
    {
        var r = rect.Clip(_width, _height);
        if (!r.IsEmpty) _count = FrameCache.AddRect(_rects, _count, r);
    }

    /// <summary>Says the back buffer no longer holds the last frame (it was swapped): the next frame is drawn whole.</summary>
    public void LoseBackBuffer() => _backBufferHolds = false;

    /// <summary>Says the frame's every change was added and the back buffer holds the whole frame (call last, once it is drawn).</summary>
    public void End() => _accounted = true;

    /// <summary>
    /// What to show of the frame just drawn in a window of <paramref name="width"/> × <paramref name="height"/> pixels:
    /// the rectangles (none when nothing changed), or <paramref name="full"/> when the frame was not accounted for, was
    /// drawn for another size, or changed everywhere. Starts the next frame unaccounted.
    /// </summary>
    public ReadOnlySpan<PixelRect> Take(int width, int height, out bool full)
    {
        full = _full || !_accounted || width != _width || height != _height;
        _backBufferHolds = _accounted && width == _width && height == _height;
        _accounted = false;
        return full ? default : Rects;
    }

    /// <summary>The pixel rectangle of a box in window units, y down from the top (the UI's), with a margin.</summary>
    public static PixelRect FromWindowBox(float x0, float y0, float x1, float y1, int height, float margin)
    {
        if (!(x1 >= x0) || !(y1 >= y0)) return PixelRect.Empty;
        return new PixelRect((int)MathF.Floor(x0 - margin), (int)MathF.Floor(height - y1 - margin),
            (int)MathF.Ceiling(x1 + margin), (int)MathF.Ceiling(height - y0 + margin));
    }
}

/// <summary>
/// The things drawn over the picture in a frame, in drawing order, each as a box on screen and a hash of how it was
/// drawn, against the last frame's: where one differs at its place in the order, both its boxes changed.
/// </summary>
/// <remarks>
/// A steady screen compares equal everywhere and adds nothing. A thing that came or went, or everything after one
/// that did, counts as changed: more shown than needed, never less.
/// </remarks>
internal sealed class DrawnItems
{
    private struct Item
    {
        public PixelRect Box;
        public ulong Hash;
    }

    private Item[] _now = new Item[32], _before = new Item[32];
    private int _nowCount, _beforeCount;
    // Whether each list holds all that its frame drew over the picture.
    private bool _nowWhole, _beforeWhole;

    /// <summary>Starts a frame's list; the last one becomes the one compared against.</summary>
    public void Begin()
    {
        (_now, _before) = (_before, _now);
        _beforeCount = _nowCount;
        _beforeWhole = _nowWhole;
        _nowCount = 0;
        _nowWhole = true;
    }

    public void Add(in PixelRect box, ulong hash)
    {
        if (box.IsEmpty) return;
        if (_nowCount == _now.Length)
        {
            // Both lists grow at once: each is used every other frame, so a screen that first reaches this many
            // things in a frame of the one finds the other already grown when it comes back.
            Array.Resize(ref _now, _now.Length * 2);
            Array.Resize(ref _before, _now.Length);
        }
        _now[_nowCount++] = new Item { Box = box, Hash = hash };
    }

    /// <summary>
    /// Adds to <paramref name="damage"/> both boxes of every thing that differs from the last frame's at its place; all
    /// of the picture when the last frame's list is not whole (<see cref="Forget"/>).
    /// </summary>
    public void AddChanges(ScreenDamage damage)
    {
        if (!_beforeWhole)
        {
            damage.MarkFull();
            return;
        }
        int n = Math.Max(_nowCount, _beforeCount);
        for (int i = 0; i < n; i++)
        {
            bool now = i < _nowCount, before = i < _beforeCount;
            if (now && before && _now[i].Hash == _before[i].Hash && _now[i].Box == _before[i].Box) continue;
            if (now) damage.Add(_now[i].Box);
            if (before) damage.Add(_before[i].Box);
        }
    }

    /// <summary>Says this frame drew over the picture without a list: the next frame has nothing to compare against.</summary>
    public void Forget()
    {
        _nowCount = 0;
        _nowWhole = false;
    }
}

/// <summary>A running hash of what went into drawing one thing (positions, colours, texts): equal draws hash equal.</summary>
internal struct DrawHash
{
    private const ulong Prime = 0x9E3779B97F4A7C15;
    private ulong _h;

    public readonly ulong Value => _h;

    public void Add(ulong v) => _h = BitOperations.RotateLeft((_h ^ v) * Prime, 29);

    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        for (int i = 0; i < words.Length; i++) Add(words[i]);
        for (int i = words.Length * 8; i < bytes.Length; i++) Add(bytes[i]);
        Add((ulong)bytes.Length);
    }

    public void Add<T>(ReadOnlySpan<T> items) where T : unmanaged => Add(MemoryMarshal.AsBytes(items));
}
