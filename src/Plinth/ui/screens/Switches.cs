using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth;

/// <summary>A screen's open delay, read by <see cref="SwitchOn"/>.</summary>
public sealed class Window : Behaviour
{
    [Configured] private float _openDelay = 0f;

    public float OpenDelay => _openDelay;
}

/// <summary>Shows configured entities when the game runs, is won, is lost or finishes, each after its <see cref="Window"/>'s delay.</summary>
/// <remarks>Every entry must be present: an absent one raises an error that ends the hook, so later entries stay hidden.</remarks>
public sealed class SwitchOn : GameStateMachineUser
{
    public Entity[]? _onRunning;
    public Entity[]? _onWin;
    public Entity[]? _onLose;
    public Entity[]? _onGameFinish;

    protected override void OnGameRun() => Show(_onRunning);
    protected override void OnGameWin() => Show(_onWin);
    protected override void OnGameLose() => Show(_onLose);
    protected override void OnGameFinish() => Show(_onGameFinish);

    private static void Show(Entity[]? entities)
    {
        if (entities.IsNullOrEmpty()) return;
        foreach (var entity in entities)
        {
            if (entity.IsAbsent()) throw new InvalidOperationException("SwitchOn: an entity to show is missing.");
            float delay = entity.GetComponent<Window>() is { } window ? window.OpenDelay : 0f;
            ActivationSugar.On(entity, delay, canBeNull: true);
        }
    }
}

/// <summary>Hides its own entity at one chosen moment of the level.</summary>
public sealed class SwitchOff : GameStateMachineUser
{
    public enum GameState
    {
        Running = 0,
        Win = 1,
        Lose = 2,
        GameFinish = 3,
    }

    [Configured] private GameState _on = GameState.Running;

    protected override void OnGameRun() => DisableIf(GameState.Running);
    protected override void OnGameWin() => DisableIf(GameState.Win);
    protected override void OnGameLose() => DisableIf(GameState.Lose);
    protected override void OnGameFinish() => DisableIf(GameState.GameFinish);

    private void DisableIf(GameState state)
    {
        if (state == _on && !IsDestroyed) ActivationSugar.Off(Entity, canBeNull: true);
    }
}

/// <summary>Destroys its own entity, after a delay, when the level is won or lost.</summary>
public sealed class DestroyOnPostgame : GameStateMachineUser
{
    [Configured] private float _delay = 0f;

    protected override void OnGameWin() => DestroySelf();
    protected override void OnGameLose() => DestroySelf();

    private void DestroySelf()
    {
        if (!IsDestroyed) Engine.Destroy(Entity, _delay);
    }
}

/// <summary>Marks the main UI canvas; flying images and screens that need "the" canvas take the first one found.</summary>
public sealed class MainCanvasMark : Behaviour
{
}
