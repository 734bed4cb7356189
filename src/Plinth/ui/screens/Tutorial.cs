using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>
/// The overlay of the first two levels: the level waits (its state machine starts with no state) until the first
/// touch, click or key, which starts it running. On later levels it removes itself on its first frame.
/// </summary>
public sealed class Tutorial : GameStateMachineUser
{
    public const int LastTutorialLevel = 2;

    private bool _confirmed;

    // Gone as soon as it is enabled on a later level, so it never shows for the frame before its first.
    protected internal override void OnEnabled()
    {
        if (!IsPastTutorial()) return;
        Engine.Destroy(Entity);
        Entity.SetActive(false);
    }

    protected internal override void OnFirstFrame()
    {
        if (IsPastTutorial()) Engine.Destroy(Entity);
    }

    private static bool IsPastTutorial() => Engine.FindFirst<Level>() is { } level && level.SceneNumber > LastTutorialLevel;

    protected internal override void OnFrame()
    {
        if (_confirmed || IsDestroyed) return;
        // A tap shorter than a frame is down and up before anything is held: it counts too.
        var input = Engine.Input;
        if (input.AnyKeyHeld || input.AnyKeyWentDown || PInput.IsMousePressing || PInput.IsMousePressed) Confirm();
    }

    private void Confirm()
    {
        _confirmed = true;
        StateMachine?.PushSafely(new RunningState());
        Engine.Destroy(Entity);
    }
}
