using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>
/// Shows the entities marked with <see cref="PausablesMember"/> only while the game is active (the last state is
/// <see cref="RunningState"/>), and hides them otherwise.
/// </summary>
/// <remarks>
/// The member list is process-wide and outlives scenes; members destroyed by a scene load are dropped at the
/// next state change. The hub subscribes to every state each time it is enabled and never unsubscribes, so a
/// hub enabled twice updates twice per change (harmlessly: the update is idempotent).
/// </remarks>
public sealed class PausablesHub : Behaviour, ILazy
{
    private static readonly List<PausablesMember> _pausables = new();
    private GameStateMachine? _gameStateMachine;

    internal static int RegisteredCount => _pausables.Count;

    /// <summary>Forgets every member (each test starts a new engine in the same process).</summary>
    internal static void ResetForTests() => _pausables.Clear();

    /// <summary>Registers a member and hides it at once unless the game is running.</summary>
    public void AddPausable(PausablesMember newPausable)
    {
        ArgumentNullException.ThrowIfNull(newPausable);
        _pausables.Add(newPausable);
        // A member created before this hub was enabled finds no machine yet: look it up now.
        var machine = Machine;
        if (machine is null || machine.IsEmpty || !machine.Last!.IsGameActiveDuringState)
            newPausable.Entity.SetActive(false);
    }

    protected internal override void OnEnabled()
    {
        _gameStateMachine = EntitySugar.FindLazy<GameStateMachine>();
        _gameStateMachine?.On<GameState>(UpdatePausablesActivityAccordingToState, Entity);
    }

    private GameStateMachine? Machine
    {
        get
        {
            if (_gameStateMachine.IsAbsent()) _gameStateMachine = EntitySugar.FindLazy<GameStateMachine>();
            return _gameStateMachine;
        }
    }

    private void UpdatePausablesActivityAccordingToState()
    {
        var last = _gameStateMachine.OrNull()?.Last;
        bool active = last is not null && last.IsGameActiveDuringState;
        int i = 0;
        while (i < _pausables.Count)
        {
            var member = _pausables[i];
            if (member.IsAbsent() || member.Entity.IsAbsent())
            {
                _pausables.RemoveAt(i);
                continue;
            }
            member.Entity.SetActive(active);
            i++;
        }
    }
}
