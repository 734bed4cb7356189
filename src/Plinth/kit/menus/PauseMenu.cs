using Plinth.Core;
using Plinth.Platform;

namespace Plinth.Menus;

/// <summary>The pause screen's actions: Resume, Restart, Settings and Menu, for its buttons (or any scene event) to call.</summary>
/// <remarks>Restart and Menu resume first: a level leaves through its state machine's running state.</remarks>
public sealed class PauseMenu : Behaviour
{
    [Configured] private PauseController? _pause = null;
    [Configured] private SettingsMenu? _settings = null;

    private PauseController? Pause => _pause.IsPresent() ? _pause : _pause = Engine.FindFirst<PauseController>();

    public void Resume() => Pause?.Resume();

    public void Restart()
    {
        Pause?.Resume();
        Engine.FindFirst<SceneLoader>()?.ReloadCurrentScene();
    }

    public void Menu()
    {
        Pause?.Resume();
        Engine.FindFirst<SceneLoader>()?.LoadMainMenu();
    }

    /// <summary>Opens the settings over the pause screen; their Back comes back here.</summary>
    public void Settings()
    {
        if (_settings.IsPresent()) _settings.Open(Entity);
    }
}
