namespace Plinth.Platform;

/// <summary>What a routine waits for before its next step. A value type, so yielding never boxes.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds, FixedStep, Until, While, Routine }

    internal readonly Kind WaitKind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Inner;

    private Wait(Kind kind, float seconds = 0f, Func<bool>? condition = null, Routine? inner = null)
    {
        WaitKind = kind;
        Seconds = seconds;
        Condition = condition;
        Inner = inner;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume after this many seconds of scaled game time.</summary>
    public static Wait ForSeconds(float seconds) => new(Kind.Seconds, seconds);
    /// <summary>Resume after this many real seconds, unaffected by the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
    /// <summary>Resume after the next physics step.</summary>
    public static Wait ForFixedStep => new(Kind.FixedStep);
    /// <summary>Resume on the first frame the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));
    /// <summary>Resume on the first frame the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));
    /// <summary>Resume when another routine has ended.</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, inner: routine ?? throw new ArgumentNullException(nameof(routine)));
}

/// <summary>A running routine; a handle that can be stopped and asked whether it still runs.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Wait Current;
    internal float ResumeAt;
    internal int StartedFrame;
    internal bool WaitingFixed;
    // In the scheduler's list: from its start until the step that finds it ended takes it out.
    internal bool Listed;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>An ended routine made ahead of time, for its owner to start in later (see <see cref="Component.StartRoutine(IEnumerator{Wait}, Routine?)"/>).</summary>
    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsRunning => Body is not null;

    public void Stop()
    {
        if (Body is null) return;
        Body.Dispose();
        Body = null;
        Owner.RoutineCount--;
    }
}

/// <summary>Steps the routines of all components once per frame (and after physics steps for those that wait for one).</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        Routine r;
        // Still listed, an ended routine may yet be read by this frame's step: only one that has left is taken again.
        if (reuse is { Body: null, Listed: false } && ReferenceEquals(reuse.Owner, owner))
        {
            r = reuse;
            r.Body = body;
            r.Current = default;
        }
        else r = new Routine(owner, body);
        owner.RoutineCount++;
        Advance(r);
        if (r.IsRunning)
        {
            _routines.Add(r);
            r.Listed = true;
        }
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    /// <summary>Steps routines whose wait is over; <paramref name="fixedStep"/> selects those waiting for a physics step.</summary>
    public void Step(bool fixedStep)
    {
        int n = _routines.Count;
        var clock = _runtime.Time;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.WaitingFixed != fixedStep) continue;
            if (!IsReady(r, clock)) continue;
            Advance(r);
        }
        // Compact in place; routines started during the walk sit past n and keep their order. Nothing is
        // written until the first ended routine, so a frame where all keep waiting only reads the list.
        int j = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                r.Listed = false;
                continue;
            }
            if (i != j) _routines[j] = r;
            j++;
        }
        _routines.RemoveRange(j, _routines.Count - j);
    }

    private static bool IsReady(Routine r, Clock clock)
    {
        var w = r.Current;
        switch (w.WaitKind)
        {
            case Wait.Kind.NextFrame: return clock.FrameCount > r.StartedFrame;
            case Wait.Kind.Seconds: return clock.Time >= r.ResumeAt;
            case Wait.Kind.RealSeconds: return clock.UnscaledTime >= r.ResumeAt;
            case Wait.Kind.FixedStep: return true;
            case Wait.Kind.Until: return w.Condition!();
            case Wait.Kind.While: return !w.Condition!();
            case Wait.Kind.Routine: return !w.Inner!.IsRunning;
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        var body = r.Body!;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            _runtime.ReportHookError(r.Owner, e);
            more = false;
        }
        if (!r.IsRunning) return; // stopped from inside its own step
        if (!more) { r.Stop(); return; }
        var w = body.Current;
        r.Current = w;
        var clock = _runtime.Time;
        r.StartedFrame = clock.FrameCount;
        r.WaitingFixed = w.WaitKind == Wait.Kind.FixedStep;
        r.ResumeAt = w.WaitKind switch
        {
            Wait.Kind.Seconds => clock.Time + w.Seconds,
            Wait.Kind.RealSeconds => clock.UnscaledTime + w.Seconds,
            _ => 0f,
        };
    }
}
