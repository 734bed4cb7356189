using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>One subscription to a state: what to call, and on whose behalf (recorded only).</summary>
public sealed class Subscriber
{
    public Entity? owner;
    public Action? action;
}

/// <summary>
/// The scene's record of the phases a level goes through: accepts pushed states by their transition table and
/// notifies the subscribers of each accepted one.
/// </summary>
/// <remarks>
/// <para>For one push, the subscribers of the concrete state run in subscription order, then those of
/// <see cref="GameState"/>. A callback may push or subscribe: a nested push completes before the outer walk goes
/// on, and a subscription added during the walk of its own state is called in that same walk.</para>
/// <para>Errors raised by subscribers are caught and ignored so that one broken listener cannot stop the level's
/// flow. Subscriptions are never removed: callbacks of destroyed components are still called.</para>
/// <para>With the engine's developer shortcuts on (the desktop host's <c>--dev</c>), Space pushes
/// <see cref="WinState"/>: a shortcut for winning a level while testing, off in a player's game.</para>
/// </remarks>
public sealed class GameStateMachine : Behaviour, ILazy
{
    public const string CantGoAfterMessage = "{0} can't go after {1}";
    public const string CantBeFirstMessage = "{0} can't be the first!";

    [Configured] private CommonGameState _startState = CommonGameState.None;
    private readonly List<GameState> _states = new();
    private readonly Dictionary<Type, List<Subscriber>> _subscribersMap = new();

    public bool IsEmpty => _states.Count == 0;

    public GameState? Last => _states.Count == 0 ? null : _states[^1];

    /// <summary>The names of every accepted state, in order, in a new list.</summary>
    public List<string> PushedStatesNames
    {
        get
        {
            var names = new List<string>(_states.Count);
            foreach (var state in _states) names.Add(state?.ToString() ?? string.Empty);
            return names;
        }
    }

    public void On<TState>(Action? action, Entity? owner = null) where TState : GameState
    {
        if (!_subscribersMap.TryGetValue(typeof(TState), out var list))
        {
            list = new List<Subscriber>();
            _subscribersMap[typeof(TState)] = list;
        }
        list.Add(new Subscriber { owner = owner, action = action });
    }

    public void On<T1, T2>(Action? action, Entity? owner = null) where T1 : GameState where T2 : GameState
    {
        On<T1>(action, owner);
        On<T2>(action, owner);
    }

    public void On<T1, T2, T3>(Action? action, Entity? owner = null) where T1 : GameState where T2 : GameState where T3 : GameState
    {
        On<T1>(action, owner);
        On<T2>(action, owner);
        On<T3>(action, owner);
    }

    /// <summary>Pushes a state; a transition the table forbids is ignored with an error line.</summary>
    /// <exception cref="InvalidOperationException">The machine is empty and the state cannot be first.</exception>
    public void Push(GameState newState) => Push(newState, reportRefusal: true);

    /// <summary>Pushes a state; a transition the table forbids is ignored silently.</summary>
    /// <exception cref="InvalidOperationException">The machine is empty and the state cannot be first.</exception>
    public void PushSafely(GameState newState) => Push(newState, reportRefusal: false);

    public int Count<TState>() where TState : GameState
    {
        int count = 0;
        foreach (var state in _states)
            if (state.GetType() == typeof(TState)) count++;
        return count;
    }

    public bool Was<TState>() where TState : GameState
    {
        foreach (var state in _states)
            if (state.GetType() == typeof(TState)) return true;
        return false;
    }

    public bool WasAny<T1, T2>() where T1 : GameState where T2 : GameState
    {
        foreach (var state in _states)
        {
            var type = state.GetType();
            if (type == typeof(T1) || type == typeof(T2)) return true;
        }
        return false;
    }

    protected internal override void OnFirstFrame()
    {
        if (_startState == CommonGameState.Running) Push(new RunningState());
    }

    protected internal override void OnFrame()
    {
        // A developer's shortcut: in a player's game it would skip every level.
        if (Engine.DeveloperShortcuts && Engine.Input.KeyWentDown(Key.Space)) Push(new WinState());
    }

    private void Push(GameState newState, bool reportRefusal)
    {
        ArgumentNullException.ThrowIfNull(newState);
        if (!IsStatePossible(newState))
        {
            if (reportRefusal) Engine.Console.Error(string.Format(CantGoAfterMessage, newState, Last));
            return;
        }
        if (_states.Count == 0 && !newState.CanBeFirstState)
            throw new InvalidOperationException(string.Format(CantBeFirstMessage, newState));

        _states.Add(newState);
        Emit(newState.GetType());
        Emit(typeof(GameState));
    }

    private bool IsStatePossible(GameState newState) => IsEmpty || Last!.IsNextStatePossible(newState);

    private void Emit(Type type)
    {
        if (!_subscribersMap.TryGetValue(type, out var list) || list is null) return;
        // The count is re-read every step: callbacks may subscribe more to this very state.
        int i = 0;
        while (i < list.Count)
        {
            var action = list[i]?.action;
            if (action is null)
            {
                list.RemoveAt(i);
                continue;
            }
            try { action(); }
            catch (Exception) { /* a failing listener must not stop the others or the push */ }
            i++;
        }
    }
}
