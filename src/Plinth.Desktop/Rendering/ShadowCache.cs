using System.Runtime.InteropServices;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// The directional light's shadows in one depth map that keeps the still casters between frames: they are drawn again
/// only when one of them joins or leaves, or the light or its fit changes. The moving casters (the body, a chunk that
/// pops when painted, a gate on its way) are added in each frame, inside rectangles whose still depths are first put
/// aside in a small map and put back the next frame.
/// </summary>
/// <remarks>
/// The map is then exactly what one map of every caster drawn each frame would hold (the same projection, the nearer
/// depth wins), so the lit pass reads one map with no per-fragment choice of tiles, and only the moving casters'
/// rectangles are kept twice instead of the whole map. A rectangle that does not fit in the small map (moving casters
/// covering much of the map) gets its still casters drawn again, inside it, the next frame.
/// The moving casters are not drawn into the large map itself but into a small working map of the same texels (a
/// copy of the still depths put aside), which is then copied into place: a software renderer hands out a drawing's
/// tiles one at a time under a lock, every tile of the target whether drawn or not, so a drawing into the 2048² map
/// costs about a millisecond for its 1,024 tiles however little it covers, and one into the small map a sixteenth of
/// that. Copies between depth maps of one format are plain copies of memory.
/// <c>PLINTH_RENDER_CACHE=0</c> in the environment draws every caster into the map on every frame (and merges no
/// geometry), for comparing pictures.
/// </remarks>
internal sealed partial class ShadowCache : IDisposable
{
    public const int Size = 2048;

    /// <summary>Rectangles kept apart at most; more are drawn as one around them all.</summary>
    private const int MaxRects = 8;

    /// <summary>Texels around each moving caster's box: the filter's reach, and room for a body's squash.</summary>
    private const int Margin = 6;

    /// <summary>Texels a side of the map that holds the still depths under the moving casters' rectangles.</summary>
    internal const int AsideSize = 512;

    // OpenGL's read and draw framebuffer targets and depth buffer bit, for copying depth between the maps.
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100;

    private readonly ShadowMap _map = new(Size);
    private readonly DepthTarget? _aside;
    // Where the moving casters are drawn over a copy of the put-aside still depths, laid out as in the aside map.
    private readonly DepthTarget? _work;
    private readonly TexelRect[] _rects = new TexelRect[MaxRects];
    // Last frame's rectangles, and where each one's still depths were put aside (X < 0: they did not fit; draw them again).
    private readonly TexelRect[] _drawn = new TexelRect[MaxRects];
    private readonly (int X, int Y)[] _asideAt = new (int, int)[MaxRects];
    private int _rectCount, _drawnCount;
    private ShadowFit _drawnFit;
    private bool _stillDrawn;

    /// <summary>A rectangle of the maps' texels, [X0, X1) × [Y0, Y1).</summary>
    internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
    {
        public int Area => (X1 - X0) * (Y1 - Y0);
        public bool Overlaps(in TexelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public TexelRect Union(in TexelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }

    public ShadowCache(bool caching)
    {
        Caching = caching;
        // Drawing every caster each frame keeps nothing aside.
        if (!caching) return;
        _aside = new DepthTarget(AsideSize, AsideSize, sixteenBit: true);
        _work = new DepthTarget(AsideSize, AsideSize, sixteenBit: true);
    }

    /// <summary>Whether still casters are kept between frames (see the remarks).</summary>
    public bool Caching { get; }

    /// <summary>False when <c>PLINTH_RENDER_CACHE=0</c> asks for every frame drawn from scratch.</summary>
    public static bool CachingFromEnvironment() => Environment.GetEnvironmentVariable("PLINTH_RENDER_CACHE") != "0";

    public bool Ready => _map.Ready && (_aside is null || _aside.Ready) && (_work is null || _work.Ready);

    /// <summary>The map the lit pass samples.</summary>
    public uint Texture => _map.Target.Depth.Id;

    public ShadowMap Map => _map;

    /// <summary>The light's view × projection of this frame, for the lit pass.</summary>
    public System.Numerics.Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Times the still casters were drawn over the whole map, for tests and the frame benchmark.</summary>
    public int StillRedraws { get; private set; }

    /// <summary>
    /// True when the last <see cref="Update"/> changed the map outside the moving casters' rectangles (the
    /// first frame, a new fit), so the whole picture may differ.
    /// </summary>
    public bool ChangedEverywhere { get; private set; }

    /// <summary>
    /// Marks the kept still depths out of date: the still casters changed in a frame whose shadows were not drawn
    /// (shadows off, nothing in view), so the next <see cref="Update"/> draws them again even with the same fit.
    /// </summary>
    public void StillChangedUnseen() => _stillDrawn = false;

    /// <summary>Brings the maps up to date for this frame; returns the draw calls made.</summary>
    public int Update(in ShadowFit fit, MeshBatches batches, bool stillSetChanged, BodyMeshes bodies, RenderWorld world, LitShaders shaders)
    {
        ViewProjection = fit.ViewProjection;
        bool anyMoving = batches.MovingCasters > 0;
        bool newFit = !_stillDrawn || !_drawnFit.Equals(fit);
        ChangedEverywhere = newFit || !Caching;
        int calls = 0;
        if (!Caching)
        {
            Raylib.BeginTextureMode(_map.Target);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Draw3D.Begin(fit.View, fit.Projection);
            calls += DrawCasters(batches, still: true, moving: true, bodies, world, shaders.Depth);
            Draw3D.End();
            Raylib.EndTextureMode();
            StillRedraws++;
            return calls;
        }

        if (newFit || stillSetChanged)
        {
            Raylib.BeginTextureMode(_map.Target);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Draw3D.Begin(fit.View, fit.Projection);
            calls += DrawStill(batches, bodies, world, shaders);
            Draw3D.End();
            Raylib.EndTextureMode();
            _drawnFit = fit;
            _stillDrawn = true;
            StillRedraws++;
        }
        else
            calls += RestoreDrawn(batches, bodies, world, shaders, fit);

        // The map holds only still depths now: put aside what the moving casters will cover, then draw them there.
        _rectCount = anyMoving ? PlaceRects(batches.MovingBounds) : 0;
        PutAside();
        if (_rectCount == 0) return calls;
        calls += DrawMovingAside(batches, bodies, world, shaders, fit);
        calls += DrawMovingInPlace(batches, bodies, world, shaders, fit);
        return calls;
    }

    /// <summary>
    /// Draws the moving casters of the rectangles that were put aside into the working map, over a copy of their still
    /// depths there, and copies the result into the map.
    /// </summary>
    private int DrawMovingAside(MeshBatches batches, BodyMeshes bodies, RenderWorld world, LitShaders shaders, in ShadowFit fit)
    {
        int calls = 0;
        bool any = false;
        for (int k = 0; k < _rectCount && !any; k++) any = _asideAt[k].X >= 0;
        if (!any) return 0;
        for (int k = 0; k < _rectCount; k++)
        {
            var (x, y) = _asideAt[k];
            if (x >= 0) Blit(_aside!, x, y, _work!.Target.Id, x, y, _rects[k].X1 - _rects[k].X0, _rects[k].Y1 - _rects[k].Y0);
        }
        Raylib.BeginTextureMode(_work!.Target);
        Rlgl.EnableScissorTest();
        for (int k = 0; k < _rectCount; k++)
        {
            var (x, y) = _asideAt[k];
            if (x < 0) continue;
            var r = _rects[k];
            Rlgl.DrawRenderBatchActive();
            Rlgl.Scissor(x, y, r.X1 - r.X0, r.Y1 - r.Y0);
            Draw3D.Begin(fit.View, fit.Projection * ToWork(r, x, y));
            calls += DrawCasters(batches, still: false, moving: true, bodies, world, shaders.Depth);
            Draw3D.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        for (int k = 0; k < _rectCount; k++)
        {
            var (x, y) = _asideAt[k];
            var r = _rects[k];
            if (x >= 0) Blit(_work.Target.Id, x, y, _map.Target.Id, r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        }
        return calls;
    }

    /// <summary>Draws the moving casters of the rectangles that did not fit aside straight into the map.</summary>
    private int DrawMovingInPlace(MeshBatches batches, BodyMeshes bodies, RenderWorld world, LitShaders shaders, in ShadowFit fit)
    {
        int calls = 0;
        bool drawing = false;
        for (int k = 0; k < _rectCount; k++)
        {
            if (_asideAt[k].X >= 0) continue;
            if (!drawing)
            {
                Raylib.BeginTextureMode(_map.Target);
                Draw3D.Begin(fit.View, fit.Projection);
                Rlgl.EnableScissorTest();
                drawing = true;
            }
            // The casters write only inside the rectangles that the next frame puts back.
            var r = _rects[k];
            Rlgl.DrawRenderBatchActive();
            Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            calls += DrawCasters(batches, still: false, moving: true, bodies, world, shaders.Depth);
        }
        if (!drawing) return calls;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Draw3D.End();
        Raylib.EndTextureMode();
        return calls;
    }

    /// <summary>
    /// Moves clip space so that the map's texels of <paramref name="r"/> land on the working map's texels at
    /// (<paramref name="x"/>, <paramref name="y"/>), the same size: depth is untouched, so the depths drawn there are
    /// those the map itself would get.
    /// </summary>
    internal static System.Numerics.Matrix4x4 ToWork(in TexelRect r, int x, int y)
    {
        // A texel u of the map is u - X0 + x of the working map: ndc' = (ndc + 1) * Size / AsideSize + 2 (x - X0) / AsideSize - 1.
        const float scale = (float)Size / AsideSize;
        float offsetX = scale + 2f * (x - r.X0) / AsideSize - 1f;
        float offsetY = scale + 2f * (y - r.Y0) / AsideSize - 1f;
        // Row vectors: x' = scale x + offsetX w, y' = scale y + offsetY w.
        return new System.Numerics.Matrix4x4(
            scale, 0f, 0f, 0f,
            0f, scale, 0f, 0f,
            0f, 0f, 1f, 0f,
            offsetX, offsetY, 0f, 1f);
    }

    /// <summary>Puts last frame's rectangles back to their still depths: copied from aside, or drawn again.</summary>
    private int RestoreDrawn(MeshBatches batches, BodyMeshes bodies, RenderWorld world, LitShaders shaders, in ShadowFit fit)
    {
        int calls = 0;
        bool drawing = false;
        for (int k = 0; k < _drawnCount; k++)
        {
            var r = _drawn[k];
            var (x, y) = _asideAt[k];
            if (x >= 0)
            {
                Blit(_aside!, x, y, _map.Target.Id, r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
                continue;
            }
            if (!drawing)
            {
                Raylib.BeginTextureMode(_map.Target);
                Rlgl.EnableScissorTest();
                drawing = true;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Draw3D.Begin(fit.View, fit.Projection);
            calls += DrawStill(batches, bodies, world, shaders);
            Draw3D.End();
        }
        if (drawing)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
        }
        _drawnCount = 0;
        return calls;
    }

    /// <summary>
    /// Copies the still depths under this frame's rectangles aside, packed in rows; a rectangle that does not fit is
    /// marked to be drawn again instead.
    /// </summary>
    private void PutAside()
    {
        int x = 0, y = 0, row = 0;
        for (int k = 0; k < _rectCount; k++)
        {
            var r = _rects[k];
            int w = r.X1 - r.X0, h = r.Y1 - r.Y0;
            if (x + w > AsideSize)
            {
                x = 0;
                y += row;
                row = 0;
            }
            _drawn[k] = r;
            if (w > AsideSize || y + h > AsideSize)
            {
                _asideAt[k] = (-1, -1);
                continue;
            }
            Blit(_map.Target.Id, r.X0, r.Y0, _aside!, x, y, w, h);
            _asideAt[k] = (x, y);
            x += w;
            row = Math.Max(row, h);
        }
        _drawnCount = _rectCount;
    }

    private int DrawStill(MeshBatches batches, BodyMeshes bodies, RenderWorld world, LitShaders shaders) =>
        DrawCasters(batches, still: true, moving: false, bodies, world, shaders.Depth) + DrawMerged(batches.Merged, shaders.MergedDepth);

    private static void Blit(DepthTarget from, int fromX, int fromY, uint to, int toX, int toY, int width, int height) =>
        Blit(from.Target.Id, fromX, fromY, to, toX, toY, width, height);

    private static void Blit(uint from, int fromX, int fromY, DepthTarget to, int toX, int toY, int width, int height) =>
        Blit(from, fromX, fromY, to.Target.Id, toX, toY, width, height);

    private static void Blit(uint from, int fromX, int fromY, uint to, int toX, int toY, int width, int height)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // The library passes the corners through as they are: x0, y0, x1, y1 of both rectangles.
        BlitFramebuffer(fromX, fromY, fromX + width, fromY + height, toX, toY, toX + width, toY + height, DepthBufferBit);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// The moving casters' boxes as texel rectangles of the maps, overlapping ones joined; all in one around them when
    /// there are more than <see cref="MaxRects"/>, and the whole map when that covers more than a quarter of it.
    /// </summary>
    internal int PlaceRects(ReadOnlySpan<Bounds> boxes) => PlaceRects(boxes, ViewProjection, _rects);

    internal static int PlaceRects(ReadOnlySpan<Bounds> boxes, in System.Numerics.Matrix4x4 viewProjection, Span<TexelRect> rects)
    {
        int count = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            box.Extents *= 1.1f;
            var clip = box.Transformed(viewProjection);
            var r = new TexelRect(
                Math.Max(0, (int)MathF.Floor((clip.Min.X + 1f) * 0.5f * Size) - Margin),
                Math.Max(0, (int)MathF.Floor((clip.Min.Y + 1f) * 0.5f * Size) - Margin),
                Math.Min(Size, (int)MathF.Ceiling((clip.Max.X + 1f) * 0.5f * Size) + Margin),
                Math.Min(Size, (int)MathF.Ceiling((clip.Max.Y + 1f) * 0.5f * Size) + Margin));
            if (r.X1 <= r.X0 || r.Y1 <= r.Y0) continue;
            // Joining two may make the union meet a third: join until none overlap.
            for (int k = 0; k < count;)
            {
                if (!rects[k].Overlaps(r)) { k++; continue; }
                r = r.Union(rects[k]);
                rects[k] = rects[--count];
                k = 0;
            }
            if (count == rects.Length)
            {
                for (int k = 0; k < count; k++) r = r.Union(rects[k]);
                count = 0;
            }
            rects[count++] = r;
        }
        int area = 0;
        for (int k = 0; k < count; k++) area += rects[k].Area;
        if (area * 4 <= Size * Size) return count;
        rects[0] = new TexelRect(0, 0, Size, Size);
        return 1;
    }

    private static int DrawCasters(MeshBatches batches, bool still, bool moving, BodyMeshes bodies, RenderWorld world, Raylib_cs.Material depth)
    {
        int calls = 0;
        var all = batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (still && b.StillCasterCount > 0)
            {
                Raylib.DrawMeshInstanced(b.Entry.Mesh, depth, b.StillCasters, b.StillCasterCount);
                calls++;
            }
            if (moving && b.MovingCasterCount > 0)
            {
                Raylib.DrawMeshInstanced(b.Entry.Mesh, depth, b.MovingCasters, b.MovingCasterCount);
                calls++;
            }
        }
        if (moving) calls += bodies.Draw(world, visibleOnly: false, depth, lit: null);
        return calls;
    }

    private static int DrawMerged(MergedRegions merged, Raylib_cs.Material depth)
    {
        int calls = 0;
        var regions = merged.All;
        for (int i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            if (!region.Uploaded || !region.Key.Casts) continue;
            Raylib.DrawMesh(region.Mesh, depth, Matrix4x4Identity);
            calls++;
        }
        return calls;
    }

    // The binding's own declaration of this call takes no arguments; the native one takes the two rectangles and the buffers.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    internal static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private static readonly System.Numerics.Matrix4x4 Matrix4x4Identity = System.Numerics.Matrix4x4.Identity;

    public void Dispose()
    {
        _map.Dispose();
        _aside?.Dispose();
        _work?.Dispose();
    }
}
