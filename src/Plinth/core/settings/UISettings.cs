using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>UI timing shared by the whole game.</summary>
public sealed class UISettings : SingletonData<UISettings>
{
    // Level windows
    public float winWindowOpenDelay = 1f;
    public float loseWindowOpenDelay = 1f;
}
