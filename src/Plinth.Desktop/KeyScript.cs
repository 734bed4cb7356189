using System.Globalization;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Key taps and mouse clicks at given frame numbers, read from the <c>--keys</c> option
/// ("D@30,S@90,Alt+Enter@120,Click@60,80@150"), so a window test or a demonstration can press keys and click
/// through the host's own input path. A click's X,Y are window pixels from the top-left corner.
/// </summary>
public sealed class KeyScript
{
    /// <summary>One tap: <see cref="Key"/> goes down and up within <see cref="Frame"/>, with <see cref="Held"/> down during it.</summary>
    public sealed record Tap(int Frame, Key Key, Key[] Held);

    /// <summary>A click of the primary mouse button, down and up within <see cref="Frame"/>, at window pixels from the top-left.</summary>
    public sealed record Click(int Frame, int X, int Y);

    private static readonly System.Text.RegularExpressions.Regex ClickItem = new(
        @"(?<![^,\s])\s*click@(?<x>-?\d+)\s*,\s*(?<y>-?\d+)@(?<f>-?\d+)\s*(?=,|$)",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private readonly Tap[] _taps;
    private readonly Click[] _clicks;

    private KeyScript(Tap[] taps, Click[] clicks)
    {
        _taps = taps;
        _clicks = clicks;
    }

    /// <summary>The taps, in frame order (taps of one frame in the order given).</summary>
    public IReadOnlyList<Tap> Taps => _taps;

    /// <summary>The clicks, in frame order.</summary>
    public IReadOnlyList<Click> Clicks => _clicks;

    public static bool TryParse(string text, out KeyScript? script, out string error)
    {
        script = null;
        error = "";
        var taps = new List<Tap>();
        var clicks = new List<Click>();
        // Clicks first: their X,Y would otherwise split into two items.
        foreach (System.Text.RegularExpressions.Match m in ClickItem.Matches(text))
        {
            int x = int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), y = int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture);
            if (!int.TryParse(m.Groups["f"].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int at) || at < 1)
            {
                error = $"the frame of '{m.Value.Trim()}' must be a whole number of 1 or more, not '{m.Groups["f"].Value}'.";
                return false;
            }
            if (x < 0 || y < 0)
            {
                error = $"the point of '{m.Value.Trim()}' must be window pixels from the top-left corner (0 or more).";
                return false;
            }
            clicks.Add(new Click(at, x, y));
        }
        text = ClickItem.Replace(text, "");
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            if (item.Length == 0) continue;
            int at = item.LastIndexOf('@');
            if (at <= 0 || at == item.Length - 1)
            {
                error = $"'{item}' is not KEY@FRAME.";
                return false;
            }
            var frameText = item[(at + 1)..];
            if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                error = $"the frame of '{item}' must be a whole number of 1 or more, not '{frameText}'.";
                return false;
            }
            var names = item[..at].Split('+');
            var keys = new Key[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!TryKey(names[i].Trim(), out keys[i]))
                {
                    error = $"'{names[i].Trim()}' in '{item}' is not a key name.";
                    return false;
                }
            }
            taps.Add(new Tap(frame, keys[^1], keys[..^1]));
        }
        if (taps.Count == 0 && clicks.Count == 0)
        {
            error = "no KEY@FRAME or Click@X,Y@FRAME items were given.";
            return false;
        }
        // Stable: taps of the same frame keep the order they were written in.
        var ordered = taps.OrderBy(static t => t.Frame).ToArray();
        script = new KeyScript(ordered, clicks.OrderBy(static c => c.Frame).ToArray());
        return true;
    }

    /// <summary>The engine's key names, without case, plus the usual short names; digits are the top-row digit keys.</summary>
    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        key = name.ToLowerInvariant() switch
        {
            "alt" => Key.LeftAlt,
            "ctrl" or "control" => Key.LeftControl,
            "shift" => Key.LeftShift,
            "esc" => Key.Escape,
            "return" => Key.Enter,
            _ => Key.None,
        };
        if (key != Key.None) return true;
        // Enum parsing would take "5" or "-1" as a number; only names count here.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}

/// <summary>
/// The window's input with a <see cref="KeyScript"/>'s taps added on the frames they name (frames counted from 1,
/// one per poll). Taps are added after the device's report, so a key the device says is up still went down; a
/// click moves the pointer for its frame and clicks there.
/// </summary>
internal sealed class KeyScriptInput : IInputSource
{
    private readonly IReadOnlyList<KeyScript.Tap> _taps;
    private readonly IReadOnlyList<KeyScript.Click> _clicks;
    private readonly IInputSource _device;
    private int _frame;
    private int _next, _nextClick;
    private readonly List<Key> _holding = new();

    public KeyScriptInput(KeyScript script, IInputSource device)
    {
        _taps = script.Taps;
        _clicks = script.Clicks;
        _device = device;
    }

    /// <summary>Every tap has been made.</summary>
    public bool Done => _next >= _taps.Count && _nextClick >= _clicks.Count;

    public void Poll(InputState state)
    {
        // Keys held for the last frame's chord come up first; the device then says which are really down.
        foreach (var held in _holding) state.SetKey(held, false);
        _holding.Clear();
        _device.Poll(state);
        _frame++;
        while (_next < _taps.Count && _taps[_next].Frame <= _frame)
        {
            var tap = _taps[_next++];
            foreach (var held in tap.Held)
            {
                state.SetKey(held, true);
                _holding.Add(held);
            }
            state.PressKey(tap.Key);
        }
        while (_nextClick < _clicks.Count && _clicks[_nextClick].Frame <= _frame)
        {
            var click = _clicks[_nextClick++];
            // The engine counts up from the bottom of the window.
            state.SetPointerPosition(new System.Numerics.Vector2(click.X, state.ScreenHeight - click.Y));
            state.ClickMouseButton((int)MouseButton.Left);
        }
    }
}
