namespace Plinth.Platform.Tweening;

/// <summary>Callbacks of one tween event, each a static-friendly delegate with the object it acts on.</summary>
/// <remarks>
/// Its arrays come from a shared stack of spares and go back there when its tween is pooled: which pooled tween is
/// next given callbacks varies from play to play, so arrays kept per tween would go on allocating long after warm-up.
/// </remarks>
internal struct CallbackList
{
    private static readonly Action<object> InvokePlain = static a => ((Action)a)();

    // Per thread, as each engine (and its tweens) lives on one thread.
    [ThreadStatic] private static Stack<(Action<object>[] Calls, object[] Targets)>? _spares;
    // Pairs of arrays made, spare or in use, and the most in use at once (see Reserve).
    [ThreadStatic] private static int _made, _peak;

    private Action<object>[]? _calls;
    private object[]? _targets;
    private int _count;

    public readonly int Count => _count;

    public void Add(Action<object> call, object target)
    {
        if (_calls is null)
        {
            if (_spares is { Count: > 0 } spares) (_calls, _targets) = spares.Pop();
            else
            {
                (_calls, _targets) = MakePair();
                _made++;
            }
            int inUse = _made - (_spares?.Count ?? 0);
            if (inUse > _peak) _peak = inUse;
        }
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

    /// <summary>Empties the list and gives its arrays back to the spares; only while no callback runs (the tween is being pooled).</summary>
    public void Release()
    {
        if (_calls is null) return;
        Array.Clear(_calls, 0, _count);
        Array.Clear(_targets!, 0, _count);
        (_spares ??= new()).Push((_calls, _targets!));
        _calls = null;
        _targets = null;
        _count = 0;
    }

    private static (Action<object>[], object[]) MakePair() => (new Action<object>[2], new object[2]);

    /// <summary>Makes spare arrays until half again the most ever in use at once (at least four more) exist; between scenes.</summary>
    public static void Reserve()
    {
        if (_peak == 0) return;
        int target = _peak + Math.Max(4, _peak / 2);
        var spares = _spares ??= new();
        for (; _made < target; _made++) spares.Push(MakePair());
    }
}
