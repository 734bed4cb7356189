using System.Numerics;
using Plinth.Databases;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>
/// The single front to the engine's random generator, plus rounding and tolerance comparisons.
/// </summary>
/// <remarks>
/// Every draw is one uniform float draw of the engine generator with both ends included; an operation's draws
/// happen in the order of its components (x, then y, then z). Reversed ranges are passed on unchanged.
/// At each application start <see cref="Init"/> seeds the generator from a persistent run counter, so that
/// consecutive runs draw different sequences.
/// </remarks>
public static class PMath
{
    public const string SeedKey = "_seed";

    private static DataContainer<int>? __seed;

    /// <summary>The run counter; autosaved, so every read and write goes to the current engine's store.</summary>
    private static DataContainer<int> _seed => __seed ??= new DataContainer<int>(SeedKey, 0, true);

    /// <summary>Forgets the counter container (a test's new engine comes with a new store).</summary>
    internal static void ResetForTests() => __seed = null;

    /// <summary>Seeds the generator with trunc(frame time × 1000 × c), c being the run counter before its increment.</summary>
    internal static void Init()
    {
        float frameTime = Engine.Time.UnscaledDeltaTime;
        int count = _seed.Value;
        _seed.Value = unchecked(count + 1);
        // .NET converts out-of-range floats to int by saturation, so a huge product still gives a fixed seed.
        Engine.Random.InitState((int)(frameTime * 1000f * count));
    }

    private static float Draw(float min, float max) => Engine.Random.Range(min, max);

    public static float Random(float min, float max) => Draw(min, max);

    public static float RandomByAmplitude(float a) => Draw(-a, a);

    /// <summary>An int from min to max, both reachable (each end with about half an inner value's weight).</summary>
    public static int Random(int min, int max) => (int)MathF.Round(Draw(min, max), MidpointRounding.ToEven);

    /// <summary>1 or -1, evenly.</summary>
    public static int RandomSign() => Draw(0f, 1f) > 0.5f ? 1 : -1;

    public static Vector3 RandomPointInsideBox(Vector3 a, Vector3 b)
    {
        float x = Draw(a.X, b.X);
        float y = Draw(a.Y, b.Y);
        float z = Draw(a.Z, b.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>A point of the box ±(x, y, z), or of (0..x, 0..y, 0..z) without <paramref name="includeNegative"/>.</summary>
    public static Vector3 RandomPointInsideBox(float x, float y, float z, bool includeNegative = true)
    {
        float f = includeNegative ? 1f : 0f;
        float px = Draw(-f * x, x);
        float py = Draw(-f * y, y);
        float pz = Draw(-f * z, z);
        return new Vector3(px, py, pz);
    }

    public static Vector3 RandomPointInsideBox(float a, bool includeNegative = true) => RandomPointInsideBox(a, a, a, includeNegative);

    /// <summary>A point of the square ±a in x and y; z is 0 (still drawn, so sequences match the 3D form).</summary>
    public static Vector3 RandomPointInsideBox2D(float a, bool includeNegative = true) => RandomPointInsideBox(a, a, 0f, includeNegative);

    /// <summary>A float from a configured (minimum, maximum) range.</summary>
    public static float RandomFloat(Vector2 range) => Draw(range.X, range.Y);

    /// <summary>An int from a configured range, its ends truncated toward zero: (1.9, 4.9) draws as (1, 4).</summary>
    public static int RandomInt(Vector2 range) => Random((int)range.X, (int)range.Y);

    /// <summary>The nearest integer, ties to even: 2.5 gives 2, 3.5 gives 4.</summary>
    public static int Round(float val) => (int)MathF.Round(val, MidpointRounding.ToEven);

    public static bool Almost(float a, float b, float tolerance = 0.01f) => MathF.Abs(a - b) < tolerance;

    public static bool AlmostZero(float a, float tolerance = 0.01f) => MathF.Abs(a) < tolerance;

    public static bool Almost(Vector3 a, Vector3 b, float threshold = 0.01f) => AlmostZero((a - b).Length(), threshold);

    public static Vector3 Multiply(Vector3 a, Vector3 b) => a * b;
}
