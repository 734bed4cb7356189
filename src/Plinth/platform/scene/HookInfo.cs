using System.Collections.Concurrent;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>Which tick hooks a component type overrides, found once per type, so empty hooks cost nothing.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

    public readonly bool FirstFrame, Frame, FixedStep, AfterFrame;

    private HookInfo(Type type)
    {
        FirstFrame = Overrides(type, nameof(Component.OnFirstFrame));
        Frame = Overrides(type, nameof(Component.OnFrame));
        FixedStep = Overrides(type, nameof(Component.OnFixedStep));
        AfterFrame = Overrides(type, nameof(Component.OnAfterFrame));
    }

    public static HookInfo For(Type type) => Cache.GetOrAdd(type, static t => new HookInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// An ordered list of components ticked by one hook. Removal leaves a hole that is compacted after the walk,
/// so the list can change while it is being walked; components added during a walk are ticked from the next walk.
/// </summary>
internal sealed class HookList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _walking;
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;

    public HookList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Walks the list; the delegate must be static (cached) to keep the walk free of allocations.</summary>
    public void Walk(EngineRuntime runtime, Action<Component> call)
    {
        int n = _count;
        _walking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Re-read the array: an add during the walk may have grown it.
                var c = _items[i];
                if (c is null) continue;
                try { call(c); }
                catch (Exception e) { runtime.ReportHookError(c, e); }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            if (i != j) { _items[j] = c; _setSlot(c, j); }
            j++;
        }
        for (int i = j; i < _count; i++) _items[i] = null;
        _count = j;
        _holes = 0;
    }
}
