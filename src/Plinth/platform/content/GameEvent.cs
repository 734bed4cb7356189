namespace Plinth.Platform;

/// <summary>One callback configured in scene data: a method of a component on the entity at a path, with an optional fixed argument.</summary>
public sealed class EventCall
{
    public string Target { get; init; } = "";
    public string Component { get; init; } = "";
    public string Method { get; init; } = "";
    public object? Argument { get; init; }

    /// <summary>The bound call, set by the content loader once the target is resolved.</summary>
    internal Action<object?>? Bound { get; private set; }

    /// <summary>The component the call was bound to.</summary>
    public Component? BoundTarget { get; private set; }

    internal void Bind(Component target, Action<object?> call)
    {
        BoundTarget = target;
        Bound = call;
    }
}

/// <summary>
/// A serialisable event: callbacks configured in scene data, invoked in order, then the listeners code added.
/// </summary>
/// <remarks>A configured call whose target has been destroyed is skipped.</remarks>
public class GameEvent
{
    // Room for the usual one or two listeners from the start: the first enable of a hidden window then allocates nothing.
    private readonly List<Action> _listeners = new(2);

    /// <summary>The configured calls, in order.</summary>
    public List<EventCall> Calls { get; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokeCalls(null, useEventArgument: false);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    protected void InvokeCalls(object? eventArgument, bool useEventArgument)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.Bound is null || call.BoundTarget.IsAbsent()) continue;
            call.Bound(call.Argument ?? (useEventArgument ? eventArgument : null));
        }
    }
}

/// <summary>A serialisable event that carries one argument to its listeners (and to configured calls without a fixed one).</summary>
public class GameEvent<T> : GameEvent
{
    private readonly List<Action<T>> _listeners = new(2);

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void Invoke(T argument)
    {
        InvokeCalls(argument, useEventArgument: true);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](argument);
    }
}
