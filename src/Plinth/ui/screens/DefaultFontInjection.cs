using Plinth.Platform;

namespace Plinth.UI;

/// <summary>Data only: whether a screen takes the default font. Nothing reads it at run time.</summary>
public sealed class DefaultFontInjection : Behaviour
{
    [Configured] private bool _isOn = true;

    public bool IsOn => _isOn;
}
