namespace Plinth.Platform.Tweening;

/// <summary>A stack of reset tween objects of one kind, with the count of them in circulation.</summary>
/// <remarks>
/// How many a scene needs at once can vary from play to play (a burst's random size and timing), so
/// <see cref="Reserve"/>, run between scenes, keeps half again the most ever in use at once: a replay that needs a
/// few more than the plays before takes them from here rather than making them in play.
/// </remarks>
internal sealed class TweenPool(Func<TweenCore> make)
{
    private struct Item
    {
        public TweenCore Core;
    }

    private Item[] _items = new Item[16];
    private int _count;

    public int Count => _count;

    /// <summary>Objects of this kind made so far: in the pool or in use.</summary>
    public int Made { get; private set; }

    /// <summary>The most in use at once.</summary>
    public int Peak { get; private set; }

    /// <summary>A pooled object, or a new one (<paramref name="made"/>) when the pool is empty.</summary>
    public TweenCore Take(out bool made)
    {
        TweenCore t;
        made = _count == 0;
        if (made)
        {
            t = make();
            Made++;
        }
        else
        {
            ref var item = ref _items[--_count];
            t = item.Core;
            item.Core = null!;
        }
        if (Made - _count > Peak) Peak = Made - _count;
        return t;
    }

    public void Return(TweenCore t)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++].Core = t;
    }

    /// <summary>Makes objects until half again the peak (at least four more) are in circulation; nothing for a kind never used.</summary>
    public void Reserve()
    {
        if (Peak == 0) return;
        int target = Peak + Math.Max(4, Peak / 2);
        while (Made < target)
        {
            Return(make());
            Made++;
        }
    }
}
