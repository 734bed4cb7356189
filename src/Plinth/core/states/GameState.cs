namespace Plinth.Core;

/// <summary>
/// A phase of a level. A state's identity is its concrete type: two states are the same state exactly when
/// their types are equal, whichever object of that type is pushed (a pusher may keep one and push it again).
/// </summary>
public abstract class GameState
{
    /// <summary>The concrete type's simple name, e.g. "RunningState".</summary>
    public override string ToString()
    {
        var type = GetType();
        var full = type.FullName ?? type.Name;
        int dot = full.LastIndexOf('.');
        return dot < 0 ? full : full[(dot + 1)..];
    }

    /// <summary>The states allowed to follow this one; a new array of new states on every read.</summary>
    protected virtual GameState[] PossibleNextStates => Array.Empty<GameState>();

    /// <summary>Whether a state of <paramref name="nextState"/>'s exact type may follow this one.</summary>
    public virtual bool IsNextStatePossible(GameState nextState)
    {
        ArgumentNullException.ThrowIfNull(nextState);
        var nextType = nextState.GetType();
        foreach (var candidate in PossibleNextStates)
            if (candidate.GetType() == nextType) return true;
        return false;
    }

    /// <summary>
    /// For the built-in states, which answer from the same table as their <see cref="PossibleNextStates"/> without
    /// making it, so that a pause or a win allocates nothing.
    /// </summary>
    private protected static bool Allows(GameState nextState, bool allowed)
    {
        ArgumentNullException.ThrowIfNull(nextState);
        return allowed;
    }

    /// <summary>Whether the player may act (and pausable objects show) while this is the last state.</summary>
    public abstract bool IsGameActiveDuringState { get; }

    /// <summary>Whether an empty machine accepts this state as its first.</summary>
    public abstract bool CanBeFirstState { get; }
}

public sealed class RunningState : GameState
{
    protected override GameState[] PossibleNextStates => new GameState[] { new PauseState(), new WinState(), new LoseState() };
    public override bool IsNextStatePossible(GameState nextState) => Allows(nextState, nextState is PauseState or WinState or LoseState);
    public override bool IsGameActiveDuringState => true;
    public override bool CanBeFirstState => true;
}

public sealed class PauseState : GameState
{
    protected override GameState[] PossibleNextStates => new GameState[] { new RunningState() };
    public override bool IsNextStatePossible(GameState nextState) => Allows(nextState, nextState is RunningState);
    public override bool IsGameActiveDuringState => false;
    public override bool CanBeFirstState => false;
}

public sealed class WinState : GameState
{
    protected override GameState[] PossibleNextStates => new GameState[] { new PostgameState() };
    public override bool IsNextStatePossible(GameState nextState) => Allows(nextState, nextState is PostgameState);
    public override bool IsGameActiveDuringState => false;
    public override bool CanBeFirstState => true;
}

public sealed class LoseState : GameState
{
    protected override GameState[] PossibleNextStates => new GameState[] { new PostgameState() };
    public override bool IsNextStatePossible(GameState nextState) => Allows(nextState, nextState is PostgameState);
    public override bool IsGameActiveDuringState => false;
    public override bool CanBeFirstState => true;
}

/// <summary>The next scene is being loaded; nothing may follow.</summary>
public sealed class PostgameState : GameState
{
    public override bool IsNextStatePossible(GameState nextState) => false;
    public override bool IsGameActiveDuringState => false;
    public override bool CanBeFirstState => true;
}

/// <summary>Which state, if any, a machine pushes by itself on its first frame.</summary>
public enum CommonGameState
{
    None = 0,
    Running = 1,
}
