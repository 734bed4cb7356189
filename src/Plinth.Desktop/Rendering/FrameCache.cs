using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// The last frame's opaque 3D picture, kept in a texture so that a frame where little changed redraws only the
/// rectangles where it changed: around what moved, changed material or throws a moving shadow, where it is now and
/// where it was. The unlit, blended things (sprites, lines, particles) are drawn each frame over the window's copy of
/// it, so they never spoil the kept picture.
/// </summary>
/// <remarks>
/// Only what reaches into a rectangle on screen is drawn there (merged members, instanced batches and bodies by their
/// boxes), and fragments outside it are cut by the scissor. Things far apart (the body at one end of the maze, a
/// pulsing marker at the other) get rectangles of their own, up to <see cref="MaxRects"/>, each drawn under its own
/// scissor: a software renderer sets up every triangle that reaches into the scissor on the one thread that submits
/// it, and rasterizes every pixel of it there, so the stretch between them would cost about as much as drawing it.
/// The whole frame is drawn when the camera, the light, the clear colour or the window size changed, when the shadow
/// map moved (a new fit), and when renderers came or went or a material changed its look. The window gets the kept
/// picture's depth with its colour, so the blended things are hidden behind walls as they would be drawn straight
/// after them. Only a window of another size (a high-density screen) needs a copy of its own at the picture's size,
/// sharing its depth, made when first needed. A window that keeps its back buffer between frames (see
/// <see cref="ScreenDamage"/>) needs no kept picture at all: its back buffer is one, and only the plan is made here.
/// </remarks>
internal sealed class FrameCache : IDisposable
{
    /// <summary>Pixels around each changed box's rectangle: the shadow filter's blur and rounding.</summary>
    private const int Padding = 4;

    /// <summary>Rectangles a partial frame is drawn in at most; more are joined.</summary>
    public const int MaxRects = 4;

    /// <summary>
    /// Pixels two rectangles may waste by being drawn as one: about one 64 × 64 tile of the software renderer, less
    /// than the cost of submitting the geometry near them once more for a rectangle of its own.
    /// </summary>
    private const int JoinSlack = 4096;

    // OpenGL's read and draw framebuffer targets and colour buffer bit, for copying the kept picture.
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    private RenderTexture2D _target, _overlay;
    private bool _made, _overlayMade, _valid;
    // Whether the window took the picture's depth at the first try. A driver refuses the copy when the window's depth
    // format differs from the picture's; the blended things are then drawn over a copy, as for a scaled window.
    // PLINTH_WINDOW_DEPTH=0 in the environment takes that way from the start, for comparing pictures.
    private bool _depthCopyChecked;
    private bool _depthCopyRefused = Environment.GetEnvironmentVariable("PLINTH_WINDOW_DEPTH") == "0";
    private Matrix4x4 _view, _projection;
    private LightSettings _light;
    private Color _clear;
    // What changed this frame and last frame, and the rectangles drawn this frame (both joined, clipped to the picture).
    private readonly PixelRect[] _current = new PixelRect[MaxRects];
    private readonly PixelRect[] _previous = new PixelRect[MaxRects];
    private readonly PixelRect[] _rects = new PixelRect[MaxRects];
    private int _currentCount, _previousCount;

    /// <summary>A rectangle of pixels, y up from the bottom row as the graphics library counts them.</summary>
    public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public static readonly PixelRect Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public bool Overlaps(in PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public PixelRect Union(in PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        public PixelRect Clip(int width, int height) => new(Math.Max(X0, 0), Math.Max(Y0, 0), Math.Min(X1, width), Math.Min(Y1, height));
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
    }

    /// <summary>
    /// Adds <paramref name="r"/> to the first <paramref name="count"/> rectangles of <paramref name="rects"/>: joined
    /// with any it overlaps or lies so near that one rectangle around both wastes at most <see cref="JoinSlack"/>
    /// pixels (until none is left to join), and, when the list is full, with the one whose join wastes the least.
    /// Returns the new count; the rectangles never overlap one another, so no pixel is drawn twice.
    /// </summary>
    internal static int AddRect(Span<PixelRect> rects, int count, PixelRect r)
    {
        if (r.IsEmpty) return count;
        for (int k = 0; k < count;)
        {
            var u = r.Union(rects[k]);
            if (!rects[k].Overlaps(r) && u.Area - r.Area - rects[k].Area > JoinSlack) { k++; continue; }
            r = u;
            rects[k] = rects[--count];
            k = 0;
        }
        if (count < rects.Length)
        {
            rects[count] = r;
            return count + 1;
        }
        int best = 0;
        long least = long.MaxValue;
        for (int k = 0; k < count; k++)
        {
            long waste = r.Union(rects[k]).Area - rects[k].Area;
            if (waste < least) (least, best) = (waste, k);
        }
        // The joined rectangle may now reach others: add it again, as a fresh one.
        var joined = r.Union(rects[best]);
        rects[best] = rects[--count];
        return AddRect(rects, count, joined);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public RenderTexture2D Target => _target;

    /// <summary>Frames drawn whole and in part so far, for the frame benchmark.</summary>
    public int FullFrames { get; private set; }
    public int PartialFrames { get; private set; }

    /// <summary>The shares of the picture redrawn, summed over the frames so far (a whole frame counts 1), for the frame benchmark.</summary>
    public double RedrawnShare { get; private set; }

    /// <summary>
    /// What must be drawn this frame: <paramref name="full"/>, or the rectangles of the returned span (none when nothing
    /// changed), which do not overlap. Without <paramref name="keep"/> there is no kept picture (the window's back buffer
    /// is one): only the rectangles are planned.
    /// </summary>
    public ReadOnlySpan<PixelRect> Plan(int width, int height, in Matrix4x4 view, in Matrix4x4 projection, in LightSettings light, Color clear,
        bool forceFull, MeshBatches batches, RenderWorld world, float ground, out bool full, bool keep = true)
    {
        if (keep) EnsureTarget(width, height);
        else if (_made || Width != width || Height != height)
        {
            // The window keeps its back buffer, and that is the kept picture: none of its own.
            Release();
            _valid = false;
            Width = width;
            Height = height;
        }
        full = forceFull || !_valid || batches.Reshuffled || view != _view || projection != _projection || light != _light || clear != _clear;
        _view = view;
        _projection = projection;
        _light = light;
        _clear = clear;
        _currentCount = 0;
        if (!full)
        {
            var viewProjection = view * projection;
            var dir = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            bool shadows = light.Shadows && light.ShadowStrength > 0f;
            var changed = batches.ChangedBoxes;
            for (int i = 0; i < changed.Length && !full; i++)
                full = !Add(changed[i].Box, changed[i].Casts && shadows, viewProjection, dir, ground, width, height);
            var bodies = world.SkinnedMeshRenderers;
            for (int i = 0; i < bodies.Count && !full; i++)
                full = !Add(bodies[i].Bounds, bodies[i].CastShadows && shadows, viewProjection, dir, ground, width, height);
        }
        _valid = true;
        if (full)
        {
            _previousCount = 0;
            _rects[0] = new PixelRect(0, 0, width, height);
            FullFrames++;
            RedrawnShare += 1.0;
            return _rects.AsSpan(0, 1);
        }
        // What changed last frame is drawn again where it was (its old place shows what is there now); this frame's
        // own rectangles are what the next frame draws again.
        _current.AsSpan(0, _currentCount).CopyTo(_rects);
        int count = _currentCount;
        for (int k = 0; k < _previousCount; k++) count = AddRect(_rects, count, _previous[k]);
        _current.AsSpan(0, _currentCount).CopyTo(_previous);
        _previousCount = _currentCount;
        int drawn = 0;
        long pixels = 0;
        for (int k = 0; k < count; k++)
        {
            var r = _rects[k].Clip(width, height);
            if (r.IsEmpty) continue;
            _rects[drawn++] = r;
            pixels += r.Area;
        }
        if (drawn > 0) PartialFrames++;
        RedrawnShare += pixels / ((double)width * height);
        return _rects.AsSpan(0, drawn);
    }

    /// <summary>Forgets the kept picture (the next frame is drawn whole).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Adds the rectangle of a box (and its shadow) to this frame's list; false where the whole frame is simpler (see the other overload).</summary>
    private bool Add(in Bounds box, bool shadow, in Matrix4x4 viewProjection, Vector3 light, float ground, int width, int height)
    {
        var rect = PixelRect.Empty;
        if (!Add(ref rect, box, shadow, viewProjection, light, ground, width, height)) return false;
        _currentCount = AddRect(_current, _currentCount, rect);
        return true;
    }

    /// <summary>
    /// Adds the rectangle of a box on screen (and of its shadow down to the ground, along the light); false when the
    /// box reaches behind the camera or the light grazes the ground, where the whole frame is simpler.
    /// </summary>
    private static bool Add(ref PixelRect rect, in Bounds box, bool shadow, in Matrix4x4 viewProjection, Vector3 light, float ground, int width, int height)
    {
        if (shadow && light.Y > -0.05f) return false;
        var min = box.Min;
        var max = box.Max;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            if (!AddPoint(ref rect, p, viewProjection, width, height)) return false;
            if (!shadow) continue;
            float t = MathF.Max(0f, (p.Y - ground) / -light.Y);
            if (!AddPoint(ref rect, p + light * t, viewProjection, width, height)) return false;
        }
        return true;
    }

    /// <summary>The pixels a box covers on screen (with the padding); false when it reaches behind the camera.</summary>
    public static bool ScreenRect(in Bounds box, in Matrix4x4 viewProjection, int width, int height, out PixelRect rect)
    {
        rect = PixelRect.Empty;
        return Add(ref rect, box, false, viewProjection, -Vector3.UnitY, 0f, width, height);
    }

    private static bool AddPoint(ref PixelRect rect, Vector3 world, in Matrix4x4 viewProjection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-3f) return false;
        float x = (clip.X / clip.W + 1f) * 0.5f * width, y = (clip.Y / clip.W + 1f) * 0.5f * height;
        var point = new PixelRect((int)MathF.Floor(x) - Padding, (int)MathF.Floor(y) - Padding, (int)MathF.Ceiling(x) + Padding, (int)MathF.Ceiling(y) + Padding);
        rect = rect.Union(point);
        return true;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_made && Width == width && Height == height) return;
        Release();
        _target = Raylib.LoadRenderTexture(width, height);
        ColourStorage.StoreInWindowOrder(_target.Texture.Id, width, height);
        Rlgl.FramebufferAttach(_target.Id, _target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _made = true;
        _valid = false;
        Width = width;
        Height = height;
    }

    // The copy for a scaled window: a colour texture of its own and the kept picture's depth buffer (about 2 MB,
    // so a window at the picture's own size never makes it).
    private void EnsureOverlay()
    {
        if (_overlayMade) return;
        _overlay = new RenderTexture2D { Id = Rlgl.LoadFramebuffer(), Depth = _target.Depth };
        _overlay.Texture = _target.Texture;
        unsafe { _overlay.Texture.Id = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1); }
        ColourStorage.StoreInWindowOrder(_overlay.Texture.Id, Width, Height);
        Rlgl.FramebufferAttach(_overlay.Id, _overlay.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_overlay.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferComplete(_overlay.Id);
        _overlayMade = true;
    }

    /// <summary>Starts drawing into the kept picture, limited by <see cref="Scissor"/> unless it is the whole frame.</summary>
    public void Begin(bool full)
    {
        Raylib.BeginTextureMode(_target);
        if (!full) Rlgl.EnableScissorTest();
    }

    /// <summary>Limits what is drawn next (in a partial frame) to <paramref name="rect"/>.</summary>
    public void Scissor(in PixelRect rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
    }

    public void End(bool full)
    {
        if (!full)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// True when the window is at the picture's own size: <see cref="Present"/> then copies the picture's depth too,
    /// and the blended things are drawn straight onto the window; otherwise over a copy (<see cref="BeginOverlay"/>).
    /// </summary>
    public bool PresentsAsIs(int screenWidth, int screenHeight) => screenWidth == Width && screenHeight == Height;

    /// <summary>False once the window has refused the picture's depth (see <see cref="Present"/>).</summary>
    // Where the errors cannot be read a refusal would go unseen (and a refused copy shows no picture), so that way is
    // not taken at all.
    public bool CopiesDepth => !_depthCopyRefused && GlEntryPoints.CanReadErrors;

    /// <summary>Starts drawing the blended things over a copy of the kept picture (shown by <see cref="Present"/>).</summary>
    public void BeginOverlay()
    {
        EnsureOverlay();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _overlay.Id);
        // The library passes the corners through as they are: x0, y0, x1, y1 of both rectangles.
        ShadowCache.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
        Raylib.BeginTextureMode(_overlay);
    }

    public void EndOverlay() => Raylib.EndTextureMode();

    /// <summary>
    /// Copies the kept picture onto the window, opaque (blended particles lowered its alpha): at the window's own size
    /// with its depth when <paramref name="depth"/> (the blended things are drawn next), and otherwise, from the copy
    /// with the blended things when <paramref name="overlay"/>. False when the window refused the depth: nothing was
    /// copied, and the caller draws this frame over a copy instead.
    /// </summary>
    /// <remarks>
    /// At the window's own size the pixels are copied as they are, framebuffer to framebuffer: the same picture as a
    /// textured rectangle, which a software renderer shades on all its threads (about a tenth more processor time per
    /// frame). The kept picture holds its colours in the window's byte order (<see cref="ColourStorage"/>), so the copy
    /// is one of plain memory.
    /// </remarks>
    public bool Present(int screenWidth, int screenHeight, bool depth, bool overlay)
    {
        Rlgl.DrawRenderBatchActive();
        if (PresentsAsIs(screenWidth, screenHeight))
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, overlay && _overlayMade ? _overlay.Id : _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            // The first depth copy is checked once: reading errors may wait for the driver, so not every frame.
            bool check = depth && !_depthCopyChecked;
            if (check) GlEntryPoints.TakeErrors();
            ShadowCache.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, depth ? ColorBufferBit | DepthBufferBit : ColorBufferBit);
            if (check)
            {
                _depthCopyChecked = true;
                _depthCopyRefused = GlEntryPoints.TakeErrors();
            }
            Rlgl.DisableFramebuffer();
            return !(depth && _depthCopyRefused);
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(overlay && _overlayMade ? _overlay.Texture : _target.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    private void Release()
    {
        if (!_made) return;
        if (_overlayMade)
        {
            // Unloading a framebuffer deletes what is attached to it: the copy lets go of the shared depth first.
            Rlgl.FramebufferAttach(_overlay.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.UnloadFramebuffer(_overlay.Id);
            _overlayMade = false;
        }
        Raylib.UnloadRenderTexture(_target);
        _made = false;
    }

    public void Dispose() => Release();
}

/// <summary>
/// Colour textures laid out in the byte order of a window's pixels (blue, green, red, alpha): a software renderer
/// copies between buffers of one layout as plain memory, but converts every pixel, by drawing the picture again, when
/// the layouts differ (about 0.6 ms a frame for a 540 × 960 picture here). A driver may keep its own layout; nothing
/// else changes, since the texture's colours read and draw the same either way.
/// </summary>
internal static unsafe class ColourStorage
{
    private const uint Texture2D = 0x0DE1, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private const int Rgba8 = 0x8058;

    public static void StoreInWindowOrder(uint texture, int width, int height)
    {
        var texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlEntryPoints.Find("glad_glTexImage2D");
        if (texImage2D is null) return;
        Rlgl.EnableTexture(texture);
        texImage2D(Texture2D, 0, Rgba8, width, height, 0, Bgra, UnsignedByte, null);
        Rlgl.DisableTexture();
    }
}
