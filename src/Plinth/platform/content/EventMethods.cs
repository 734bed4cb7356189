using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Plinth.Platform;

/// <summary>Finds the method a configured event call names and makes the callable that invokes it.</summary>
/// <remarks>
/// A call may name a public instance method with no parameters, or with one parameter: the call's fixed argument
/// (bool, a whole number, a float or double, text or an enum), or, when the call has none, the argument of a
/// <see cref="GameEvent{T}"/>. With a fixed argument, overloads are tried bool, whole number, floating point,
/// enum, text, so "3" picks an int overload over a string one.
/// </remarks>
internal static class EventMethods
{
    private static readonly MethodInfo WrapOneMethod = typeof(EventMethods).GetMethod(nameof(WrapOne), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The T of a <see cref="GameEvent{T}"/> type (or subclass), or null for a plain event.</summary>
    public static Type? EventArgumentType(Type eventType)
    {
        for (var t = eventType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static bool IsArgumentType(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
        || t == typeof(string) || t.IsEnum;

    private static int Rank(Type t) =>
        t == typeof(bool) ? 0 : t == typeof(int) || t == typeof(long) ? 1 : t == typeof(float) || t == typeof(double) ? 2 : t.IsEnum ? 3 : 4;

    /// <summary>
    /// The method to call; null with a problem to report. <paramref name="convertArgument"/> (null when the call has
    /// no fixed argument) turns the argument into a parameter type, or says it can't.
    /// </summary>
    public static MethodInfo? Resolve(Type componentType, string name, ArgumentConverter? convertArgument, Type? eventArgument,
        out object? argument, out string problem)
    {
        argument = null;
        problem = "";
        var named = new List<MethodInfo>();
        // Looked up by name: listing every method would make the runtime describe (and keep) them all.
        foreach (var member in componentType.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance))
            if (member is MethodInfo { IsGenericMethodDefinition: false, IsSpecialName: false } m) named.Add(m);
        if (named.Count == 0)
        {
            problem = $"{componentType.Name} has no public method '{name}'";
            return null;
        }

        if (convertArgument is not null)
        {
            var candidates = named.FindAll(m => m.GetParameters() is { Length: 1 } ps && IsArgumentType(ps[0].ParameterType));
            candidates.Sort((a, b) => Rank(a.GetParameters()[0].ParameterType).CompareTo(Rank(b.GetParameters()[0].ParameterType)));
            foreach (var m in candidates)
                if (convertArgument(m.GetParameters()[0].ParameterType, out argument)) return m;
            problem = candidates.Count == 0
                ? $"method '{name}' of {componentType.Name} takes no argument of type bool, int, float, double, string or an enum"
                : $"the argument doesn't fit method '{name}' of {componentType.Name} (it takes {string.Join(" or ", candidates.ConvertAll(m => m.GetParameters()[0].ParameterType.Name))})";
            return null;
        }

        if (eventArgument is not null)
        {
            foreach (var m in named)
                if (m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsAssignableFrom(eventArgument)) return m;
        }
        foreach (var m in named)
            if (m.GetParameters().Length == 0) return m;
        problem = eventArgument is null
            ? $"method '{name}' of {componentType.Name} needs an argument: add 'argument:' to the call, or name a method without parameters"
            : $"method '{name}' of {componentType.Name} takes neither no parameters nor the event's {eventArgument.Name}; add 'argument:' for a fixed one";
        return null;
    }

    public delegate bool ArgumentConverter(Type parameterType, out object? value);

    /// <summary>A callable for <see cref="EventCall.Bind"/>; void methods go through a typed delegate, others through reflection.</summary>
    public static Action<object?> MakeInvoker(MethodInfo method, Component target)
    {
        var ps = method.GetParameters();
        if (method.ReturnType == typeof(void))
        {
            if (ps.Length == 0)
            {
                var call = method.CreateDelegate<Action>(target);
                return _ => call();
            }
            // Ahead-of-time code has no Action<T> for a value type it did not see compiled: reflection calls it there.
            if (ps[0].ParameterType.IsValueType && !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
                return ReflectionInvoker(method, target, ps.Length);
            var typed = method.CreateDelegate(typeof(Action<>).MakeGenericType(ps[0].ParameterType), target);
            return (Action<object?>)WrapOneMethod.MakeGenericMethod(ps[0].ParameterType).Invoke(null, new object[] { typed })!;
        }
        return ReflectionInvoker(method, target, ps.Length);
    }

    private static Action<object?> ReflectionInvoker(MethodInfo method, Component target, int parameters) => arg =>
    {
        try { method.Invoke(target, parameters == 0 ? null : new[] { arg }); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
    };

    private static Action<object?> WrapOne<T>(Action<T> call) => arg => call((T)arg!);
}
