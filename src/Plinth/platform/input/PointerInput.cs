using System.Numerics;

namespace Plinth.Platform;

/// <summary>Mouse buttons by number; the primary (left) one is 0.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen during the current frame.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, bool fromMouse)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
        FromMouse = fromMouse;
    }

    /// <summary>Stays the same for the whole life of the touch.</summary>
    public int FingerId { get; }
    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; }
    /// <summary>How far it moved since the previous frame.</summary>
    public Vector2 DeltaPosition { get; }
    public TouchPhase Phase { get; }
    /// <summary>Made up from the primary mouse button on a host without a touch screen.</summary>
    public bool FromMouse { get; }

    public override string ToString() => FormattableString.Invariant($"finger {FingerId} {Phase} at {Position}");
}

/// <summary>A rectangle in screen pixels, from the bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>What the UI tells input: whether a screen point falls on any UI element that takes the pointer.</summary>
public interface IUiRaycaster
{
    bool HitsAnyElement(Vector2 screenPoint);
}

public sealed partial class InputState
{
    /// <summary>Set by the UI system; null while there is no UI.</summary>
    public IUiRaycaster? UiRaycaster { get; set; }

    /// <summary>Whether the pointer is over a UI element (false without a UI).</summary>
    public bool PointerOverUi => UiRaycaster?.HitsAnyElement(_pointer) == true;

    /// <summary>
    /// Whether the latest press of the primary button (or first touch) began over a UI element; it holds until the
    /// next press, so the game can leave a press that belongs to a button alone from its down to its up.
    /// </summary>
    public bool PressBeganOnUi { get; private set; }

    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    internal const int ButtonCount = 5;
    internal const int MaxTouches = 16;

    private struct TouchSlot
    {
        public int FingerId;
        public Vector2 Position, FrameStart;
        public TouchPhase Phase;
        public bool FromMouse;
        public bool EndPending;
        public TouchPhase EndPhase;
        public Vector2 EndPosition;
    }

    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private Vector2 _pointer, _pointerAtFrameStart;
    private readonly TouchSlot[] _touches = new TouchSlot[MaxTouches];
    private int _touchCount;
    private Vector2 _stick;
    private float _horizontalKeys, _verticalKeys;
    private ScreenRect? _safeArea;

    /// <summary>Units per second at which a held axis key moves the axis towards ±1.</summary>
    public float AxisSensitivity { get; set; } = 3f;
    /// <summary>Units per second at which the axis falls back to 0 once its keys are let go.</summary>
    public float AxisGravity { get; set; } = 3f;
    /// <summary>Stick values smaller than this count as 0.</summary>
    public float StickDeadZone { get; set; } = 0.19f;
    /// <summary>Let the primary mouse button stand in for the first touch while no real touch is down (default on).</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;

    // ---------------- Reading ----------------

    public bool MouseButtonWentDown(int button) => (uint)button < ButtonCount && _buttonDown[button];
    public bool MouseButtonHeld(int button) => (uint)button < ButtonCount && _buttonHeld[button];
    public bool MouseButtonWentUp(int button) => (uint)button < ButtonCount && _buttonUp[button];
    public bool MouseButtonWentDown(MouseButton button) => MouseButtonWentDown((int)button);
    public bool MouseButtonHeld(MouseButton button) => MouseButtonHeld((int)button);
    public bool MouseButtonWentUp(MouseButton button) => MouseButtonWentUp((int)button);

    /// <summary>The pointer in screen pixels from the bottom-left corner.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta => _pointer - _pointerAtFrameStart;

    /// <summary>Touches of this frame, in the order they began.</summary>
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touchCount} touches this frame.");
        ref var s = ref _touches[index];
        return new Touch(s.FingerId, s.Position, s.Position - s.FrameStart, s.Phase, s.FromMouse);
    }

    /// <summary>Whether any key, mouse button or touch is down.</summary>
    public bool AnyKeyOrButtonHeld
    {
        get
        {
            if (AnyKeyHeld) return true;
            for (int i = 0; i < ButtonCount; i++) if (_buttonHeld[i]) return true;
            for (int i = 0; i < _touchCount; i++)
                if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !_touches[i].EndPending) return true;
            return false;
        }
    }

    /// <summary>A virtual axis from −1 to 1, eased for keys: "Horizontal" or "Vertical".</summary>
    public float GetAxis(string axisName)
    {
        bool horizontal = IsHorizontal(axisName);
        float keys = horizontal ? _horizontalKeys : _verticalKeys;
        float stick = DeadZoned(horizontal ? _stick.X : _stick.Y);
        return MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
    }

    /// <summary>A virtual axis without easing: −1, 0 or 1 from the keys, or the stick's value.</summary>
    public float GetAxisRaw(string axisName)
    {
        bool horizontal = IsHorizontal(axisName);
        float keys = horizontal ? RawKeys(Key.D, Key.Right, Key.A, Key.Left) : RawKeys(Key.W, Key.Up, Key.S, Key.Down);
        float stick = DeadZoned(horizontal ? _stick.X : _stick.Y);
        return MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
    }

    private static bool IsHorizontal(string axisName) => axisName switch
    {
        HorizontalAxis => true,
        VerticalAxis => false,
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up; the axes are \"{HorizontalAxis}\" and \"{VerticalAxis}\".", nameof(axisName)),
    };

    private float RawKeys(Key plusA, Key plusB, Key minusA, Key minusB)
    {
        float v = 0f;
        if (KeyHeld(plusA) || KeyHeld(plusB)) v += 1f;
        if (KeyHeld(minusA) || KeyHeld(minusB)) v -= 1f;
        return v;
    }

    private float DeadZoned(float v)
    {
        if (!float.IsFinite(v) || MathF.Abs(v) < StickDeadZone) return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The gamepad's left stick as the host reported it, before the dead zone (replays record it).</summary>
    public Vector2 GamepadStick => _stick;

    /// <summary>The part of the screen not covered by notches and rounded corners (the whole screen unless the host says otherwise).</summary>
    public ScreenRect SafeArea => _safeArea ?? new ScreenRect(0, 0, ScreenWidth, ScreenHeight);

    // ---------------- Reporting (hosts) ----------------

    /// <summary>A host reports a mouse button's state.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        if (down && !_buttonHeld[button]) _buttonDown[button] = true;
        if (!down && _buttonHeld[button]) _buttonUp[button] = true;
        _buttonHeld[button] = down;
    }

    /// <summary>A host reports a click that was over within the frame: the button went down and up.</summary>
    public void ClickMouseButton(int button)
    {
        if ((uint)button >= ButtonCount) return;
        _buttonDown[button] = true;
        _buttonUp[button] = true;
        _buttonHeld[button] = false;
    }

    /// <summary>A host reports the pointer in pixels from the bottom-left corner.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) _pointer = position;
    }

    /// <summary>A finger touched the screen.</summary>
    public void BeginTouch(int fingerId, Vector2 position) => BeginTouch(fingerId, position, fromMouse: false);

    /// <summary>A finger moved.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = FindTouch(fingerId);
        if (i < 0 || !Finite(position)) return;
        ref var s = ref _touches[i];
        if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled || s.EndPending) return;
        if (s.Phase != TouchPhase.Began && position != s.Position) s.Phase = TouchPhase.Moved;
        s.Position = position;
    }

    /// <summary>A finger left the screen.</summary>
    public void EndTouch(int fingerId, Vector2 position) => FinishTouch(fingerId, position, TouchPhase.Ended);

    /// <summary>The system took a touch away (a call came in, a gesture was claimed).</summary>
    public void CancelTouch(int fingerId)
    {
        int i = FindTouch(fingerId);
        if (i >= 0) FinishTouch(fingerId, _touches[i].Position, TouchPhase.Canceled);
    }

    /// <summary>A host reports a gamepad's left stick, each axis −1 to 1 (up is +y).</summary>
    public void SetGamepadStick(Vector2 value) => _stick = Finite(value) ? Vector2.Clamp(value, -Vector2.One, Vector2.One) : Vector2.Zero;

    /// <summary>A host reports the safe area; null means the whole screen.</summary>
    public void SetSafeArea(ScreenRect? area) => _safeArea = area;

    // ---------------- Frame plumbing ----------------

    private void BeginPointerFrame()
    {
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _pointerAtFrameStart = _pointer;
        // Touches that ended last frame are gone; an end reported in a touch's first frame shows now.
        int j = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var s = _touches[i];
            if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            s.FrameStart = s.Position;
            if (s.EndPending)
            {
                s.EndPending = false;
                s.Phase = s.EndPhase;
                s.Position = s.EndPosition;
            }
            else s.Phase = TouchPhase.Stationary;
            _touches[j++] = s;
        }
        _touchCount = j;
    }

    /// <summary>Called by the engine after the source polled: the mouse's stand-in touch and the eased axes.</summary>
    internal void EndPoll(float unscaledDelta)
    {
        if (SimulateTouchWithMouse) SimulateTouch();
        if (_buttonDown[(int)MouseButton.Left]) PressBeganOnUi = UiRaycaster?.HitsAnyElement(_pointer) == true;
        float dt = float.IsFinite(unscaledDelta) && unscaledDelta > 0f ? unscaledDelta : 0f;
        _horizontalKeys = Ease(_horizontalKeys, RawKeys(Key.D, Key.Right, Key.A, Key.Left), dt);
        _verticalKeys = Ease(_verticalKeys, RawKeys(Key.W, Key.Up, Key.S, Key.Down), dt);
    }

    private float Ease(float value, float target, float dt)
    {
        if (target != 0f)
        {
            if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f; // snap on reversal
            return MoveTowards(value, target, AxisSensitivity * dt);
        }
        return MoveTowards(value, 0f, AxisGravity * dt);
    }

    private static float MoveTowards(float value, float target, float step)
        => MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    private void SimulateTouch()
    {
        int mouseTouch = -1;
        for (int i = 0; i < _touchCount; i++)
        {
            if (_touches[i].FromMouse) mouseTouch = i;
            else if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return; // a real touch is down
        }
        const int left = (int)MouseButton.Left;
        if (_buttonDown[left])
        {
            if (mouseTouch < 0 || _touches[mouseTouch].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (mouseTouch >= 0) RemoveTouchAt(mouseTouch);
                BeginTouch(0, _pointer, fromMouse: true);
            }
            if (_buttonUp[left]) FinishTouch(0, _pointer, TouchPhase.Ended);
            return;
        }
        if (mouseTouch < 0) return;
        if (_buttonHeld[left]) MoveTouch(_touches[mouseTouch].FingerId, _pointer);
        else if (_buttonUp[left] || _touches[mouseTouch].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            FinishTouch(_touches[mouseTouch].FingerId, _pointer, TouchPhase.Ended);
    }

    private void BeginTouch(int fingerId, Vector2 position, bool fromMouse)
    {
        if (!Finite(position)) return;
        int i = FindTouch(fingerId);
        if (i >= 0)
        {
            if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !_touches[i].EndPending) { MoveTouch(fingerId, position); return; }
            RemoveTouchAt(i); // the same finger again: the old touch is over
        }
        if (_touchCount == MaxTouches) return;
        _touches[_touchCount++] = new TouchSlot
        {
            FingerId = fingerId, Position = position, FrameStart = position, Phase = TouchPhase.Began, FromMouse = fromMouse,
        };
    }

    private void FinishTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        int i = FindTouch(fingerId);
        if (i < 0) return;
        ref var s = ref _touches[i];
        if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled || s.EndPending) return;
        if (!Finite(position)) position = s.Position;
        if (s.Phase == TouchPhase.Began)
        {
            // Keep the began phase visible for this frame; the end shows next frame.
            s.EndPending = true;
            s.EndPhase = phase;
            s.EndPosition = position;
            return;
        }
        s.Phase = phase;
        s.Position = position;
    }

    private int FindTouch(int fingerId)
    {
        for (int i = _touchCount - 1; i >= 0; i--)
            if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }

    private void RemoveTouchAt(int index)
    {
        for (int i = index + 1; i < _touchCount; i++) _touches[i - 1] = _touches[i];
        _touchCount--;
    }

    private void ReleasePointers()
    {
        for (int b = 0; b < ButtonCount; b++) SetMouseButton(b, false);
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) FinishTouch(_touches[i].FingerId, _touches[i].Position, TouchPhase.Canceled);
        _stick = Vector2.Zero;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
