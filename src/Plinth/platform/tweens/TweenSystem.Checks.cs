using System.Diagnostics;

namespace Plinth.Platform.Tweening;

// Debug-build checks of the slot bookkeeping.
public sealed partial class TweenSystem
{
    /// <summary>A live tween's slot number points back at it.</summary>
    [Conditional("DEBUG")]
    private void CheckHeld(TweenCore t)
    {
        if (!ReferenceEquals(t.Host, this) || (uint)t.SlotIndex >= (uint)_count || !ReferenceEquals(CoreAt(t.SlotIndex), t))
            InvariantBrokenException.Throw($"A {t.GetType().Name} thinks it sits in tween slot {t.SlotIndex}, which does not hold it.");
    }

    /// <summary>An object from a pool holds no slot, no owner and no life, and is not marked dead.</summary>
    [Conditional("DEBUG")]
    private static void CheckPooled(TweenCore t)
    {
        if (t.SlotIndex != -1 || t.Dead || t.Owner is not null || t.Life is not null)
            InvariantBrokenException.Throw($"A pooled {t.GetType().Name} was not reset (slot {t.SlotIndex}, dead {t.Dead}).");
    }

    /// <summary>After a compaction: every slot in use holds a live tween that knows its index; the rest are cleared.</summary>
    [Conditional("DEBUG")]
    private void CheckSlots()
    {
        for (int i = 0; i < _count; i++)
        {
            var t = CoreAt(i);
            if (t is null || t.Dead || t.SlotIndex != i) InvariantBrokenException.Throw($"Tween slot {i} is empty, dead or holds a tween that thinks it sits elsewhere.");
        }
        for (int i = _count; i < _chunkCount << ChunkShift; i++)
        {
            if (CoreAt(i) is not null || SlotAt(i).Flags != 0) InvariantBrokenException.Throw($"Tween slot {i} past the end is not cleared.");
        }
    }

    /// <summary>
    /// Kills every tween and delayed call without completing them, so that nothing survives into the next scene,
    /// and forgets the shake generator's state. Pooled objects stay for reuse, and each pool (and the callbacks'
    /// spare arrays) is topped up to half again the most ever in use at once, so a replay that needs a few more
    /// than the plays before (a larger burst of coins) makes none in play. The default settings are kept.
    /// </summary>
    public void KillAllAndReset()
    {
        KillAll();
        _random = null;
        foreach (var pool in _pools) pool?.Reserve();
        CallbackList.Reserve();
    }
}
