using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop.Rendering;

/// <summary>The unlit, blended part of the scene: camera-facing or placed sprites, lines and particles, as quads.</summary>
internal sealed class TransparentPass
{
    private struct SpriteKey
    {
        public int Order;
        public float Distance;
        public int Index;
    }

    private struct BackToFront : IComparer<SpriteKey>
    {
        public readonly int Compare(SpriteKey a, SpriteKey b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance);
    }

    private SpriteKey[] _spriteOrder = new SpriteKey[32];

    // The thing being drawn, for the list of what was drawn where (see Draw): its box in the world and how it was
    // drawn; whether its quads go to the library (not while measuring), and the rectangle drawn in, if any.
    private DrawnItems? _items;
    private Matrix4x4 _viewProjection;
    private int _width, _height;
    private Vector3 _min, _max;
    private DrawHash _hash;
    private bool _anyQuad, _emit, _clipped;
    private FrameCache.PixelRect _clip;

    private enum Kind { Sprite, Line, Particles }

    /// <summary>Whether any sprite, line or particle is shown.</summary>
    public bool AnyVisible(RenderWorld world)
    {
        var sprites = world.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i].IsVisible && sprites[i].Color.A > 0f) return true;
        var lines = world.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].IsVisible) return true;
        var emitters = world.ParticleEmitters;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].IsVisible && emitters[i].ParticleCount > 0) return true;
        return false;
    }

    /// <summary>
    /// Draws the sprites back to front, then the lines and particles, over the lit scene. With <paramref name="items"/>,
    /// adds each sprite, line and emitter to it with its box on a screen of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels; with a <paramref name="clip"/>, draws only those whose box reaches into it.
    /// </summary>
    public void Draw(RenderWorld world, Vector3 eye, Quaternion rotation, DrawnItems? items, in Matrix4x4 viewProjection, int width, int height,
        in FrameCache.PixelRect clip = default)
    {
        if (world.SpriteRenderers.Count == 0 && world.ParticleEmitters.Count == 0 && world.LineRenderers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Walk(world, eye, rotation, items, viewProjection, width, height, emit: true, clip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Adds what <see cref="Draw"/> would draw to <paramref name="items"/>, drawing nothing.</summary>
    public void Measure(RenderWorld world, Vector3 eye, Quaternion rotation, DrawnItems items, in Matrix4x4 viewProjection, int width, int height) =>
        Walk(world, eye, rotation, items, viewProjection, width, height, emit: false, default);

    private void Walk(RenderWorld world, Vector3 eye, Quaternion rotation, DrawnItems? items, in Matrix4x4 viewProjection, int width, int height,
        bool emit, in FrameCache.PixelRect clip)
    {
        _items = items;
        _viewProjection = viewProjection;
        _width = width;
        _height = height;
        _clip = clip;
        _clipped = !clip.IsEmpty;
        var sprites = world.SpriteRenderers;
        var emitters = world.ParticleEmitters;
        var lines = world.LineRenderers;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        int n = 0;
        if (_spriteOrder.Length < sprites.Count) _spriteOrder = new SpriteKey[sprites.Count * 2];
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsVisible || s.Color.A <= 0f) continue;
            _spriteOrder[n++] = new SpriteKey { Order = s.SortingOrder, Distance = Vector3.DistanceSquared(eye, s.Transform.Position), Index = i };
        }
        _spriteOrder.AsSpan(0, n).Sort(new BackToFront());
        for (int k = 0; k < n; k++) Item(world, Kind.Sprite, _spriteOrder[k].Index, right, up, eye, emit);
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].IsVisible) Item(world, Kind.Line, i, right, up, eye, emit);
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].IsVisible && emitters[i].ParticleCount > 0) Item(world, Kind.Particles, i, right, up, eye, emit);
        _items = null;
        _emit = false;
    }

    /// <summary>One sprite, line or emitter: measured first where only some of the screen is drawn, then drawn if it reaches there.</summary>
    private void Item(RenderWorld world, Kind kind, int index, Vector3 right, Vector3 up, Vector3 eye, bool emit)
    {
        if (emit && _clipped)
        {
            _emit = false;
            BeginItem();
            Geometry(world, kind, index, right, up, eye);
            if (!_anyQuad || !ItemRect().Overlaps(_clip)) return;
        }
        _emit = emit;
        BeginItem();
        Geometry(world, kind, index, right, up, eye);
        if (_items is not null && _anyQuad) _items.Add(ItemRect(), _hash.Value);
    }

    private void Geometry(RenderWorld world, Kind kind, int index, Vector3 right, Vector3 up, Vector3 eye)
    {
        switch (kind)
        {
            case Kind.Sprite: DrawSprite(world.SpriteRenderers[index], right, up); break;
            case Kind.Line: DrawLine(world.LineRenderers[index], eye); break;
            default: DrawParticles(world.ParticleEmitters[index], right, up); break;
        }
    }

    private void DrawSprite(SpriteRenderer s, Vector3 right, Vector3 up)
    {
        var size = s.Size * 0.5f;
        Vector3 a, b, c, d;
        if (s.FaceCamera)
        {
            var t = s.Transform;
            var scale = t.LossyScale;
            var centre = t.Position;
            var rx = right * size.X * scale.X;
            var uy = up * size.Y * scale.Y;
            a = centre - rx - uy; b = centre + rx - uy; c = centre + rx + uy; d = centre - rx + uy;
        }
        else
        {
            ref readonly var m = ref s.WorldMatrix;
            a = Vector3.Transform(new Vector3(-size.X, -size.Y, 0f), m);
            b = Vector3.Transform(new Vector3(size.X, -size.Y, 0f), m);
            c = Vector3.Transform(new Vector3(size.X, size.Y, 0f), m);
            d = Vector3.Transform(new Vector3(-size.X, size.Y, 0f), m);
        }
        Quad(a, b, c, d, s.Color);
    }

    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        int n = line.PositionCount;
        float half = line.Width * 0.5f;
        if (n < 2 || half <= 0f) return;
        var prev = line.GetWorldPosition(0);
        for (int i = 1; i < n; i++)
        {
            var next = line.GetWorldPosition(i);
            var along = next - prev;
            var toEye = eye - (prev + next) * 0.5f;
            var side = Vector3.Cross(along, toEye);
            float len = side.Length();
            if (len > 1e-8f)
            {
                side *= half / len;
                Quad(prev - side, next - side, next + side, prev + side, line.Color);
            }
            prev = next;
        }
    }

    private void DrawParticles(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float h = p.Size * 0.5f;
            var rx = right * h;
            var uy = up * h;
            Quad(p.Position - rx - uy, p.Position + rx - uy, p.Position + rx + uy, p.Position - rx + uy, e.ColorOf(p));
        }
    }

    private void BeginItem()
    {
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        _hash = default;
        _anyQuad = false;
    }

    /// <summary>The box of the thing's quads on screen (the whole screen where it reaches behind the camera).</summary>
    private FrameCache.PixelRect ItemRect() =>
        FrameCache.ScreenRect(Bounds.FromMinMax(_min, _max), _viewProjection, _width, _height, out var rect) ? rect : new FrameCache.PixelRect(0, 0, _width, _height);

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        var (r, g, bl, al) = colour.ToBytes();
        _min = Vector3.Min(Vector3.Min(Vector3.Min(Vector3.Min(_min, a), b), c), d);
        _max = Vector3.Max(Vector3.Max(Vector3.Max(Vector3.Max(_max, a), b), c), d);
        _anyQuad = true;
        if (_items is not null)
        {
            // Two opposite corners and the colour tell a quad from the camera-facing or placed ones around it.
            _hash.Add(a);
            _hash.Add(c);
            _hash.Add((ulong)r | (ulong)g << 8 | (ulong)bl << 16 | (ulong)al << 24);
        }
        if (!_emit) return;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }
}
