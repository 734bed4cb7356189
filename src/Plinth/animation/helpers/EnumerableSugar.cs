using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Null-or-empty tests, random element, for-each, index-of and rotation of arrays and lists.</summary>
public static class EnumerableSugar
{
    public const string EmptyListMessage = "You trying to get random element from null or empty list!";
    public const string EmptyArrayMessage = "You trying to get random element from null or empty array!";

    /// <summary>True when the array is null, empty, or its first element is absent (null, destroyed, or an empty optional).</summary>
    public static bool IsNullOrEmpty<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] this T[]? array) =>
        array is null || array.Length == 0 || IsAbsent(array[0]);

    /// <summary>True when the list is null, empty, or its first element is absent (null, destroyed, or an empty optional).</summary>
    public static bool IsNullOrEmpty<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] this List<T>? list) =>
        list is null || list.Count == 0 || IsAbsent(list[0]);

    /// <summary>An element drawn with <see cref="PMath.Random(int, int)"/> (the ends come up about half as often as inner ones).</summary>
    /// <exception cref="ArgumentException">The array is null, empty, or its first element is absent.</exception>
    public static T GetRandomElement<T>(this T[]? array)
    {
        if (array.IsNullOrEmpty()) throw new ArgumentException(EmptyArrayMessage);
        return array[PMath.Random(0, array.Length - 1)];
    }

    /// <summary>An element drawn with <see cref="PMath.Random(int, int)"/> (the ends come up about half as often as inner ones).</summary>
    /// <exception cref="ArgumentException">The list is null, empty, or its first element is absent.</exception>
    public static T GetRandomElement<T>(this List<T>? list)
    {
        if (list.IsNullOrEmpty()) throw new ArgumentException(EmptyListMessage);
        return list[PMath.Random(0, list.Count - 1)];
    }

    /// <summary>Calls <paramref name="action"/> with each element in order; returns the sequence so calls chain.</summary>
    public static IEnumerable<T> ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in sequence) action(item);
        return sequence;
    }

    /// <summary>Position of the first element that is present and equal to <paramref name="instance"/>; -1 when there is none.</summary>
    public static int IndexOf<T>(this IEnumerable<T> sequence, T instance)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var comparer = EqualityComparer<T>.Default;
        int i = 0;
        foreach (var item in sequence)
        {
            if (!IsAbsent(item) && comparer.Equals(item, instance)) return i;
            i++;
        }
        return -1;
    }

    /// <summary>A new list whose element i is element (i + by) mod count of <paramref name="list"/>: a rotation, not a random shuffle.</summary>
    public static List<T> Shuffle<T>(this List<T> list, int by)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(by);
        int n = list.Count;
        var result = new List<T>(n);
        for (int i = 0; i < n; i++) result.Add(list[(int)((i + (long)by) % n)]);
        return result;
    }

    private static bool IsAbsent<T>(T item) => item switch
    {
        null => true,
        EngineObject o => o.IsDestroyed,
        Transform t => t.IsAbsent(),
        _ => false,
    };
}
