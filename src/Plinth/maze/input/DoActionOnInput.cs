using Plinth.Platform;

namespace Plinth.Common;

/// <summary>Invokes <see cref="action"/> once for every touch that begins in a frame.</summary>
public sealed class DoActionOnTap : Behaviour
{
    public GameEvent? action;

    protected internal override void OnFrame()
    {
        if (action is null) return;
        var input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) action.Invoke();
    }
}

/// <summary>Invokes <see cref="action"/> when <see cref="keyCode"/> goes down (once per press, not while held).</summary>
public sealed class DoActionOnKeyDown : Behaviour
{
    public Key keyCode;
    public GameEvent? action;

    protected internal override void OnFrame()
    {
        if (action is not null && Engine.Input.KeyWentDown(keyCode)) action.Invoke();
    }
}
