using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>Pushes the win as soon as every floor chunk is painted, checking every 0.1 s of game time; a scene without chunks is never won.</summary>
/// <remarks>The chunks are looked up once, on the first check; a level builds all of them while it loads.</remarks>
public sealed class GameWinDetector : Script
{
    public const float CheckInterval = 0.1f;

    // Made with the detector, so the win allocates nothing; one detector pushes one win.
    private readonly WinState _win = new();

    protected internal override void OnFirstFrame() => StartRoutine(CheckRoutine());

    private IEnumerator<Wait> CheckRoutine()
    {
        while (true)
        {
            if (!Enabled) yield break;
            var chunks = Finds<MazeChunk>();
            // A scene without chunks (a maze that failed to build) has nothing painted, so nothing won.
            bool all = chunks.Length > 0;
            for (int i = 0; i < chunks.Length; i++)
            {
                if (chunks[i].WasPainted) continue;
                all = false;
                break;
            }
            if (all)
            {
                CommonLazyFacade._stateMachine?.Push(_win);
                Enabled = false;
            }
            yield return Wait.ForSeconds(CheckInterval);
        }
    }
}
