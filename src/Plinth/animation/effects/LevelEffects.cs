using Plinth.Audio;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

/// <summary>Switches on the level's win effect when the level is won (confetti), or its lose effect when it is lost, each with its sound.</summary>
/// <remarks>
/// Every win counts: a fully painted maze and a finish reached both go through the state machine's win. An effect
/// that is already on stays as it is; either effect may be left empty.
/// </remarks>
public sealed class LevelEffects : GameStateMachineUser
{
    [Configured] private Entity? _winEffect = null;
    [Configured] private Entity? _loseEffect = null;
    [Configured] private AudioPlayer? _winSound = null;
    [Configured] private AudioPlayer? _loseSound = null;

    protected override void OnGameWin()
    {
        ActivationSugar.On(_winEffect);
        if (_winSound.IsPresent()) _winSound.Play();
    }

    protected override void OnGameLose()
    {
        ActivationSugar.On(_loseEffect);
        if (_loseSound.IsPresent()) _loseSound.Play();
    }
}
