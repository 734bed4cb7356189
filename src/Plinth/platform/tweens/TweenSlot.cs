namespace Plinth.Platform.Tweening;

/// <summary>
/// The hot state of one tween, stored by value in the system's slot chunks so that the update walks memory
/// in order. Float tweens keep their whole payload here and update without touching their object.
/// </summary>
internal struct TweenSlot
{
    public const byte Playing = 1;
    public const byte Backwards = 2;
    public const byte RealTime = 4;
    public const byte Started = 8;
    public const byte Complete = 16;
    /// <summary>A float tween the update may step inline: no life to watch, no update callbacks, not endless-incremental.</summary>
    public const byte FastKind = 32;
    /// <summary>Still waiting for its delay (the seconds left are on the tween object).</summary>
    public const byte Waiting = 64;

    /// <summary>A single-loop transform vector tween the update may step without its virtual calls.</summary>
    public const byte VectorKind = 128;

    public const byte FastMask = Playing | Backwards | Started | FastKind | Waiting;
    public const byte FastValue = Playing | Started | FastKind;
    public const byte VectorMask = Playing | Backwards | Started | VectorKind | Waiting;
    public const byte VectorValue = Playing | Started | VectorKind;

    /// <summary>
    /// Seconds played inside the loops (delay excluded); endless tweens fold it back now and then. Kept in double so
    /// that summing a frame's float delta N times lands on N frames' worth, not a hair short of it.
    /// </summary>
    public double Position;
    public float Duration;
    /// <summary>Loops to play; -1 for endless.</summary>
    public int Loops;
    public byte Flags;
    public Ease Ease;
    public LoopType LoopType;

    // Float payload.
    public float From;
    public float Change;
    public object? Subject;
    public Action<object, float>? Setter;

    public readonly bool Has(byte flag) => (Flags & flag) != 0;

    /// <summary>Where the inline step must hand over: the end of the loops, or the fold point of an endless tween.</summary>
    public readonly double InlineEnd => ReachedBy(Loops == 1 ? Duration : Duration * (double)(Loops > 0 ? Loops : 2 * TweenCore.FoldLoops));

    /// <summary>
    /// The position from which <paramref name="end"/> counts as reached. Frame deltas come rounded to float (1/50f is
    /// a little under 0.02), so a duration of whole frames would otherwise end one frame late; a millionth of the
    /// length is far below any frame and far above that rounding.
    /// </summary>
    public static double ReachedBy(double end) => end * (1.0 - 1e-6);

    public void Set(byte flag, bool on)
    {
        if (on) Flags |= flag;
        else Flags = (byte)(Flags & ~flag);
    }
}
