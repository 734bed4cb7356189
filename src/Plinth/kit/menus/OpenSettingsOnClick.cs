using Plinth.Core;
using Plinth.Platform;
using Plinth.UI;

namespace Plinth.Menus;

/// <summary>Opens the settings screen (made with the scene's pause screens on first use) when its button is clicked.</summary>
public sealed class OpenSettingsOnClick : ButtonListener
{
    protected override void OnClick() => Find()?.Show();

    /// <summary>The scene's settings screen, made if need be; null when the scene has none.</summary>
    public static SettingsMenu? Find() =>
        Engine.FindFirst<PauseController>()?.Screens?.GetComponentInChildren<SettingsMenu>(includeInactive: true);
}
