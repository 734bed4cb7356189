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

    /// <summary>Draws the sprites back to front, then the lines and particles, over the lit scene.</summary>
    public void Draw(RenderWorld world, Vector3 eye, Quaternion rotation)
    {
        var sprites = world.SpriteRenderers;
        var emitters = world.ParticleEmitters;
        var lines = world.LineRenderers;
        if (sprites.Count == 0 && emitters.Count == 0 && lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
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
        for (int k = 0; k < n; k++) DrawSprite(sprites[_spriteOrder[k].Index], right, up);

        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.IsVisible) DrawLine(l, eye);
        }
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.IsVisible && e.ParticleCount > 0) DrawParticles(e, right, up);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawSprite(SpriteRenderer s, Vector3 right, Vector3 up)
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

    private static void DrawLine(LineRenderer line, Vector3 eye)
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

    private static void DrawParticles(ParticleEmitter e, Vector3 right, Vector3 up)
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

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        var (r, g, bl, al) = colour.ToBytes();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }
}
