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
        if (_label.IsPresent() && level is not null)
            _label.text = string.Format(CultureInfo.InvariantCulture, _format, level.SceneNumber);
    }
}
