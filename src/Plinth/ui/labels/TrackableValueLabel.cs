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
    /// <remarks>A label whose value cannot be found writes one error line naming its entity and shows nothing; the rest of the screen goes on.</remarks>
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
        private Action<T>? _redraw;

        public abstract TrackableValue<T>? FindTrackable();

        protected virtual string ValueToText(T value) => value switch
        {
            float f => f.ToString(CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        };

        protected virtual string FloatToText(float value) => PMath.Round(value).ToString(CultureInfo.InvariantCulture);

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
            _redraw ??= Redraw;
            _trackable.Changed += _redraw;
            Redraw(_trackable.Value);
        }

        protected internal override void OnDisabled()
        {
            if (_trackable is not null && _redraw is not null) _trackable.Changed -= _redraw;
        }

        private void Redraw(T value)
        {
            if (_numericAnimationDuration > 0f)
            {
                Count(value);
                return;
            }
            if (_label is not null) _label.text = ValueToText(value);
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
            float start = _lastDesired;
            _lastDesired = target;
            _counted = start;
            Tweens.Float(this, static o => ((TrackableValueLabel<T>)o)._counted, static (o, v) => ((TrackableValueLabel<T>)o).ShowCount(v), target, _numericAnimationDuration)
                .SetDelay(MathF.Max(_numericAnimationDelay, 0f))
                .OnComplete(static o => ((TrackableValueLabel<T>)o).Punch(), this);
        }

        private float _counted;

        private void ShowCount(float v)
        {
            _counted = v;
            if (_label is not null) _label.text = FloatToText(v);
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
    }

    /// <summary>The level's reward times its multiplier, as it was when the label was enabled.</summary>
    public sealed class LevelRewardLabel : TrackableValueLabel<float>
    {
        [Configured] private string _preText = "";

        public override TrackableValue<float>? FindTrackable()
        {
            var reward = Engine.FindFirst<LevelReward>();
            return reward is null ? null : new TrackableValue<float>(reward.RawReward * reward.multiplier.Value);
        }

        protected override string ValueToText(float value) => _preText + PMath.Round(value).ToString(CultureInfo.InvariantCulture);

        protected override string FloatToText(float value) => ValueToText(value);
    }
}

namespace Plinth
{
    /// <summary>The level reward's multiplier, as "x" and the number.</summary>
    public sealed class LevelMultiplierLabel : Plinth.UI.TrackableValueLabel<float>
    {
        public override TrackableValue<float>? FindTrackable() => Engine.FindFirst<LevelReward>()?.multiplier;

        protected override string ValueToText(float value) => "x" + base.ValueToText(value);
    }
}
