using System.Globalization;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Key taps at given frame numbers, read from the <c>--keys</c> option ("D@30,S@90,Alt+Enter@120"), so a window
/// test or a demonstration can press keys through the host's own input path.
/// </summary>
public sealed class KeyScript
{
    /// <summary>One tap: <see cref="Key"/> goes down and up within <see cref="Frame"/>, with <see cref="Held"/> down during it.</summary>
    public sealed record Tap(int Frame, Key Key, Key[] Held);

    private readonly Tap[] _taps;

    private KeyScript(Tap[] taps) => _taps = taps;

    /// <summary>The taps, in frame order (taps of one frame in the order given).</summary>
    public IReadOnlyList<Tap> Taps => _taps;

    public static bool TryParse(string text, out KeyScript? script, out string error)
    {
        script = null;
        error = "";
        var taps = new List<Tap>();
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
        if (taps.Count == 0)
        {
            error = "no KEY@FRAME items were given.";
            return false;
        }
        // Stable: taps of the same frame keep the order they were written in.
        var ordered = taps.OrderBy(static t => t.Frame).ToArray();
        script = new KeyScript(ordered);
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
/// one per poll). Taps are added after the device's report, so a key the device says is up still went down.
/// </summary>
internal sealed class KeyScriptInput : IInputSource
{
    private readonly IReadOnlyList<KeyScript.Tap> _taps;
    private readonly IInputSource _device;
    private int _frame;
    private int _next;
    private readonly List<Key> _holding = new();

    public KeyScriptInput(KeyScript script, IInputSource device)
    {
        _taps = script.Taps;
        _device = device;
    }

    /// <summary>Every tap has been made.</summary>
    public bool Done => _next >= _taps.Count;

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
    }
}
