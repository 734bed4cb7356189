namespace Plinth.Platform.Tweening;

/// <summary>
/// A block of floats that tweens write straight into, for components that read their animated numbers each frame
/// instead of being told of every change.
/// </summary>
/// <remarks>
/// A tween started with <see cref="Tweens.Float(TweenValues, int, float, float)"/> needs no setter: once it runs,
/// plain single-loop tweens on one block are stepped eight at a time and their values stored side by side, so
/// thousands of them cost about what a hand-written vector loop over arrays costs. Keep the numbers a component
/// animates together in one block (a particle set, a row of bars) so the stores land next to each other.
/// <para>
/// Such tweens have no life of their own: kill them with <see cref="Tweens.Kill(object, bool)"/> on the block when
/// its owner goes. A cell driven by two value tweens at once is still written in their order (the newer last).
/// Tweens stepped together write before the other tweens of the frame: a callback reading a cell sees this frame's
/// value, and a setter tween writing the same cell writes after them whatever its age. A callback that reaches such a
/// tween through its handle (a query, a pause, a restart) after they stepped leaves it as it finds it for the rest
/// of the frame: it has had the frame's step.
/// </para>
/// </remarks>
public sealed class TweenValues
{
    internal readonly float[] Values;
    // Live value tweens per cell: a cell driven by one tween only may be stepped out of the creation order.
    internal readonly int[] Drivers;

    public TweenValues(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Values = new float[length];
        Drivers = new int[length];
    }

    public int Length => Values.Length;

    public float this[int index]
    {
        get => Values[index];
        set => Values[index] = value;
    }

    /// <summary>The values in place: read them in bulk, or set start values before tweens read them.</summary>
    public Span<float> AsSpan() => Values;
}
