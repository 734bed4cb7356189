using Plinth.Core;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Writes one information line when a level is won ("Level_3 won."), for the player's terminal and for scripts.</summary>
/// <remarks>
/// Only a win after play counts: Space pushes a win into any scene's state machine, the menu's too, where nothing
/// was being played.
/// </remarks>
internal sealed class WinAnnouncer : EngineSystem
{
    private readonly Action _won;
    private GameStateMachine? _machine;

    public WinAnnouncer() => _won = OnWon;

    protected override void SceneLoaded(string sceneName)
    {
        _machine = null;
        Watch();
    }

    // A scene may create its machine on demand later than its load.
    protected override void Frame()
    {
        if (_machine.IsAbsent()) Watch();
    }

    private void Watch()
    {
        _machine = Runtime.FindFirst<GameStateMachine>();
        _machine?.On<WinState>(_won);
    }

    private void OnWon()
    {
        if (_machine is null || !_machine.Was<RunningState>()) return;
        Runtime.Console.Info($"{Runtime.Scenes.ActiveSceneName} won.");
    }
}
