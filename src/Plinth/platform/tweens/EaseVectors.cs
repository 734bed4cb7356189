/*
 * Evaluates the ease curves on eight floats at once, mirroring the scalar formulas in EaseCurves.
 * Each curve is a stateless struct implementing IEaseVector, so generic code can take the curve as
 * a type argument and call its static Evaluate without an instance. Lanes can't branch separately,
 * so piecewise curves compute all their pieces and pick one per lane, through Halves for the InOut
 * curves and inside Bounce for the bounces. The switch at the end maps an Ease value to its struct
 * and returns the input unchanged for an unknown value. Nothing here clamps, so callers must deal
 * with fractions at or beyond 0 and 1 themselves.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector256<float>;

namespace Plinth.Platform.Tweening;

/// <summary>One ease curve over eight fractions at once, for fractions strictly inside (0, 1).</summary>
/// <remarks>A struct per curve, so a loop generic over it has the curve inlined.</remarks>
internal interface IEaseVector
{
    /// <summary>
    /// Being static abstract, this is called on the type parameter itself. Implementations rely on
    /// the open range: InExpo at 0 would give 2^-10, about 0.00098, where the scalar version
    /// returns exactly 0.
    /// </summary>
    static abstract V Evaluate(V t);
}

/// <summary>The curves of <see cref="EaseCurves"/>, eight lanes at a time (to a few float ulps of the scalar ones).</summary>
internal static class EaseVectors
{
    /// <summary>
    /// These four constants repeat the private ones in EaseCurves; change both sets together, or
    /// the vector and scalar curves drift apart.
    /// </summary>
    private const float BackS = 1.70158f;
    private const float BackS2 = BackS * 1.525f;
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;
    /// <summary>
    /// Natural logarithm of 2, which lets Exp2 use the identity 2^x = e^(x·ln 2).
    /// </summary>
    private const float Ln2 = 0.6931472f;

    /// <summary>
    /// Copies one scalar into all eight lanes, so the formulas below can mix constants with
    /// vectors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V C(float x) => Vector256.Create(x);

    /// <summary>2 to the power of each lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static V Exp2(V x) => Vector256.Exp(x * C(Ln2));

    /// <summary>Chooses <paramref name="low"/> in the first half of the curve, <paramref name="high"/> in the second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static V Halves(V t, V low, V high) => Vector256.ConditionalSelect(Vector256.LessThan(t, C(0.5f)), low, high);

    /// <summary>
    /// Computes all four parabolas for every lane, then selects by threshold. At t = 0.5 the second
    /// arc applies (0.364 to 0.727): u = -0.04545, so the result is 0.015625 + 0.75 = 0.765625.
    /// </summary>
    public static V Bounce(V t)
    {
        const float n = 7.5625f, d = 2.75f;
        var a = n * t * t;
        var u = t - C(1.5f / d);
        var b = n * u * u + C(0.75f);
        u = t - C(2.25f / d);
        var c = n * u * u + C(0.9375f);
        u = t - C(2.625f / d);
        var e = n * u * u + C(0.984375f);
        // The selects run from the widest threshold to the narrowest, so the narrowest match wins.
        // In reverse order, t < 2.5/d would overwrite lanes that belong to the first two arcs.
        var r = Vector256.ConditionalSelect(Vector256.LessThan(t, C(2.5f / d)), c, e);
        r = Vector256.ConditionalSelect(Vector256.LessThan(t, C(2f / d)), b, r);
        return Vector256.ConditionalSelect(Vector256.LessThan(t, C(1f / d)), a, r);
    }

    public struct Linear : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => t; }
    public struct InSine : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => C(1f) - Vector256.Cos(t * C(MathF.PI * 0.5f)); }
    public struct OutSine : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => Vector256.Sin(t * C(MathF.PI * 0.5f)); }
    public struct InOutSine : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => C(0.5f) - C(0.5f) * Vector256.Cos(C(MathF.PI) * t); }

    public struct InQuad : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => t * t; }
    public struct OutQuad : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) { var u = C(1f) - t; return C(1f) - u * u; } }
    /// <summary>
    /// The factor 2 makes the halves meet: at t = 0.5 both give 0.5. The cubic, quart and quint
    /// versions use 4, 8 and 16 for the same reason, so the factor has to follow the power.
    /// </summary>
    public struct InOutQuad : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) { var u = C(1f) - t; return Halves(t, C(2f) * t * t, C(1f) - C(2f) * u * u); }
    }

    public struct InCubic : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => t * t * t; }
    public struct OutCubic : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) { var u = C(1f) - t; return C(1f) - u * u * u; } }
    public struct InOutCubic : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) { var u = C(1f) - t; return Halves(t, C(4f) * t * t * t, C(1f) - C(4f) * u * u * u); }
    }

    /// <summary>
    /// Squaring twice takes two multiplications instead of three; rounding can differ slightly from
    /// the scalar product.
    /// </summary>
    public struct InQuart : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) { var s = t * t; return s * s; } }
    public struct OutQuart : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) { var u = C(1f) - t; return C(1f) - u * u * u * u; } }
    public struct InOutQuart : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) { var u = C(1f) - t; return Halves(t, C(8f) * t * t * t * t, C(1f) - C(8f) * u * u * u * u); }
    }

    public struct InQuint : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => t * t * t * t * t; }
    public struct OutQuint : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) { var u = C(1f) - t; return C(1f) - u * u * u * u * u; } }
    public struct InOutQuint : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) { var u = C(1f) - t; return Halves(t, C(16f) * t * t * t * t * t, C(1f) - C(16f) * u * u * u * u * u); }
    }

    public struct InExpo : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => Exp2(C(10f) * t - C(10f)); }
    public struct OutExpo : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => C(1f) - Exp2(C(-10f) * t); }
    /// <summary>
    /// At t = 0.25 the low half gives 2^-5 · 0.5 = 0.015625; at 0.75 the high half gives (2 - 2^-5)
    /// · 0.5 = 0.984375, its mirror image.
    /// </summary>
    public struct InOutExpo : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) => Halves(t, Exp2(C(20f) * t - C(10f)) * C(0.5f), (C(2f) - Exp2(C(-20f) * t + C(10f))) * C(0.5f));
    }

    /// <summary>
    /// A fraction above 1 would make the root's argument negative and the lane NaN, so the range
    /// limit matters here.
    /// </summary>
    public struct InCirc : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => C(1f) - Vector256.Sqrt(C(1f) - t * t); }
    public struct OutCirc : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) { var u = t - C(1f); return Vector256.Sqrt(C(1f) - u * u); } }
    public struct InOutCirc : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t)
        {
            var w = C(-2f) * t + C(2f);
            // The half a lane doesn't use may be NaN: at t = 0.75 the low root takes 1 - 2.25. The
            // select discards it, and the high half gives (√0.75 + 1) · 0.5, about 0.933. Blending
            // the halves arithmetically instead would let the NaN through.
            return Halves(t, (C(1f) - Vector256.Sqrt(C(1f) - C(4f) * t * t)) * C(0.5f), (Vector256.Sqrt(C(1f) - w * w) + C(1f)) * C(0.5f));
        }
    }

    /// <summary>
    /// Negative while t is below BackS / (BackS + 1), about 0.63; at t = 0.5 it is about -0.088.
    /// </summary>
    public struct InBack : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => t * t * (C(BackS + 1f) * t - C(BackS)); }
    public struct OutBack : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) { var u = t - C(1f); return C(1f) + u * u * (C(BackS + 1f) * u + C(BackS)); }
    }
    public struct InOutBack : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t)
        {
            var a = C(2f) * t;
            var b = C(2f) * t - C(2f);
            // Each half is a back curve squeezed to half size, with a running 0 to 1 and b running
            // -1 to 0. At t = 0.25, a = 0.5 and the result is about -0.1; at 0.75 it is about 1.1.
            return Halves(t, a * a * (C(BackS2 + 1f) * a - C(BackS2)) * C(0.5f), (b * b * (C(BackS2 + 1f) * b + C(BackS2)) + C(2f)) * C(0.5f));
        }
    }

    /// <summary>
    /// The power of two is the growing envelope and the sine swings once per 0.3 of t. At t = 0.5
    /// the result is -2^-5 · 0.5 = -0.015625.
    /// </summary>
    public struct InElastic : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) => -Exp2(C(10f) * t - C(10f)) * Vector256.Sin((t * C(10f) - C(10.75f)) * C(ElasticC4));
    }
    public struct OutElastic : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) => Exp2(C(-10f) * t) * Vector256.Sin((t * C(10f) - C(0.75f)) * C(ElasticC4)) + C(1f);
    }
    public struct InOutElastic : IEaseVector
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t)
        {
            // Both halves use the same sine, so it is computed once; only the envelope, sign and
            // offset differ.
            var s = Vector256.Sin((C(20f) * t - C(11.125f)) * C(ElasticC5));
            return Halves(t, -(Exp2(C(20f) * t - C(10f)) * s) * C(0.5f), Exp2(C(-20f) * t + C(10f)) * s * C(0.5f) + C(1f));
        }
    }

    /// <summary>
    /// Runs the bounce backwards and upside down: at t = 0.5 it gives 1 - 0.765625 = 0.234375.
    /// </summary>
    public struct InBounce : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => C(1f) - Bounce(C(1f) - t); }
    public struct OutBounce : IEaseVector { [MethodImpl(MethodImplOptions.AggressiveInlining)] public static V Evaluate(V t) => Bounce(t); }
    public struct InOutBounce : IEaseVector
    {
        /// <summary>
        /// At t = 0.25 the low half gives (1 - Bounce(0.5)) · 0.5, about 0.117. The other half then
        /// calls Bounce with -0.5, outside its range, but that value is finite and discarded.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static V Evaluate(V t) =>
            Halves(t, (C(1f) - Bounce(C(1f) - C(2f) * t)) * C(0.5f), (C(1f) + Bounce(C(2f) * t - C(1f))) * C(0.5f));
    }

    /// <summary>Evaluates <paramref name="ease"/> over eight fractions (a switch per call: for tests and odd paths, not loops).</summary>
    public static V Evaluate(Ease ease, V t) => ease switch
    {
        Ease.Linear => Linear.Evaluate(t),
        Ease.InSine => InSine.Evaluate(t),
        Ease.OutSine => OutSine.Evaluate(t),
        Ease.InOutSine => InOutSine.Evaluate(t),
        Ease.InQuad => InQuad.Evaluate(t),
        Ease.OutQuad => OutQuad.Evaluate(t),
        Ease.InOutQuad => InOutQuad.Evaluate(t),
        Ease.InCubic => InCubic.Evaluate(t),
        Ease.OutCubic => OutCubic.Evaluate(t),
        Ease.InOutCubic => InOutCubic.Evaluate(t),
        Ease.InQuart => InQuart.Evaluate(t),
        Ease.OutQuart => OutQuart.Evaluate(t),
        Ease.InOutQuart => InOutQuart.Evaluate(t),
        Ease.InQuint => InQuint.Evaluate(t),
        Ease.OutQuint => OutQuint.Evaluate(t),
        Ease.InOutQuint => InOutQuint.Evaluate(t),
        Ease.InExpo => InExpo.Evaluate(t),
        Ease.OutExpo => OutExpo.Evaluate(t),
        Ease.InOutExpo => InOutExpo.Evaluate(t),
        Ease.InCirc => InCirc.Evaluate(t),
        Ease.OutCirc => OutCirc.Evaluate(t),
        Ease.InOutCirc => InOutCirc.Evaluate(t),
        Ease.InBack => InBack.Evaluate(t),
        Ease.OutBack => OutBack.Evaluate(t),
        Ease.InOutBack => InOutBack.Evaluate(t),
        Ease.InElastic => InElastic.Evaluate(t),
        Ease.OutElastic => OutElastic.Evaluate(t),
        Ease.InOutElastic => InOutElastic.Evaluate(t),
        Ease.InBounce => InBounce.Evaluate(t),
        Ease.OutBounce => OutBounce.Evaluate(t),
        Ease.InOutBounce => InOutBounce.Evaluate(t),
        _ => t,
    };
}
