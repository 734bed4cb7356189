using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>The engine's input source for the options given: the window's devices, with a key script on top.</summary>
internal static class DesktopInput
{
    public static IInputSource Create(DesktopOptions options, IInputSource device)
    {
        var input = device;
        if (options.Keys is { } keys) input = new KeyScriptInput(keys, input);
        return input;
    }
}
