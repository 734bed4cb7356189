using System.Globalization;

namespace Plinth.Desktop;

/// <summary>
/// Window sizes to switch to at given frames, read from the <c>--resize</c> option ("720x1280@20,540x960@40"), so a
/// window test can resize the window in the middle of a level as a player would.
/// </summary>
public sealed class ResizeScript
{
    public const int MinimumSide = 100, MaximumSide = 16384;

    public sealed record Step(int Frame, int Width, int Height);

    private readonly Step[] _steps;
    private int _next;

    private ResizeScript(Step[] steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    public static bool TryParse(string text, out ResizeScript? script, out string error)
    {
        script = null;
        error = "";
        var steps = new List<Step>();
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            if (item.Length == 0) continue;
            int at = item.LastIndexOf('@');
            int x = at > 0 ? item.IndexOf('x', StringComparison.OrdinalIgnoreCase) : -1;
            if (at <= 0 || x <= 0 || x > at
                || !int.TryParse(item.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
                || !int.TryParse(item.AsSpan(x + 1, at - x - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height)
                || !int.TryParse(item.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                error = $"'{item}' is not WIDTHxHEIGHT@FRAME.";
                return false;
            }
            if (frame < 1)
            {
                error = $"the frame of '{item}' must be 1 or more.";
                return false;
            }
            if (width is < MinimumSide or > MaximumSide || height is < MinimumSide or > MaximumSide)
            {
                error = $"the size in '{item}' must be {MinimumSide} to {MaximumSide} on each side.";
                return false;
            }
            steps.Add(new Step(frame, width, height));
        }
        if (steps.Count == 0)
        {
            error = "no WIDTHxHEIGHT@FRAME items were given.";
            return false;
        }
        script = new ResizeScript(steps.OrderBy(static s => s.Frame).ToArray());
        return true;
    }

    /// <summary>The size to switch to before drawing frame <paramref name="frame"/> (counted from 1), if any.</summary>
    public bool TryTake(int frame, out int width, out int height)
    {
        width = height = 0;
        bool due = false;
        // Several steps due at once: the last one wins.
        while (_next < _steps.Length && _steps[_next].Frame <= frame)
        {
            (width, height) = (_steps[_next].Width, _steps[_next].Height);
            _next++;
            due = true;
        }
        return due;
    }
}
