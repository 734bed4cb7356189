using System.Numerics;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// The directional light's shadows as depth maps on one texel grid: a large map of the still casters, drawn again
/// only when one of them joins or leaves, or the light or its fit changes, and up to four small tiles around the
/// moving casters (the body, a chunk that pops when painted, a gate on its way), drawn every frame.
/// </summary>
/// <remarks>
/// The lit shader takes the nearest depth of the large map and the tiles that cover a texel, which is what one map
/// of every caster would hold, so the picture is the same as drawing everything each frame. When the moving casters
/// need more tiles than there are, they are drawn into the large map for that frame (and it is drawn again on the
/// next). <c>PLINTH_RENDER_CACHE=0</c> in the environment draws every caster into the large map on every frame (and
/// merges no geometry), for comparing pictures.
/// </remarks>
internal sealed class ShadowCache : IDisposable
{
    public const int StillSize = 2048, TileSize = 512, MaxTiles = 4;

    /// <summary>Texels around each moving caster's box: the filter's reach, and room for a body's squash.</summary>
    private const int Margin = 6;

    private readonly ShadowMap _still = new(StillSize);
    private readonly DepthTarget _tiles = new(TileSize * 2, TileSize * 2);
    private readonly Vector4[] _windows = new Vector4[MaxTiles];
    private readonly (int X0, int Y0, int X1, int Y1)[] _rects = new (int, int, int, int)[MaxTiles];
    private ShadowFit _drawnFit;
    private bool _drawn, _stillHoldsMoving;

    public ShadowCache(bool caching) => Caching = caching;

    /// <summary>Whether still casters are kept between frames (see the remarks).</summary>
    public bool Caching { get; }

    /// <summary>False when <c>PLINTH_RENDER_CACHE=0</c> asks for every frame drawn from scratch.</summary>
    public static bool CachingFromEnvironment() => Environment.GetEnvironmentVariable("PLINTH_RENDER_CACHE") != "0";

    public bool Ready => _still.Ready && _tiles.Ready;
    public int Size => StillSize;
    public uint StillTexture => _still.Target.Depth.Id;
    public uint MovingTexture => _tiles.Target.Depth.Id;
    public ShadowMap StillMap => _still;

    /// <summary>The light's view × projection of this frame, for the lit pass.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Per tile in use: its first texel (x, y) in the large map, and its corner (z, w) in the tile texture.</summary>
    public Vector4[] MovingWindows => _windows;

    public int MovingWindowCount { get; private set; }

    /// <summary>Times the large map was drawn, for tests and the frame benchmark.</summary>
    public int StillRedraws { get; private set; }

    /// <summary>Brings the maps up to date for this frame; returns the draw calls made.</summary>
    public int Update(in ShadowFit fit, MeshBatches batches, bool stillSetChanged, BodyMeshes bodies, RenderWorld world, LitShaders shaders)
    {
        ViewProjection = fit.ViewProjection;
        bool anyMoving = batches.MovingCasters > 0;
        int tiles = Caching && anyMoving ? PlaceTiles(batches.MovingBounds) : 0;
        bool apart = tiles > 0;

        int calls = 0;
        bool redraw = !Caching || !_drawn || stillSetChanged || _stillHoldsMoving || !_drawnFit.Equals(fit) || (anyMoving && !apart);
        if (redraw)
        {
            bool withMoving = anyMoving && !apart;
            Raylib.BeginTextureMode(_still.Target);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Draw3D.Begin(fit.View, fit.Projection);
            calls += DrawCasters(batches, still: true, moving: withMoving, bodies, world, shaders.Depth);
            calls += DrawMerged(batches.Merged, shaders.MergedDepth);
            Draw3D.End();
            Raylib.EndTextureMode();
            _stillHoldsMoving = withMoving;
            _drawnFit = fit;
            _drawn = true;
            StillRedraws++;
        }
        MovingWindowCount = tiles;
        if (!apart) return calls;

        Raylib.BeginTextureMode(_tiles.Target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        float scale = StillSize / (float)TileSize;
        for (int k = 0; k < tiles; k++)
        {
            var (x0, y0, _, _) = _rects[k];
            int cornerX = k % 2 * TileSize, cornerY = k / 2 * TileSize;
            _windows[k] = new Vector4(x0, y0, cornerX, cornerY);
            // The tile's texels are the large map's texels from (x0, y0): scale and shift clip x and y to fit it.
            var window = Matrix4x4.Identity;
            window.M11 = scale;
            window.M22 = scale;
            window.M41 = -(x0 * 2f / StillSize - 1f) * scale - 1f;
            window.M42 = -(y0 * 2f / StillSize - 1f) * scale - 1f;
            Draw3D.Begin(fit.View, fit.Projection * window);
            Rlgl.Viewport(cornerX, cornerY, TileSize, TileSize);
            calls += DrawCasters(batches, still: false, moving: true, bodies, world, shaders.Depth);
            Draw3D.End();
        }
        Raylib.EndTextureMode();
        return calls;
    }

    /// <summary>
    /// Groups the moving casters' boxes, as texel rectangles of the large map, into as few tiles as fit them;
    /// 0 when they need more than <see cref="MaxTiles"/>.
    /// </summary>
    private int PlaceTiles(ReadOnlySpan<Bounds> boxes)
    {
        int count = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            box.Extents *= 1.1f;
            var clip = box.Transformed(ViewProjection);
            int x0 = (int)MathF.Floor((clip.Min.X + 1f) * 0.5f * StillSize) - Margin;
            int y0 = (int)MathF.Floor((clip.Min.Y + 1f) * 0.5f * StillSize) - Margin;
            int x1 = (int)MathF.Ceiling((clip.Max.X + 1f) * 0.5f * StillSize) + Margin;
            int y1 = (int)MathF.Ceiling((clip.Max.Y + 1f) * 0.5f * StillSize) + Margin;
            if (x1 - x0 > TileSize || y1 - y0 > TileSize) return 0;
            int k = 0;
            for (; k < count; k++)
            {
                var r = _rects[k];
                int ux0 = Math.Min(r.X0, x0), uy0 = Math.Min(r.Y0, y0), ux1 = Math.Max(r.X1, x1), uy1 = Math.Max(r.Y1, y1);
                if (ux1 - ux0 > TileSize || uy1 - uy0 > TileSize) continue;
                _rects[k] = (ux0, uy0, ux1, uy1);
                break;
            }
            if (k < count) continue;
            if (count == MaxTiles) return 0;
            _rects[count++] = (x0, y0, x1, y1);
        }
        return count;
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
            Raylib.DrawMesh(region.Mesh, depth, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    public void Dispose()
    {
        _still.Dispose();
        _tiles.Dispose();
    }
}
