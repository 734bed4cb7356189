using System.Numerics;
using Plinth.Platform;

namespace Plinth.Utilities;

public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>A recognised swipe, in screen pixels.</summary>
public readonly struct SwipeData
{
    public SwipeData(Vector2 startPosition, Vector2 endPosition, SwipeDirection direction)
    {
        this.startPosition = startPosition;
        this.endPosition = endPosition;
        this.direction = direction;
    }

    /// <summary>The latest finger position: where the swipe was recognised, not where it began.</summary>
    public readonly Vector2 startPosition;

    /// <summary>Where the measured stretch began: the touch-down point, or where the gesture's previous swipe was recognised.</summary>
    public readonly Vector2 endPosition;

    public readonly SwipeDirection direction;
}

/// <summary>
/// Turns touch gestures into four-way swipes, published through <see cref="SwipeHappened"/>.
/// </summary>
/// <remarks>
/// Every touch of the frame feeds the same two positions, so simultaneous fingers overwrite each other. After a
/// swipe the measured stretch starts again where it was recognised, so a long drag yields a swipe each time the
/// finger travels past the threshold again.
/// </remarks>
public sealed class PSwipes : Behaviour, ILazy
{
    /// <summary>Recognise swipes only when the finger lifts, not while it moves.</summary>
    public bool detectSwipeOnlyAfterRelease;

    /// <summary>Pixels along one axis that must be exceeded.</summary>
    public float minDistanceForSwipe = 10f;

    private Vector2 fingerDownPosition;
    private Vector2 fingerUpPosition;

    /// <summary>Raised for each recognised swipe; shared by every instance.</summary>
    public static event Action<SwipeData>? SwipeHappened;

    internal static void ResetForTests() => SwipeHappened = null;

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    fingerUpPosition = touch.Position;
                    fingerDownPosition = touch.Position;
                    break;
                case TouchPhase.Moved when !detectSwipeOnlyAfterRelease:
                    fingerDownPosition = touch.Position;
                    DetectSwipe();
                    break;
                case TouchPhase.Ended:
                    fingerDownPosition = touch.Position;
                    DetectSwipe();
                    break;
            }
        }
    }

    private void DetectSwipe()
    {
        float dx = fingerDownPosition.X - fingerUpPosition.X;
        float dy = fingerDownPosition.Y - fingerUpPosition.Y;
        if (!(MathF.Abs(dy) > minDistanceForSwipe) && !(MathF.Abs(dx) > minDistanceForSwipe)) return;
        SwipeDirection direction = MathF.Abs(dy) > MathF.Abs(dx)
            ? dy > 0 ? SwipeDirection.Up : SwipeDirection.Down
            : dx > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        SwipeHappened?.Invoke(new SwipeData(fingerDownPosition, fingerUpPosition, direction));
        fingerUpPosition = fingerDownPosition;
    }
}
