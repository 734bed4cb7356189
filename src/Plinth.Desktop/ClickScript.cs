using System.Globalization;
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Mouse clicks at given frames, read from the <c>--clicks</c> option ("270x395@60": pixels from the window's
/// top-left corner, then the frame), so a window test can press on-screen buttons through the host's input path.
/// </summary>
public sealed class ClickScript
{
    public sealed record Click(int Frame, int X, int Y);

    private readonly Click[] _clicks;

    private ClickScript(Click[] clicks) => _clicks = clicks;

    public IReadOnlyList<Click> Clicks => _clicks;

    public static bool TryParse(string text, out ClickScript? script, out string error)
    {
        script = null;
        error = "";
        var clicks = new List<Click>();
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            if (item.Length == 0) continue;
            int at = item.LastIndexOf('@');
            int x = at > 0 ? item.IndexOf('x', StringComparison.OrdinalIgnoreCase) : -1;
            if (at <= 0 || x <= 0 || x > at
                || !int.TryParse(item.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int px)
                || !int.TryParse(item.AsSpan(x + 1, at - x - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int py)
                || !int.TryParse(item.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                error = $"'{item}' is not XxY@FRAME (pixels from the window's top-left corner, a frame of 1 or more).";
                return false;
            }
            clicks.Add(new Click(frame, px, py));
        }
        if (clicks.Count == 0)
        {
            error = "no XxY@FRAME items were given.";
            return false;
        }
        script = new ClickScript(clicks.OrderBy(static c => c.Frame).ToArray());
        return true;
    }
}

/// <summary>The window's input with a <see cref="ClickScript"/>'s clicks added on their frames: the pointer moves there and the left button clicks within the frame.</summary>
internal sealed class ClickScriptInput : IInputSource
{
    private readonly IReadOnlyList<ClickScript.Click> _clicks;
    private readonly IInputSource _device;
    private int _frame;
    private int _next;

    public ClickScriptInput(ClickScript script, IInputSource device)
    {
        _clicks = script.Clicks;
        _device = device;
    }

    public void Poll(InputState state)
    {
        _device.Poll(state);
        _frame++;
        while (_next < _clicks.Count && _clicks[_next].Frame <= _frame)
        {
            var click = _clicks[_next++];
            // The engine's screen grows upward from the bottom-left.
            state.SetPointerPosition(new Vector2(click.X, state.ScreenHeight - click.Y));
            state.ClickMouseButton(0);
        }
    }
}
