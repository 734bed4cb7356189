using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth.UI;

/// <summary>Takes back the last move, as U or Backspace does.</summary>
public sealed class UndoMoveOnClick : ButtonListener
{
    protected override void OnClick()
    {
        if (Engine.FindFirst<LevelAssist>() is { IsRunning: true } assist) assist.Undo();
    }
}

/// <summary>Shows the next move of a best plan as an arrow on the maze, as H does.</summary>
public sealed class ShowHintOnClick : ButtonListener
{
    protected override void OnClick()
    {
        if (Engine.FindFirst<LevelAssist>() is { IsRunning: true } assist) assist.ShowHint();
    }
}
