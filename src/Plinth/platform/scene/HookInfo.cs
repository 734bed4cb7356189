using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

/// <summary>One hook's call, as a struct so that a walk over thousands of components calls the hook directly.</summary>
internal interface IHookCall
{
    void Call(Component c);
}

internal readonly struct DelegateCall(Action<Component> call) : IHookCall
{
    public void Call(Component c) => call(c);
}

/// <summary>
/// An ordered list of components ticked by one hook. Removal leaves a hole that is compacted after the walk,
/// so the list can change while it is being walked; components added during a walk are ticked from the next walk.
/// </summary>
internal sealed class HookList
{
    private Component?[] _items = new Component?[64];
    // Arrays outgrown while a walk held them: removals reach them too, so no walk calls a removed component.
    private readonly List<Component?[]> _outgrown = new();
    private int _count;
    private int _holes;
    private int _walking;
    // The slot whose hook is running in the innermost walk, and its component if it left the list meanwhile.
    private int _cursor;
    private Component? _removedAtCursor;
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
        if (_getSlot(c) >= 0)
        {
            CheckSlot(c);
            return;
        }
        if (_count == _items.Length)
        {
            if (_walking > 0) _outgrown.Add(_items);
            var grown = new Component?[_items.Length * 2];
            Array.Copy(_items, grown, _count);
            _items = grown;
        }
        _setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        CheckSlot(c);
        _items[slot] = null;
        foreach (var walked in _outgrown) if (slot < walked.Length) walked[slot] = null;
        _setSlot(c, -1);
        if (_walking > 0 && slot == _cursor) _removedAtCursor = c;
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Walks the list; the delegate must be static (cached) to keep the walk free of allocations.</summary>
    public void Walk(EngineRuntime runtime, Action<Component> call) => Walk(runtime, new DelegateCall(call));

    /// <summary>Walks the list calling <paramref name="call"/> on each component; a struct call is inlined per hook.</summary>
    /// <remarks>
    /// The loop that calls the hooks holds no exception region: a hook that throws unwinds to this method, which
    /// reports it and resumes after it. So a frame of healthy hooks pays for neither a delegate nor a try block
    /// (with the stack traffic it forces) per component.
    /// </remarks>
    public void Walk<TCall>(EngineRuntime runtime, TCall call) where TCall : struct, IHookCall
    {
        int n = _count;
        // The walk keeps the array it began with (an add during the walk may grow the list into a new one).
        var items = _items;
        // A hook may tick the runtime again (a nested walk); the outer walk's cursor must survive that.
        int outerCursor = _cursor;
        var outerRemoved = _removedAtCursor;
        _removedAtCursor = null;
        _walking++;
        try
        {
            int next = 0;
            while (next < n)
            {
                try
                {
                    WalkRange(items, next, n, call);
                    next = n;
                }
                catch (Exception e)
                {
                    next = _cursor + 1;
                    // The hook may have taken its own component off the list before throwing.
                    var failed = items[_cursor] ?? _removedAtCursor;
                    _removedAtCursor = null;
                    if (failed is not null) runtime.ReportHookError(failed, e);
                }
            }
        }
        finally
        {
            _cursor = outerCursor;
            _removedAtCursor = outerRemoved;
            _walking--;
            if (_walking == 0)
            {
                _outgrown.Clear();
                if (_holes > 0) Compact();
            }
        }
    }

    private void WalkRange<TCall>(Component?[] items, int start, int end, TCall call) where TCall : struct, IHookCall
    {
        // No bounds check: the walk's end was the count when the walk took the array.
        ref var first = ref MemoryMarshal.GetArrayDataReference(items);
        // A native-sized index needs no widening per hook.
        for (nint i = start; i < end; i++)
        {
            var c = Unsafe.Add(ref first, i);
            if (c is not null)
            {
                _cursor = (int)i;
                call.Call(c);
            }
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
        CheckAllSlots();
    }

    /// <summary>A component's slot number points back at it: the list and the component agree.</summary>
    [Conditional("DEBUG")]
    private void CheckSlot(Component c)
    {
        int slot = _getSlot(c);
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_items[slot], c)) InvariantBrokenException.Throw($"Tick list slot {slot} of {c} does not hold it.");
    }

    /// <summary>After a compaction: no holes, every slot number right, nothing past the end.</summary>
    [Conditional("DEBUG")]
    private void CheckAllSlots()
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is null || _getSlot(c) != i) InvariantBrokenException.Throw($"Tick list slot {i} is a hole or holds a component that thinks it sits elsewhere.");
        }
        for (int i = _count; i < _items.Length; i++)
            if (_items[i] is not null) InvariantBrokenException.Throw($"Tick list slot {i} past the end is not cleared.");
    }
}
