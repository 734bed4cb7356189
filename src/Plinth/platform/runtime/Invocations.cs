/*
 * Calls a component's method by name once game time reaches a due time, once or at a repeating
 * interval. Schedule turns the name into a cached delegate and appends an entry to the pending
 * list, which Cancel and IsPending search by target and name. Step fires the due entries, then
 * compacts the list and returns finished entries to a pool for Schedule to reuse. Called methods
 * may schedule or cancel while Step walks the list, so cancelling only marks an entry and removal
 * waits for the compaction.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>Delayed calls of a component's parameterless method by name, once or repeating, in game time.</summary>
internal sealed class InvocationScheduler
{
    // One open delegate per type and name, so scheduling a call binds nothing per call.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();

    private sealed class Invocation
    {
        public Component Target = null!;
        public string Name = null!;
        public Action<Component> Call = null!;
        public float DueAt;
        public float Rate;
        public bool Cancelled;
    }

    private readonly EngineRuntime _runtime;
    private readonly List<Invocation> _pending = new();
    private readonly Stack<Invocation> _pool = new();

    public InvocationScheduler(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes cancelled entries until the next Step removes them.
    /// </summary>
    public int Count => _pending.Count;

    public void Schedule(Component target, string methodName, float delay, float rate)
    {
        var type = target.GetType();
        // A failed lookup is cached as null too, so a wrong name costs one search but logs an
        // error on each call.
        var call = Methods.GetOrAdd((type, methodName), static key => Bind(key.Item1, key.Item2));
        if (call is null)
        {
            _runtime.Console.Error($"Trying to invoke method {type.Name}.{methodName} couldn't be called: there is no parameterless method of that name.");
            return;
        }
        var inv = _pool.Count > 0 ? _pool.Pop() : new Invocation();
        inv.Target = target;
        inv.Name = methodName;
        inv.Call = call;
        inv.DueAt = _runtime.Time.Time + MathF.Max(0f, delay);
        inv.Rate = rate;
        inv.Cancelled = false;
        _pending.Add(inv);
    }

    private static Action<Component>? Bind(Type type, string name)
    {
        var method = FindMethod(type, name);
        if (method is null) return null;
        var open = typeof(InvocationScheduler).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Action<Component>)open.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
    }

    // Open over the declaring type, so a virtual method still dispatches on the target's own type.
    private static Action<Component> Open<T>(MethodInfo method)
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Searches one level at a time, because reflection on a derived type doesn't return a base
        // class's private methods. The most derived void match wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public void Cancel(Component target, string? name)
    {
        foreach (var inv in _pending)
            if (ReferenceEquals(inv.Target, target) && (name is null || inv.Name == name)) inv.Cancelled = true;
    }

    public bool IsPending(Component target, string? name)
    {
        foreach (var inv in _pending)
            if (!inv.Cancelled && ReferenceEquals(inv.Target, target) && (name is null || inv.Name == name)) return true;
        return false;
    }

    public void Step()
    {
        float now = _runtime.Time.Time;
        // Calls scheduled during this walk land past n and wait for the next Step, even with zero
        // delay.
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var inv = _pending[i];
            if (inv.Cancelled || inv.DueAt > now) continue;
            if (inv.Target.IsDestroyed) { inv.Cancelled = true; continue; }
            // Updated before the call, so the method can cancel its own repeat. Counting from the
            // due time avoids drift: due at 1.0 with rate 0.1, a Step at 1.35 fires once and
            // leaves 1.1, already due for the next Step.
            if (inv.Rate > 0f) inv.DueAt += inv.Rate;
            else inv.Cancelled = true;
            try { inv.Call(inv.Target); }
            catch (Exception e) { _runtime.ReportHookError(inv.Target, e); }
        }
        int j = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var inv = _pending[i];
            // Clearing the references keeps a pooled entry from holding its component alive.
            if (inv.Cancelled) { inv.Target = null!; inv.Call = null!; _pool.Push(inv); }
            else
            {
                // Only move what follows a removed call: a frame where all stay pending only reads the list.
                if (i != j) _pending[j] = inv;
                j++;
            }
        }
        // With A, cancelled B and C, C moves to index 1, j ends at 2 and the one leftover slot
        // goes.
        _pending.RemoveRange(j, _pending.Count - j);
    }
}
