using System.Numerics;

namespace Plinth.Platform;

/// <summary>What the UI's pointer events carry. One instance is reused for every event: read it inside the handler.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in screen pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The mouse button (0 the primary) of a down, up or click.</summary>
    public int Button { get; internal set; }

    /// <summary>The element under the pointer when the event was raised, or null.</summary>
    public RectTransform? Hit { get; internal set; }

    /// <summary>True when the event comes from the keyboard (a focused button submitted or focused).</summary>
    public bool FromKeyboard { get; internal set; }
}

/// <summary>The pointer came over the element (or one of its children).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }

/// <summary>The pointer left the element and its children.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }

/// <summary>A press began on the element.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }

/// <summary>A press that began on the element ended, wherever the pointer is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }

/// <summary>A press began and ended on the element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

/// <summary>Something the keyboard focus can rest on (a button); the UI moves the focus and submits it.</summary>
public interface IFocusable
{
    /// <summary>Whether the focus may land here now (an interactive button).</summary>
    bool CanFocus { get; }

    /// <summary>Asks to be focused when it appears (the menu's main button), so Enter works at once.</summary>
    bool FocusOnAppear { get; }

    void OnFocusEntered(PointerEventData data);
    void OnFocusExited(PointerEventData data);

    /// <summary>Enter (or Space outside a level) on the focused element: a press and release, as a click.</summary>
    void OnSubmit(PointerEventData data);
}
