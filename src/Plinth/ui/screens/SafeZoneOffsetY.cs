using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth;

/// <summary>Moves a UI element down by the gameplay settings' <c>safeAreaOffsetY</c> on screens whose safe area is shorter than the screen (notches, cut-outs).</summary>
/// <remarks>On a screen-space canvas world positions are pixels with y up, so the default -100 moves it 100 pixels down.</remarks>
public sealed class SafeZoneOffsetY : Script
{
    private static readonly GameplaySettings Defaults = new();

    protected internal override void OnFirstFrame()
    {
        var input = Engine.Input;
        if (input.SafeArea.Height >= input.ScreenHeight) return;
        float offset = (SettingsFacade._gameData ?? Defaults).safeAreaOffsetY;
        var p = Transform.Position;
        Transform.Position = p with { Y = p.Y + offset };
    }
}
