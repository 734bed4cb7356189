using Plinth.Platform;

namespace Plinth.UI;

/// <summary>
/// A tappable control: turns the UI's pointer notifications into serialisable events, and takes the keyboard
/// focus (Enter submits it as a press, a release and a click; the focused button shows its hover feedback).
/// </summary>
/// <remarks>
/// While not interactive it raises nothing at all. Changing <see cref="IsInteractive"/> sets the alpha of every
/// graphic on the button and its active descendants to 1 or to the disabled alpha at once; setting the value it
/// already has changes nothing. Put it on an element whose graphic is a raycast target.
/// </remarks>
public class PButton : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IFocusable
{
    public GameEvent Clicked = new();
    [Configured] protected float _disabledAlpha = 0.7f;
    [Configured] private bool _clickIsPointerDown;
    [NotConfigured] public GameEvent PointerDown = new();
    [NotConfigured] public GameEvent PointerUp = new();
    [NotConfigured] public GameEvent MouseEnter = new();
    [NotConfigured] public GameEvent MouseExit = new();
    [NotConfigured] public bool needShowAdvancedProperties;
    private bool _isInteractive = true;
    [Configured] private bool _focusOnAppear = false;

    public bool IsInteractive
    {
        get => _isInteractive;
        set
        {
            if (value != _isInteractive)
            {
                float alpha = value ? 1f : _disabledAlpha;
                foreach (var graphic in GetComponentsInChildren<Graphic>()) graphic.Alpha = alpha;
            }
            _isInteractive = value;
        }
    }

    /// <summary>From now on <see cref="Clicked"/> fires on pointer down.</summary>
    public void SetPointerDownAsClick() => _clickIsPointerDown = true;

    /// <summary>Editor aid only ("Switch advanced").</summary>
    public void SetModeToNumeric() => needShowAdvancedProperties = !needShowAdvancedProperties;

    public void OnPointerDown(PointerEventData data)
    {
        if (!_isInteractive) return;
        PointerDown.Invoke();
        if (_clickIsPointerDown) Clicked.Invoke();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!_isInteractive) return;
        PointerUp.Invoke();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!_isInteractive || _clickIsPointerDown) return;
        Clicked.Invoke();
    }

    public void OnPointerEnter(PointerEventData data)
    {
        if (!_isInteractive) return;
        MouseEnter.Invoke();
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (!_isInteractive) return;
        MouseExit.Invoke();
    }

    // ---- Keyboard focus ----

    // A button faded out (a claimed reward's buttons fade to nothing) keeps no focus, or its ring would outline
    // an empty place. The graphics are walked where they stand, not gathered into a list: the focus first asks when
    // the win window opens, in play, and every frame while a button holds the focus.
    bool IFocusable.CanFocus => _isInteractive && (!Entity.ActiveInScene || Visibility(Entity) != Shown.Hidden);

    private enum Shown { None, Hidden, Visible }

    // The graphics of an active subtree: none, all faded out, or one still showing.
    private static Shown Visibility(Entity e)
    {
        var result = Shown.None;
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsDestroyed) continue;
            if (g.Alpha > 0.01f) return Shown.Visible;
            result = Shown.Hidden;
        }
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            var shown = Visibility(child);
            if (shown == Shown.Visible) return shown;
            if (shown == Shown.Hidden) result = shown;
        }
        return result;
    }

    bool IFocusable.FocusOnAppear => _focusOnAppear;

    void IFocusable.OnFocusEntered(PointerEventData data) => OnPointerEnter(data);

    void IFocusable.OnFocusExited(PointerEventData data) => OnPointerExit(data);

    void IFocusable.OnSubmit(PointerEventData data)
    {
        if (!_isInteractive) return;
        OnPointerDown(data);
        OnPointerUp(data);
        OnPointerClick(data);
    }

    protected internal override void OnEnabled()
    {
        if (_focusOnAppear) Entity.Runtime.Rendering.Ui.RequestFocus(this);
    }
}

/// <summary>Game logic run when the <see cref="PButton"/> on the same entity is clicked.</summary>
/// <remarks>Subscribed from enable to disable, exactly once per enable.</remarks>
public abstract class ButtonListener : Behaviour
{
    // Made with the component (while the scene loads), so a window's first opening allocates nothing for it.
    private readonly Action _onClick;

    protected ButtonListener() => _onClick = OnClick;

    protected PButton Button { get; private set; } = null!;

    protected internal override void OnEnabled()
    {
        Button = GetComponent<PButton>()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a PButton on the same entity.");
        Button.Clicked.AddListener(_onClick);
    }

    protected internal override void OnDisabled()
    {
        if (Button is not null && Button.IsPresent()) Button.Clicked.RemoveListener(_onClick);
    }

    protected abstract void OnClick();
}

/// <summary>A two-layer button whose face sinks onto its background while held.</summary>
public sealed class SpriteButton : PButton
{
    [Configured] private RectTransform? foreground = null;
    [Configured] private RectTransform? background = null;
    [Configured] private Text? text = null;
    private System.Numerics.Vector3 releasePosition;
    private System.Numerics.Vector3 pressPosition;
    private RectTransform? textRect;
    private readonly Action _pressed, _released;

    public SpriteButton()
    {
        _pressed = SetPressed;
        _released = SetReleased;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (foreground is null || background is null)
        {
            Entity.Runtime.Console.Error($"SpriteButton on '{Name}' needs its foreground and background elements; it works as a plain button.");
            return;
        }
        var f = foreground.AnchoredPosition;
        var b = background.AnchoredPosition;
        releasePosition = new(f.X, f.Y, 0f);
        pressPosition = new(b.X, b.Y, 0f);
        if (text is not null) textRect = text.GetComponent<RectTransform>();
        PointerDown.AddListener(_pressed);
        PointerUp.AddListener(_released);
    }

    protected internal override void OnDisabled()
    {
        PointerDown.RemoveListener(_pressed);
        PointerUp.RemoveListener(_released);
    }

    public void SetPressed()
    {
        if (foreground is null || background is null) return;
        foreground.AnchoredPosition = new(pressPosition.X, pressPosition.Y);
        background.Entity.SetActive(false);
        if (textRect is not null) textRect.AnchoredPosition = new(pressPosition.X, pressPosition.Y);
    }

    public void SetReleased()
    {
        if (foreground is null || background is null) return;
        foreground.AnchoredPosition = new(releasePosition.X, releasePosition.Y);
        background.Entity.SetActive(true);
        if (textRect is not null) textRect.AnchoredPosition = new(releasePosition.X, releasePosition.Y);
    }
}
