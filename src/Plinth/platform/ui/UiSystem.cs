using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// The UI's input side: the raycast at the pointer, the pointer events and the keyboard focus, over the live
/// canvases. It runs under every host, so headless tests click buttons by their screen position.
/// </summary>
/// <remarks>
/// <para>Each frame (after the per-frame hooks) it finds the top-most raycast target under the pointer: canvases in
/// descending <see cref="Canvas.SortOrder"/>, within one the last-drawn element first. Enter and exit go to every
/// entity along the hit's parent chain that the pointer came onto or left; a down goes to the nearest entity of
/// the chain with a down (or else click) handler; the up goes to that same entity wherever the pointer is; a click
/// follows only when the release is over the entity the press began on.</para>
/// <para>Keyboard: Tab and Shift+Tab step the focus through the focusables of the top-most canvas that has any, in
/// drawing order; the arrow keys move it to the nearest one that way, unless <see cref="GameplayKeysActive"/>
/// (a running level, where the arrows move the player). Enter submits the focused one, and so does Space while the
/// game does not own the keys. The host's raycast for input (<see cref="IUiRaycaster"/>) is this system.</para>
/// </remarks>
public sealed class UiSystem : EngineSystem, IUiRaycaster
{
    private readonly List<Canvas> _canvases = new();
    private bool _unsorted;
    private long _enables;
    private readonly PointerEventData _data = new();
    // The two swap every frame, so either may hold the longest chain: they grow together.
    private List<Entity> _hover = new(16), _nextHover = new(16);
    private Entity? _pressTarget, _clickTarget;
    private readonly List<Component> _focusables = new();
    private Component? _focused;
    private bool _focusAsked;

    // Before the renderer (order 1000) so it draws this frame's focus; after the tweens so layouts see their moves.
    public override int Order => 500;

    /// <summary>Canvases in drawing order (ascending sort order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { Sort(); return _canvases; }
    }

    /// <summary>How text is measured for auto-fit; hosts that draw text set their own.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    /// <summary>While true (a level is running) the arrows and Space belong to the game, not to the focus.</summary>
    public bool GameplayKeysActive { get; set; }

    /// <summary>The component holding the keyboard focus, or null.</summary>
    public Component? Focused => _focused.IsPresent() ? _focused : null;

    /// <summary>The element of the focused component, for drawing its focus ring.</summary>
    public RectTransform? FocusedElement => Focused?.EntityUnchecked.TransformUnchecked.Rect;

    /// <summary>The element the pointer is over, as of this frame's events.</summary>
    public RectTransform? Hovered { get; private set; }

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.EnableOrder = ++_enables;
        _canvases.Add(canvas);
        _unsorted = true;
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void MarkUnsorted() => _unsorted = true;

    private void Sort()
    {
        if (!_unsorted) return;
        _unsorted = false;
        // Insertion sort: stable, no allocation, and the list is short and nearly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableOrder < b.EnableOrder;

    // ---- Raycast ----

    /// <summary>The top-most element at <paramref name="screenPoint"/> whose graphic takes the pointer, or null.</summary>
    public RectTransform? Raycast(Vector2 screenPoint)
    {
        Sort();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var elements = _canvases[c].Elements;
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var rt = elements[i];
                if (TakesPointer(rt) && rt.ScreenRectUnchecked.Contains(screenPoint)) return rt;
            }
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every element at the point that takes the pointer, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RectTransform> results)
    {
        results.Clear();
        Sort();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var elements = _canvases[c].Elements;
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var rt = elements[i];
                if (TakesPointer(rt) && rt.ScreenRectUnchecked.Contains(screenPoint)) results.Add(rt);
            }
        }
    }

    public bool HitsAnyElement(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    private static bool TakesPointer(RectTransform rt)
    {
        var g = rt.Graphic;
        if (g is not null && g.Enabled && g.RaycastTarget) return true;
        return rt.Slider is { Enabled: true };
    }

    // ---- Events ----

    protected internal override void Frame()
    {
        var input = Runtime.Input;
        var pointer = input.PointerPosition;
        var hit = Raycast(pointer);
        Hovered = hit;
        _data.Position = pointer;
        _data.Hit = hit;
        _data.Button = 0;
        _data.FromKeyboard = false;

        UpdateHover(hit);
        if (input.MouseButtonWentDown(0)) Press(hit);
        if (input.MouseButtonWentUp(0)) Release(hit);
        Keyboard(input);
    }

    private void UpdateHover(RectTransform? hit)
    {
        _nextHover.Clear();
        for (var t = hit?.EntityUnchecked.TransformUnchecked; t is not null; t = t.ParentUnchecked)
        {
            _nextHover.Add(t.Entity);
            if (t.Entity.GetComponent<Canvas>() is not null) break;
        }
        if (_hover.Capacity < _nextHover.Capacity) _hover.Capacity = _nextHover.Capacity;
        for (int i = 0; i < _hover.Count; i++)
            if (!_nextHover.Contains(_hover[i])) Send(_hover[i], EventKind.Exit);
        for (int i = _nextHover.Count - 1; i >= 0; i--)
            if (!_hover.Contains(_nextHover[i])) Send(_nextHover[i], EventKind.Enter);
        (_hover, _nextHover) = (_nextHover, _hover);
    }

    private void Press(RectTransform? hit)
    {
        _pressTarget = Nearest(hit, EventKind.Down) ?? Nearest(hit, EventKind.Click);
        _clickTarget = Nearest(hit, EventKind.Click);
        if (_pressTarget is not null) Send(_pressTarget, EventKind.Down);
    }

    private void Release(RectTransform? hit)
    {
        var press = _pressTarget;
        var click = _clickTarget;
        _pressTarget = null;
        _clickTarget = null;
        if (press.IsPresent()) Send(press!, EventKind.Up);
        if (click.IsPresent() && ReferenceEquals(Nearest(hit, EventKind.Click), click)) Send(click!, EventKind.Click);
    }

    private enum EventKind { Enter, Exit, Down, Up, Click }

    private static Entity? Nearest(RectTransform? hit, EventKind kind)
    {
        for (var t = hit?.EntityUnchecked.TransformUnchecked; t is not null; t = t.ParentUnchecked)
        {
            var components = t.Entity.Components;
            for (int i = 0; i < components.Count; i++)
                if (Handles(components[i], kind) && components[i].IsActiveAndEnabled) return t.Entity;
        }
        return null;
    }

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Enter => c is IPointerEnterHandler,
        EventKind.Exit => c is IPointerExitHandler,
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private void Send(Entity entity, EventKind kind)
    {
        if (entity.IsDestroyed) return;
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(_data); break;
                    case EventKind.Exit: ((IPointerExitHandler)c).OnPointerExit(_data); break;
                    case EventKind.Down: ((IPointerDownHandler)c).OnPointerDown(_data); break;
                    case EventKind.Up: ((IPointerUpHandler)c).OnPointerUp(_data); break;
                    default: ((IPointerClickHandler)c).OnPointerClick(_data); break;
                }
            }
            catch (Exception e) { Runtime.ReportHookError(c, e); }
            // A handler may have changed the entity's components; the loop reads the live list.
            if (i >= components.Count) break;
        }
    }

    // ---- Keyboard focus ----

    /// <summary>Moves the focus to <paramref name="target"/> (null: no focus).</summary>
    public void SetFocus(Component? target)
    {
        if (target.IsAbsent()) target = null;
        if (ReferenceEquals(target, _focused)) return;
        var old = _focused;
        _focused = target;
        _data.FromKeyboard = true;
        if (old is IFocusable f && old.IsPresent()) Focusing(old, f, FocusCall.Exit);
        if (target is IFocusable g) Focusing(target, g, FocusCall.Enter);
        _data.FromKeyboard = false;
    }

    /// <summary>A focusable that wants the focus when it appears asks here; the focus lands after this frame's hooks.</summary>
    public void RequestFocus(Component target)
    {
        _focusAsked = true;
        _requested = target;
    }

    private Component? _requested;

    private enum FocusCall { Enter, Exit, Submit }

    // No lambdas here: a closure over a local would be made on every frame that reads the keyboard.
    private void Focusing(Component c, IFocusable f, FocusCall call)
    {
        try
        {
            switch (call)
            {
                case FocusCall.Enter: f.OnFocusEntered(_data); break;
                case FocusCall.Exit: f.OnFocusExited(_data); break;
                default: f.OnSubmit(_data); break;
            }
        }
        catch (Exception e) { Runtime.ReportHookError(c, e); }
    }

    private void Keyboard(InputState input)
    {
        if (_focused is not null && (!_focused.IsActiveAndEnabled || _focused is IFocusable { CanFocus: false } || !InScope(_focused)))
            SetFocus(null);
        if (_focusAsked)
        {
            _focusAsked = false;
            if (_requested is { IsActiveAndEnabled: true } r && r is IFocusable { CanFocus: true } && InScope(r)) SetFocus(r);
            _requested = null;
        }

        bool alt = input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        if (input.KeyWentDown(Key.Tab)) Step(shift ? -1 : 1);
        if (!GameplayKeysActive)
        {
            if (input.KeyWentDown(Key.Right)) Move(new Vector2(1f, 0f));
            if (input.KeyWentDown(Key.Left)) Move(new Vector2(-1f, 0f));
            if (input.KeyWentDown(Key.Up)) Move(new Vector2(0f, 1f));
            if (input.KeyWentDown(Key.Down)) Move(new Vector2(0f, -1f));
        }
        bool submit = (input.KeyWentDown(Key.Enter) && !alt) || (!GameplayKeysActive && input.KeyWentDown(Key.Space));
        if (submit && _focused is IFocusable focusable && _focused.IsActiveAndEnabled)
        {
            _data.FromKeyboard = true;
            Focusing(_focused, focusable, FocusCall.Submit);
            _data.FromKeyboard = false;
        }
    }

    /// <summary>The focusables of the top-most canvas that has any that can take the focus now, in drawing order.</summary>
    private List<Component> Scope()
    {
        RefreshFocusables();
        _focusables.Clear();
        int canvas = -1;
        for (int i = _allFocusables.Count - 1; i >= 0; i--)
        {
            var (c, at) = _allFocusables[i];
            if (canvas >= 0 && at != canvas) break;
            if (c.IsActiveAndEnabled && c is IFocusable { CanFocus: true }) canvas = at;
        }
        if (canvas < 0) return _focusables;
        for (int i = 0; i < _allFocusables.Count; i++)
        {
            var (c, at) = _allFocusables[i];
            if (at == canvas && c.IsActiveAndEnabled && c is IFocusable { CanFocus: true }) _focusables.Add(c);
        }
        return _focusables;
    }

    // Every focusable of the laid-out elements with its canvas's place, found again only after a layout.
    private readonly List<(Component, int)> _allFocusables = new();
    private long _focusablesVersion = -1;

    private void RefreshFocusables()
    {
        Sort();
        long version = _canvases.Count;
        for (int c = 0; c < _canvases.Count; c++)
        {
            _canvases[c].EnsureLayout();
            version = version * 31 + _canvases[c].LayoutCount + _canvases[c].EnableOrder;
        }
        if (version == _focusablesVersion) return;
        _focusablesVersion = version;
        _allFocusables.Clear();
        for (int c = 0; c < _canvases.Count; c++)
        {
            var elements = _canvases[c].Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                var components = elements[i].EntityUnchecked.Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is IFocusable) _allFocusables.Add((components[k], c));
            }
        }
    }

    private bool InScope(Component c)
    {
        var scope = Scope();
        for (int i = 0; i < scope.Count; i++) if (ReferenceEquals(scope[i], c)) return true;
        return false;
    }

    private void Step(int direction)
    {
        var scope = Scope();
        if (scope.Count == 0) return;
        int at = _focused is null ? -1 : scope.IndexOf(_focused);
        int next = at < 0 ? (direction > 0 ? 0 : scope.Count - 1) : ((at + direction) % scope.Count + scope.Count) % scope.Count;
        SetFocus(scope[next]);
    }

    private void Move(Vector2 direction)
    {
        var scope = Scope();
        if (scope.Count == 0) return;
        if (_focused is null || scope.IndexOf(_focused) < 0) { SetFocus(scope[0]); return; }
        var from = CentreOf(_focused);
        Component? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < scope.Count; i++)
        {
            var c = scope[i];
            if (ReferenceEquals(c, _focused)) continue;
            var d = CentreOf(c) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) SetFocus(best);
    }

    private static Vector2 CentreOf(Component c) => c.EntityUnchecked.TransformUnchecked.Rect?.ScreenRectUnchecked.Center ?? Vector2.Zero;

    protected internal override void SceneUnloading()
    {
        _hover.Clear();
        _pressTarget = null;
        _clickTarget = null;
        _focused = null;
        _requested = null;
        _allFocusables.Clear();
        _focusablesVersion = -1;
        _focusAsked = false;
    }
}
