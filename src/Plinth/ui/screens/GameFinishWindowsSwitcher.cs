using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>Hides the win and lose windows, then shows the right one after a win or a loss, after the UI settings' delay in real time.</summary>
/// <remarks>The delays count real time, so slow motion at the end of a level does not hold the window back.</remarks>
public sealed class GameFinishWindowsSwitcher : GameStateMachineUser
{
    [Configured] private Entity? _winWindow = null;
    [Configured] private Entity? _loseWindow = null;
    private bool _subscribed;

    private static readonly UISettings DefaultSettings = new();

    private static UISettings Settings => UISettings.Instance ?? DefaultSettings;

    protected internal override void OnEnabled()
    {
        ActivationSugar.Off(_winWindow);
        ActivationSugar.Off(_loseWindow);
        // Once: the machine's subscriptions outlive a disable, and a second enable must not open the window twice.
        if (_subscribed) return;
        var machine = StateMachine;
        if (machine is null) return;
        machine.On<WinState>(ShowWinWindowAfterDelay);
        machine.On<LoseState>(ShowLoseWindowAfterDelay);
        _subscribed = true;
    }

    private void ShowWinWindowAfterDelay() => ActivationSugar.On(_winWindow, Settings.winWindowOpenDelay);

    private void ShowLoseWindowAfterDelay() => ActivationSugar.On(_loseWindow, Settings.loseWindowOpenDelay);
}
