using System.Numerics;

namespace Plinth.Platform.Tweening;

/// <summary>A float read and written through delegates: static ones with a subject object, or plain closures.</summary>
/// <remarks>The subject and setter sit in the slot, so the update writes the value without calling into this object.</remarks>
internal sealed class FloatTween : TweenCore
{
    private static readonly Func<object, float> ClosureGetter = static t => ((FloatTween)t).PlainGetter!();
    private static readonly Action<object, float> ClosureSetter = static (t, v) => ((FloatTween)t).PlainSetter!(v);

    internal Func<object, float>? Getter;
    internal Func<float>? PlainGetter;
    internal Action<float>? PlainSetter;
    internal float EndValue;

    internal void Bind(ref TweenSlot s, object subject, Func<object, float> getter, Action<object, float> setter)
    {
        Getter = getter;
        s.Subject = subject;
        s.Setter = setter;
    }

    internal void Bind(ref TweenSlot s, Func<float> getter, Action<float> setter)
    {
        PlainGetter = getter;
        PlainSetter = setter;
        Bind(ref s, this, ClosureGetter, ClosureSetter);
    }

    internal override byte InlineKind(in TweenSlot s) =>
        Life is null && Owner is null && UpdateCallbacks.Count == 0 && !(s.Loops < 0 && s.LoopType == LoopType.Incremental) ? TweenSlot.FastKind : (byte)0;

    protected internal override bool Startup()
    {
        ref var s = ref Slot;
        s.From = Getter!(s.Subject!);
        s.Change = Relative ? EndValue : EndValue - s.From;
        return true;
    }

    protected internal override void Apply(float eased, long loop)
    {
        ref var s = ref Slot;
        s.Setter!(s.Subject!, s.From + s.Change * (loop + eased));
    }

    protected internal override void OnReset()
    {
        Getter = null;
        PlainGetter = null;
        PlainSetter = null;
    }
}

/// <summary>Which vector of a transform a tween drives.</summary>
internal enum TransformVector : byte { Position, LocalPosition, Scale }

internal static class TransformVectors
{
    public static Vector3 Read(Transform t, TransformVector which) => which switch
    {
        TransformVector.Position => t.Position,
        TransformVector.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    public static void Write(Transform t, TransformVector which, Vector3 value)
    {
        switch (which)
        {
            case TransformVector.Position: t.Position = value; break;
            case TransformVector.LocalPosition: t.LocalPosition = value; break;
            default: t.LocalScale = value; break;
        }
    }
}

/// <summary>
/// What a vector tween animates, kept beside its slot (not on the tween object) so that the update walks the
/// payloads of many vector tweens in order, as a hand-written loop over an array would.
/// </summary>
internal struct VectorPayload
{
    public Transform Transform;
    public Vector3 From;
    public Vector3 Change;
    public TransformVector Which;

    /// <summary>What the tween writes in its first (or only) loop at an eased fraction.</summary>
    public readonly void Write(float eased) => TransformVectors.Write(Transform, Which, From + Change * eased);
}

/// <summary>World or local position, or scale, towards an end vector.</summary>
/// <remarks>The payload lives in the system's payload chunks and is cleared with the slot.</remarks>
internal sealed class VectorTween : TweenCore
{
    internal Vector3 EndValue;

    private ref VectorPayload Payload => ref Host.VectorAt(SlotIndex);

    internal void Bind(Transform transform, TransformVector which)
    {
        ref var v = ref Payload;
        v.Transform = transform;
        v.Which = which;
    }

    protected internal override bool Startup()
    {
        ref var v = ref Payload;
        v.From = TransformVectors.Read(v.Transform, v.Which);
        v.Change = Relative ? EndValue : EndValue - v.From;
        return true;
    }

    protected internal override void Apply(float eased, long loop)
    {
        ref var v = ref Payload;
        TransformVectors.Write(v.Transform, v.Which, v.From + v.Change * (loop + eased));
    }

    internal override byte InlineKind(in TweenSlot s) =>
        Owner is null && UpdateCallbacks.Count == 0 && s.Loops == 1 ? TweenSlot.VectorKind : (byte)0;
}

/// <summary>World or local rotation, in one of the <see cref="RotateMode"/>s.</summary>
internal sealed class RotationTween : TweenCore
{
    internal Transform Transform = null!;
    internal bool Local;
    internal RotateMode Mode;
    internal Vector3 EndValue;
    private Quaternion _from;
    private Vector3 _fromEuler;
    private Vector3 _changeEuler;
    private Vector3 _axis;
    private float _angle;

    private Quaternion Read() => Local ? Transform.LocalRotation : Transform.Rotation;

    private void Write(Quaternion q)
    {
        if (Local) Transform.LocalRotation = q;
        else Transform.Rotation = q;
    }

    protected internal override bool Startup()
    {
        _from = Read();
        _fromEuler = Euler.FromQuaternion(_from);
        switch (Mode)
        {
            case RotateMode.Shortest:
            {
                var to = Euler.ToQuaternion(Relative ? _fromEuler + EndValue : EndValue);
                var delta = Quaternion.Normalize(Quaternion.Conjugate(_from) * to);
                if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
                float w = Math.Clamp(delta.W, -1f, 1f);
                _angle = 2f * MathF.Acos(w);
                float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
                _axis = s < 1e-6f ? Vector3.UnitY : new Vector3(delta.X, delta.Y, delta.Z) / s;
                break;
            }
            case RotateMode.Full:
                _changeEuler = Relative ? EndValue : EndValue - _fromEuler;
                break;
            default:
                _changeEuler = EndValue;
                break;
        }
        return true;
    }

    protected internal override void Apply(float eased, long loop)
    {
        float k = loop + eased;
        switch (Mode)
        {
            case RotateMode.Shortest:
                Write(_angle == 0f ? _from : _from * Quaternion.CreateFromAxisAngle(_axis, _angle * k));
                break;
            case RotateMode.Full:
                Write(Euler.ToQuaternion(_fromEuler + _changeEuler * k));
                break;
            default:
                Write(_from * Euler.ToQuaternion(_changeEuler * k));
                break;
        }
    }

    protected internal override void OnReset() => Transform = null!;
}

/// <summary>The colour, or only the alpha, of a sprite renderer or a UI graphic.</summary>
internal sealed class ColorTween : TweenCore
{
    internal SpriteRenderer? Sprite;
    internal Graphic? Graphic;
    internal bool AlphaOnly;
    internal Color EndValue;
    private Color _from;
    private Color _change;

    private Color Read() => Sprite is not null ? Sprite.Color : Graphic!.Color;

    protected internal override bool Startup()
    {
        _from = Read();
        _change = Relative ? EndValue : EndValue - _from;
        return true;
    }

    protected internal override void Apply(float eased, long loop)
    {
        float k = loop + eased;
        Color c;
        if (AlphaOnly) c = Read().WithAlpha(_from.A + _change.A * k);
        else c = _from + _change * k;
        if (Sprite is not null) Sprite.Color = c;
        else Graphic!.Color = c;
    }

    protected internal override void OnReset()
    {
        Sprite = null;
        Graphic = null;
    }
}

/// <summary>A tween that only waits: delayed calls and sequence intervals.</summary>
internal sealed class WaitTween : TweenCore
{
    protected internal override bool Startup() => true;

    protected internal override void Apply(float eased, long loop) { }
}

/// <summary>A cell of a <see cref="TweenValues"/> block towards an end value, written without a setter.</summary>
/// <remarks>While it plays a plain single loop it is stepped with others of its ease by <see cref="ValueLanes"/>.</remarks>
internal sealed class ValueTween : TweenCore
{
    internal TweenValues Block = null!;
    internal int Cell;
    internal float EndValue;
    internal float From;
    internal float Change;

    public ValueTween() => LaneCandidate = true;

    internal void Bind(TweenValues block, int cell)
    {
        Block = block;
        Cell = cell;
        block.Drivers[cell]++;
    }

    protected internal override bool Startup()
    {
        From = Block.Values[Cell];
        Change = Relative ? EndValue : EndValue - From;
        return true;
    }

    protected internal override void Apply(float eased, long loop) => Block.Values[Cell] = From + Change * (loop + eased);

    protected internal override void OnReset()
    {
        if (Block is not null) Block.Drivers[Cell]--;
        Block = null!;
    }
}
