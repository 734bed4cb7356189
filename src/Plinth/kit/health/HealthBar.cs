using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>A UI slider that follows one <see cref="Health"/>, its fill coloured by a gradient (1 = full).</summary>
public class HealthBar : Behaviour
{
    public Health? targetHealth;
    public Gradient? gradient;
    public Image? fill;

    private Slider? slider;

    protected internal override void OnEnabled()
    {
        slider = GetComponent<Slider>() ?? throw new InvalidOperationException($"HealthBar on '{Name}' needs a Slider on its own entity.");
        if (targetHealth.IsAbsent()) throw new InvalidOperationException($"HealthBar on '{Name}' has no target health.");
        targetHealth.PointsChanged += UpdateBar;
    }

    protected internal override void OnFirstFrame()
    {
        if (slider is null || targetHealth.IsAbsent()) return;
        slider.MaxValue = targetHealth.MaxPoints;
        slider.Value = targetHealth.MaxPoints;
        if (fill.IsPresent() && gradient is not null) fill.Color = gradient.Evaluate(1f);
    }

    protected internal override void OnDisabled()
    {
        if (targetHealth is not null) targetHealth.PointsChanged -= UpdateBar;
    }

    private void UpdateBar()
    {
        if (slider.IsAbsent() || targetHealth.IsAbsent()) return;
        // The maximum first: the slider keeps its value inside its range, so a raised maximum must be in place
        // before a value above the old one arrives.
        slider.MaxValue = targetHealth.MaxPoints;
        slider.Value = targetHealth.CurrentPoints;
        if (fill.IsPresent() && gradient is not null) fill.Color = gradient.Evaluate(slider.NormalizedValue);
    }
}
