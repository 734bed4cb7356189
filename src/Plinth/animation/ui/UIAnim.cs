using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.UI;

/// <summary>Which pair of button events drives a UI animation.</summary>
public enum UIEvent
{
    /// <summary>Press and release.</summary>
    Click = 0,
    /// <summary>Pointer enter and exit (and the keyboard focus).</summary>
    Hover = 1,
}

/// <summary>
/// A button's tactile feedback: <see cref="Positive"/> on press (or hover), <see cref="Negative"/> on release (or
/// exit), each starting a fresh tween from the current value, so a quick press and release blends.
/// </summary>
/// <remarks>
/// Needs a <see cref="PButton"/> on its entity. It subscribes at every enable and never unsubscribes (there is no
/// disable hook), so each extra enable runs the tweens once more per event; the button raises nothing while it is
/// not interactive, so a disabled button shows no feedback.
/// </remarks>
public abstract class UIAnim : Behaviour
{
    [Configured] private UIEvent _eventType = UIEvent.Click;
    [Configured] protected float duration = 0.2f;

    private readonly Action _positive, _negative;

    protected UIAnim()
    {
        _positive = Positive;
        _negative = Negative;
    }

    public bool IsButtonRequired => true;

    protected internal override void OnEnabled()
    {
        var button = GetComponent<PButton>();
        if (button is null)
        {
            Entity.Runtime.Console.Error($"{GetType().Name} on '{Name}' needs a PButton on the same entity.");
            return;
        }
        if (_eventType == UIEvent.Click)
        {
            button.PointerDown.AddListener(_positive);
            button.PointerUp.AddListener(_negative);
        }
        else
        {
            button.MouseEnter.AddListener(_positive);
            button.MouseExit.AddListener(_negative);
        }
    }

    protected abstract void Positive();
    protected abstract void Negative();
}

/// <summary>Scales the button to <c>to</c> while pressed and back to <c>from</c>.</summary>
public sealed class SizeUIAnim : UIAnim
{
    [Configured] private float from = 1f;
    [Configured] private float to = 0.9f;
    [Configured] private bool _isRelative = false;

    protected override void Positive() => Tweens.Scale(Transform, new Vector3(to), duration).SetRelative(_isRelative);

    protected override void Negative() => Tweens.Scale(Transform, new Vector3(from), duration).SetRelative(_isRelative);
}

/// <summary>Colours (or fades) the target graphics while pressed and back to their colours recorded on creation.</summary>
public sealed class ColorUIAnim : UIAnim
{
    [Configured] private Color to = new(0f, 0f, 0f, 0.7f);
    [Configured] private bool isAlphaOnly = false;
    [Configured] private bool isRelative = false;
    [Configured] private List<Graphic> targetGraphics = new();
    private readonly List<Color> originalColors = new();

    protected internal override void OnCreate()
    {
        for (int i = 0; i < targetGraphics.Count; i++) originalColors.Add(targetGraphics[i].Color);
    }

    protected override void Positive()
    {
        for (int i = 0; i < targetGraphics.Count && i < originalColors.Count; i++)
        {
            var g = targetGraphics[i];
            if (g.IsAbsent()) continue;
            if (isAlphaOnly) Tweens.Fade(g, isRelative ? originalColors[i].A + to.A : to.A, duration);
            else Tweens.Tint(g, isRelative ? originalColors[i] + to : to, duration);
        }
    }

    protected override void Negative()
    {
        for (int i = 0; i < targetGraphics.Count && i < originalColors.Count; i++)
        {
            var g = targetGraphics[i];
            if (g.IsAbsent()) continue;
            if (isAlphaOnly) Tweens.Fade(g, originalColors[i].A, duration);
            else Tweens.Tint(g, originalColors[i], duration);
        }
    }
}

/// <summary>Rounds the target images' corners to <c>to</c> while pressed; all four corners of every target become equal.</summary>
/// <remarks>Release returns every corner to the first target's first radius as recorded on creation.</remarks>
public sealed class RoundnessUIAnim : UIAnim
{
    [Configured] private float to = 12f;
    [Configured] private List<RoundedImage> targets = new();
    private Vector4 originalRadius;

    protected internal override void OnCreate()
    {
        if (targets.Count == 0 || targets[0] is null)
            throw new InvalidOperationException($"RoundnessUIAnim on '{Name}' needs at least one rounded image in its targets.");
        originalRadius = targets[0].Shape.CornerRadii;
    }

    protected override void Positive() => Animate(to);

    protected override void Negative() => Animate(originalRadius.X);

    private void Animate(float endValue)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var image = targets[i];
            if (image.IsAbsent()) continue;
            Tweens.Float(image, static o => ((RoundedImage)o).Shape.CornerRadii.X, static (o, x) =>
            {
                var img = (RoundedImage)o;
                var shape = img.Shape;
                img.Shape = shape with { CornerRadii = new Vector4(x) };
            }, endValue, duration);
        }
    }
}
