using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>Hit points: damage from an attacker, healing, hit and death effects, events, and death.</summary>
/// <remarks>
/// Alive while the points are above 0. A lethal damage plays the death effect, raises <see cref="Died"/> and
/// destroys the entity (at the end of the frame) once; later damage is ignored. Points are not clamped at 0, so
/// listeners of <see cref="PointsChanged"/> see the negative value a lethal hit leaves. Errors change nothing.
/// </remarks>
public class Health : Script
{
    public const string DamageMessage = "Damage points should be positive!";
    public const string HealMessage = "Heal points should be positive!";
    public const string MaxPointsMessage = "Max points should be positive!";
    public const string NoHealthDataMessage = "Health data is not attached!";

    [Configured] private float _maxPoints;
    [Configured] private HealthData? _healthData = null;
    [Configured] private Template? _hitEffect = null;
    [Configured] private Template? _deathEffect = null;
    public bool isHealthDataMode;

    private float _currentPoints;

    public event Action? Died;
    public event Action? Damaged;
    public event Action? PointsChanged;

    /// <summary>The attacker of the latest damage.</summary>
    public Entity? LastAttacker { get; private set; }

    public float CurrentPoints => _currentPoints;

    /// <summary>The health data's maximum in health-data mode, otherwise the own maximum.</summary>
    /// <exception cref="InvalidOperationException">Health-data mode without health data.</exception>
    public float MaxPoints
    {
        get
        {
            if (!isHealthDataMode) return _maxPoints;
            if (_healthData is null) throw new InvalidOperationException(NoHealthDataMessage);
            return _healthData.maxPoints;
        }
    }

    protected internal override void OnCreate()
    {
        // The editor raises a maximum of 0 or less to 1; data written by hand gets the same rule here.
        if (_maxPoints <= 0f) _maxPoints = 1f;
        SetPoints(MaxPoints);
    }

    public void ApplyDamage(Entity? attacker, float damagePoints)
    {
        if (!(damagePoints > 0f)) throw new ArgumentException(DamageMessage);
        if (_currentPoints <= 0f) return;
        SetPoints(_currentPoints - damagePoints);
        LastAttacker = attacker;
        if (_currentPoints <= 0f)
        {
            Spawn(_deathEffect);
            Died?.Invoke();
            Engine.Destroy(Entity);
        }
        else
        {
            Spawn(_hitEffect);
            Damaged?.Invoke();
        }
    }

    /// <summary>Adds <paramref name="healPoints"/>, capped at <see cref="MaxPoints"/>.</summary>
    public void Heal(float healPoints)
    {
        if (!(healPoints > 0f)) throw new ArgumentException(HealMessage);
        SetPoints(MathF.Min(_currentPoints + healPoints, MaxPoints));
    }

    /// <summary>Sets the own maximum; with <paramref name="needRefill"/> the points become <see cref="MaxPoints"/>, otherwise they stay (even above the new maximum).</summary>
    public void SetMaxPoints(float newMaxPoints, bool needRefill)
    {
        if (!(newMaxPoints > 0f)) throw new ArgumentException(MaxPointsMessage);
        _maxPoints = newMaxPoints;
        if (needRefill) SetPoints(MaxPoints);
    }

    private void SetPoints(float points)
    {
        _currentPoints = points;
        PointsChanged?.Invoke();
    }

    private void Spawn(Template? effect)
    {
        if (effect is null) return;
        var t = Transform;
        Engine.Instantiate(effect, t.Position, t.Rotation);
    }
}
