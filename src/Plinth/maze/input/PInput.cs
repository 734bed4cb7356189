using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>The primary pointer button (the left mouse button, or the first touch on a phone) behind one global switch.</summary>
/// <remarks>A press that began on a UI element belongs to the UI: the three button queries leave it out, so a click on a button never also swipes.</remarks>
public static class PInput
{
    public const int MouseLeftButtonID = 0;

    /// <summary>While false the three button queries report false.</summary>
    public static bool isInputOn = true;

    public static bool IsMousePressing => isInputOn && Engine.Input.MouseButtonHeld(MouseLeftButtonID) && !Engine.Input.PressBeganOnUi;

    public static bool IsMousePressed => isInputOn && Engine.Input.MouseButtonWentDown(MouseLeftButtonID) && !Engine.Input.PressBeganOnUi;

    public static bool IsMouseReleased => isInputOn && Engine.Input.MouseButtonWentUp(MouseLeftButtonID) && !Engine.Input.PressBeganOnUi;

    /// <summary>Whether the pointer is over a UI element; not affected by <see cref="isInputOn"/>.</summary>
    public static bool IsMouseOverEntity => Engine.Input.PointerOverUi;
}
