using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// The engine's input for the options given: the window's devices, a key script's taps on top, and on top of all
/// the autoplay bot, which passes the rest through.
/// </summary>
internal sealed class DesktopInput
{
    private DesktopInput(IInputSource source, AutoplayBot? bot)
    {
        Source = source;
        Bot = bot;
    }

    /// <summary>What the engine polls each frame.</summary>
    public IInputSource Source { get; }

    /// <summary>The bot of <c>--autoplay</c>, or null.</summary>
    public AutoplayBot? Bot { get; }

    public static DesktopInput Create(DesktopOptions options, IInputSource device)
    {
        var input = device;
        if (options.Keys is { } keys) input = new KeyScriptInput(keys, input);
        if (!options.Autoplay) return new DesktopInput(input, null);
        var bot = new AutoplayBot(input);
        return new DesktopInput(bot, bot);
    }

    /// <summary>Adds the bot to the engine's systems (it plans in the frame and presses in the next poll).</summary>
    public void Install(EngineRuntime runtime)
    {
        if (Bot is not null) runtime.AddSystem(Bot);
    }
}
