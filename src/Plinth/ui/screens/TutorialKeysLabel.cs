using System.Text;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>Writes the move keys as the player has bound them into the tutorial's text ("W A S D or the arrows").</summary>
/// <remarks>Read on enable, so a rebinding made in the settings shows the next time the tutorial opens.</remarks>
public sealed class TutorialKeysLabel : Behaviour
{
    [Configured] private Text? _label = null;
    [Configured] private string _preText = "";

    protected internal override void OnEnabled()
    {
        if (_label.IsAbsent()) return;
        _label.text = _preText + KeysText(KeyBindings.Current);
    }

    /// <summary>The four primary keys in the order up, left, down, right, and the arrows that always move too.</summary>
    public static string KeysText(KeyBindings bindings)
    {
        var text = new StringBuilder();
        foreach (var action in (ReadOnlySpan<MoveAction>)[MoveAction.Up, MoveAction.Left, MoveAction.Down, MoveAction.Right])
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(KeyBindings.DisplayName(bindings.Primary(action)));
        }
        return text.Append(" or the arrows").ToString();
    }

}
