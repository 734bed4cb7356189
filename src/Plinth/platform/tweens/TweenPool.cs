namespace Plinth.Platform.Tweening;

/// <summary>A stack of reset tween objects of one kind.</summary>
internal sealed class TweenPool
{
    private struct Item
    {
        public TweenCore Core;
    }

    private Item[] _items = new Item[16];
    private int _count;

    public int Count => _count;

    public bool TryTake(out TweenCore t)
    {
        if (_count == 0) { t = null!; return false; }
        ref var item = ref _items[--_count];
        t = item.Core;
        item.Core = null!;
        return true;
    }

    public void Return(TweenCore t)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++].Core = t;
    }
}
