namespace Plinth.Platform;

/// <summary>
/// Thrown by the engine's debug-build checks when its own bookkeeping disagrees with itself: an engine fault,
/// never a game's. The checks are compiled out of release builds.
/// </summary>
public sealed class InvariantBrokenException(string message) : InvalidOperationException("Engine invariant broken: " + message)
{
    internal static void Throw(string message) => throw new InvariantBrokenException(message);
}
