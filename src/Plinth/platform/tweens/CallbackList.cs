namespace Plinth.Platform.Tweening;

/// <summary>Callbacks of one tween event, each a static-friendly delegate with the object it acts on.</summary>
/// <remarks>Grows at warm-up and keeps its capacity when cleared, so a pooled tween reuses it without allocating.</remarks>
internal struct CallbackList
{
    private static readonly Action<object> InvokePlain = static a => ((Action)a)();

    private Action<object>[]? _calls;
    private object[]? _targets;
    private int _count;

    public readonly int Count => _count;

    public void Add(Action<object> call, object target)
    {
        if (_calls is null) { _calls = new Action<object>[2]; _targets = new object[2]; }
        else if (_count == _calls.Length)
        {
            Array.Resize(ref _calls, _count * 2);
            Array.Resize(ref _targets, _count * 2);
        }
        _calls[_count] = call;
        _targets![_count] = target;
        _count++;
    }

    public void Add(Action call) => Add(InvokePlain, call);

    /// <summary>Calls each callback in order; callbacks added meanwhile run from the next invocation.</summary>
    public readonly void Invoke()
    {
        int n = _count;
        var calls = _calls!;
        var targets = _targets!;
        for (int i = 0; i < n; i++)
        {
            var call = calls[i];
            if (call is null) return; // cleared by a kill inside an earlier callback
            call(targets[i]);
        }
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_calls!, 0, _count);
        Array.Clear(_targets!, 0, _count);
        _count = 0;
    }
}
