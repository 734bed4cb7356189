using System.Globalization;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>Names the level just played on its finish screen ("Level 3 completed").</summary>
public sealed class LevelCompletedLabel : Behaviour
{
    [Configured] private Text? _label = null;
    [Configured] private string _format = "Level {0} completed";

    protected internal override void OnEnabled()
    {
        var level = Engine.FindFirst<Level>();
        if (!_label.IsPresent() || level is null) return;
        // The usual format has one "{0}": written as characters, so the window opens without making a string.
        int at = _format.IndexOf("{0}", StringComparison.Ordinal);
        var after = at >= 0 ? _format.AsSpan(at + 3) : default;
        if (at >= 0 && _format.AsSpan(0, at).IndexOfAny('{', '}') < 0 && after.IndexOfAny('{', '}') < 0)
            _label.SetNumber(level.SceneNumber, _format.AsSpan(0, at), after);
        else
            _label.text = string.Format(CultureInfo.InvariantCulture, _format, level.SceneNumber);
    }
}
