using System.Globalization;
using System.Numerics;
using Plinth.Common;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

/// <summary>Which part of a tracked-value label is punched when its value changes.</summary>
public enum PunchMode
{
    Icon = 0,
    Label = 1,
    Both = 2,
    None = 3,
}

namespace Plinth.UI
{
    /// <summary>
    /// A text label bound to a tracked value: redrawn whenever it changes, optionally counting to the new value,
    /// punching its icon or text on every change after its first 0.1 s.
    /// </summary>
    /// <remarks>
    /// <para>A label whose value cannot be found writes one error line naming its entity and shows nothing; the rest of the screen goes on.</para>
    /// <para>A change that comes while a count is still running takes the count over from the number shown, so
    /// the counter never jumps back (two counts writing one label in turn would flicker between them).</para>
    /// <para>The shipped labels write their texts with <see cref="ShowValue"/> and <see cref="ShowFloat"/> as
    /// characters (<see cref="Text.SetNumber"/>), so a count allocates nothing per frame; a label that only
    /// overrides <see cref="ValueToText"/> or <see cref="FloatToText"/> gets a string per change.</para>
    /// </remarks>
    public abstract class TrackableValueLabel<T> : Behaviour
    {
        public const string NumericAnimationError = "If you want numeric animation, label also should be float or int!";

        [Configured] protected Text? _label;
        [Configured] protected Transform? _icon;
        [Configured] protected PunchMode _punchMode = PunchMode.Icon;
        [Configured] protected float _numericAnimationDuration = -1f;
        [Configured] protected float _numericAnimationDelay;

        private TrackableValue<T>? _trackable;
        private float _timeSinceStart;
        private Vector3 _iconOriginalLocalScale;
        private Vector3 _labelOriginalLocalScale;
        private float _lastDesired;
        private readonly Action<T> _redraw;

        protected TrackableValueLabel() => _redraw = Redraw;

        public abstract TrackableValue<T>? FindTrackable();

        protected virtual string ValueToText(T value) => value switch
        {
            float f => f.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        };

        protected virtual string FloatToText(float value) => PMath.Round(value).ToString(CultureInfo.InvariantCulture);

        /// <summary>Writes <paramref name="value"/> to the label: <see cref="ValueToText"/>, unless a label writes it without a string.</summary>
        protected virtual void ShowValue(Text label, T value) => label.text = ValueToText(value);

        /// <summary>Writes a counted value to the label: <see cref="FloatToText"/>, unless a label writes it without a string.</summary>
        protected virtual void ShowFloat(Text label, float value) => label.text = FloatToText(value);

        /// <summary>Writes the default decimal text of <paramref name="value"/> (as <see cref="ValueToText"/> makes it) after <paramref name="prefix"/>, without a string.</summary>
        protected static void ShowDecimal(Text label, ReadOnlySpan<char> prefix, float value)
        {
            Span<char> buffer = stackalloc char[64];
            if (prefix.Length > 32 || !value.TryFormat(buffer[prefix.Length..], out int written, default, CultureInfo.InvariantCulture))
            {
                label.text = string.Concat(prefix, value.ToString(CultureInfo.InvariantCulture));
                return;
            }
            prefix.CopyTo(buffer);
            label.SetText(buffer[..(prefix.Length + written)]);
        }

        protected internal override void OnEnabled()
        {
            _trackable = FindTrackable();
            if (_trackable is null)
            {
                Entity.Runtime.Console.Error($"{GetType().Name} on '{Name}' found no value to show; it stays as it is.");
                return;
            }
            if (_icon is not null) _iconOriginalLocalScale = _icon.LocalScale;
            if (_label is not null) _labelOriginalLocalScale = _label.Transform.LocalScale;
            _timeSinceStart = Engine.Time.Time;
            _trackable.Changed += _redraw;
            Redraw(_trackable.Value);
        }

        protected internal override void OnDisabled()
        {
            if (_trackable is not null) _trackable.Changed -= _redraw;
        }

        private void Redraw(T value)
        {
            if (_numericAnimationDuration > 0f)
            {
                Count(value);
                return;
            }
            if (_label is not null) ShowValue(_label, value);
            if (Engine.Time.Time - _timeSinceStart > 0.1f && _punchMode != PunchMode.None) Punch();
        }

        private void Count(T value)
        {
            float target = value switch
            {
                float f => f,
                int i => i,
                double d => (float)d,
                long l => l,
                short s => s,
                byte b => b,
                _ => throw new InvalidOperationException(NumericAnimationError),
            };
            // A count still running is taken over from the number it shows: the counter goes on from there instead of
            // jumping back to the last target (or two counts writing the label in turn).
            float start = _count.IsActive ? _counted : _lastDesired;
            _count.Kill();
            _countEnd.Kill();
            _lastDesired = target;
            _counted = start;
            float delay = MathF.Max(_numericAnimationDelay, 0f);
            _count = Tweens.Float(this, ReadCounted, ShowCount, target, _numericAnimationDuration).SetDelay(delay);
            // The punch at the end rides a delayed call rather than the float tween's completion: delayed calls'
            // pooled tweens all carry a callback already, so a count allocates nothing.
            _countEnd = Tweens.DelayedCall(delay + _numericAnimationDuration, PunchAfterCount, this);
        }

        private static readonly Func<object, float> ReadCounted = static o => ((TrackableValueLabel<T>)o)._counted;
        private static readonly Action<object, float> ShowCount = static (o, v) => ((TrackableValueLabel<T>)o).Counted(v);
        private static readonly Action<object> PunchAfterCount = static o =>
        {
            var label = (TrackableValueLabel<T>)o;
            if (!label.IsDestroyed) label.Punch();
        };

        private float _counted;
        private Tween _count, _countEnd;

        private void Counted(float v)
        {
            _counted = v;
            if (_label is not null && _label.IsPresent()) ShowFloat(_label, v);
        }

        private void Punch()
        {
            if (_punchMode is PunchMode.Icon or PunchMode.Both)
            {
                if (_icon is null || _icon.Entity.IsDestroyed) return;
                _icon.LocalScale = _iconOriginalLocalScale;
                TweenSugar.PunchUI(_icon);
            }
            if (_punchMode is PunchMode.Label or PunchMode.Both && _label is not null && _label.IsPresent())
            {
                _label.Transform.LocalScale = _labelOriginalLocalScale;
                TweenSugar.PunchUI(_label.Transform);
            }
        }
    }

    /// <summary>The player's money, rounded, with a "$" unless told otherwise; the target flying coins head for is its icon.</summary>
    public sealed class MoneyLabel : TrackableValueLabel<float>
    {
        [Configured] private bool _useDollarPostfix = true;
        private float _shownValue = float.NaN;
        private string _text = "";

        /// <summary>The coin icon beside the number (null when none is set).</summary>
        public Transform? Icon => _icon;

        public override TrackableValue<float>? FindTrackable() => EntitySugar.FindLazy<GameProgressionDatabase>()?.Money;

        protected override string ValueToText(float value)
        {
            // Money changes rarely; the text is made again only when the rounded amount does.
            if (value == _shownValue) return _text;
            _shownValue = value;
            _text = PMath.Round(value).ToString(CultureInfo.InvariantCulture) + (_useDollarPostfix ? "$" : "");
            return _text;
        }

        protected override void ShowValue(Text label, float value) => label.SetNumber(PMath.Round(value), suffix: _useDollarPostfix ? "$" : "");

        protected override void ShowFloat(Text label, float value) => label.SetNumber(PMath.Round(value));
    }

    /// <summary>The level's reward times its multiplier, as it was when the label was enabled.</summary>
    public sealed class LevelRewardLabel : TrackableValueLabel<float>
    {
        [Configured] private string _preText = "";

        // Held by nothing else, so it keeps the reward as it was at the enable; one per label, made with it, so a
        // window's opening allocates nothing.
        private readonly TrackableValue<float> _asEnabled = new(0f);

        public override TrackableValue<float>? FindTrackable()
        {
            var reward = Engine.FindFirst<LevelReward>();
            if (reward is null) return null;
            _asEnabled.Value = reward.RawReward * reward.multiplier.Value;
            return _asEnabled;
        }

        protected override string ValueToText(float value) => _preText + PMath.Round(value).ToString(CultureInfo.InvariantCulture);

        protected override string FloatToText(float value) => ValueToText(value);

        protected override void ShowValue(Text label, float value) => label.SetNumber(PMath.Round(value), prefix: _preText);

        protected override void ShowFloat(Text label, float value) => ShowValue(label, value);
    }
}

namespace Plinth
{
    /// <summary>The level reward's multiplier, as "x" and the number.</summary>
    public sealed class LevelMultiplierLabel : Plinth.UI.TrackableValueLabel<float>
    {
        public override TrackableValue<float>? FindTrackable() => Engine.FindFirst<LevelReward>()?.multiplier;

        protected override string ValueToText(float value) => "x" + base.ValueToText(value);

        protected override void ShowValue(Plinth.Platform.Text label, float value) => ShowDecimal(label, "x", value);

        protected override void ShowFloat(Plinth.Platform.Text label, float value) => label.SetNumber(PMath.Round(value));
    }
}
