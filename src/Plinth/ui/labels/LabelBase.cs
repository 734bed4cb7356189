using System.Globalization;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>A text label redrawn every frame, once, or on a repeating timer, from <see cref="GetText"/>.</summary>
/// <remarks><see cref="UpdateRate"/> below 0 redraws every frame, exactly 0 only on the first frame, above 0 on a timer that starts after <see cref="StartRate"/>.</remarks>
public abstract class LabelBase : Behaviour
{
    [Configured] protected Text? _label;
    [Configured] protected string _preText = "";

    private string? _lastProduced;
    private string _shown = "";

    protected virtual float UpdateRate => -1f;
    protected virtual float StartRate => 0f;

    protected abstract string GetText();

    protected internal override void OnFirstFrame()
    {
        if (_label is null)
            Entity.Runtime.Console.Error($"{GetType().Name} on '{Name}' has no text label to write to (_label).");
        Redraw();
        if (UpdateRate > 0f) InvokeRepeating(nameof(Redraw), StartRate, UpdateRate);
    }

    protected internal override void OnFrame()
    {
        if (UpdateRate < 0f) Redraw();
    }

    public void Redraw()
    {
        if (_label is null) return;
        var produced = GetText();
        // The same text again keeps the label's string, so nothing is joined or re-encoded.
        if (!string.Equals(produced, _lastProduced, StringComparison.Ordinal))
        {
            _lastProduced = produced;
            _shown = string.IsNullOrEmpty(_preText) ? produced : _preText + produced;
        }
        _label.text = _shown;
    }
}

/// <summary>The number of the level being played: passed levels + 1.</summary>
public sealed class LevelLabel : LabelBase
{
    private GameProgressionDatabase? _db;
    private int _shownNumber = int.MinValue;
    private string _text = "";

    protected override float UpdateRate => 999f;
    protected override float StartRate => 0.1f;

    protected override string GetText()
    {
        if (_db.IsAbsent()) _db = EntitySugar.FindLazy<GameProgressionDatabase>();
        int number = (_db?.PassedLevels.Value ?? 0) + 1;
        if (number != _shownNumber)
        {
            _shownNumber = number;
            _text = number.ToString(CultureInfo.InvariantCulture);
        }
        return _text;
    }
}

/// <summary>Frames per second of scaled game time, four times a second.</summary>
public sealed class FPSLabel : LabelBase
{
    protected override float UpdateRate => 0.25f;

    protected override string GetText()
    {
        float dt = Engine.Time.DeltaTime;
        return dt > 0f ? PMath.Round(1f / dt).ToString(CultureInfo.InvariantCulture) : "0";
    }
}
