using System.Numerics;
using Plinth.Core;
using Plinth.Platform;
using Plinth.UI;

namespace Plinth.Gameplay;

/// <summary>
/// Tells a bot what a player would press on the screen in front of it: a tap to start a tutorial level, the claim
/// of an open win window, the menu's Play button. The bot then clicks there through the pointer, as a player does.
/// </summary>
/// <remarks>Lookups are made once per scene (the claim button once the level is won), so asking every frame walks
/// nothing and allocates nothing.</remarks>
public sealed class ScreenPilot
{
    private readonly List<ClaimRewardOnClick> _claims = new();
    private bool _looked;
    private Tutorial? _tutorial;
    private Component? _play;
    private GameStateMachine? _machine;
    private LevelPayout? _payout;
    private ClaimRewardOnClick? _claim;

    /// <summary>Forgets the last scene's screens.</summary>
    public void SceneLoaded()
    {
        _looked = false;
        _tutorial = null;
        _play = null;
        _machine = null;
        _payout = null;
        _claim = null;
    }

    /// <summary>The screen point (pixels from the bottom-left) to click now, or null when no screen waits for a press.</summary>
    /// <param name="inLevel">A maze is being played: a menu's Play button there is not the bot's to press.</param>
    public Vector2? NextClick(bool inLevel)
    {
        if (!_looked)
        {
            _looked = true;
            _tutorial = Engine.FindFirst<Tutorial>();
            _play = (Component?)Engine.FindFirst<GoRecentLevelOnClick>() ?? Engine.FindFirst<PlayLevelOnClick>();
            _machine = Engine.FindFirst<GameStateMachine>();
            _payout = Engine.FindFirst<LevelPayout>();
        }
        var input = Engine.Input;
        // A tap in the middle of the screen: the maze, not a HUD button.
        if (_tutorial.IsPresent() && _tutorial.IsActiveAndEnabled) return new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.45f);

        if (_machine.IsPresent() && _machine.Was<WinState>())
        {
            if (_payout.IsPresent() && _payout.IsPaid) return null;
            if (_claim.IsAbsent() || !_claim.IsActiveAndEnabled)
            {
                _claim = null;
                Engine.Current.FindAll(_claims);
                foreach (var claim in _claims)
                    if (claim.WithMultiplier) _claim = claim;
            }
            return _claim is not null && !_claim.IsClaimed ? Centre(_claim) : null;
        }

        return !inLevel && _play.IsPresent() && _play.IsActiveAndEnabled ? Centre(_play) : null;
    }

    private static Vector2? Centre(Component button) =>
        button.GetComponent<RectTransform>() is { } rect ? rect.ScreenRect.Center : null;
}
