namespace Plinth.Platform.Tweening;

/// <summary>A handle to a sequence: tweens and callbacks on one timeline, controlled as one tween.</summary>
/// <remarks>
/// Build it before it first updates (in the frame it was made): later additions are refused with an error line.
/// A tween can join one sequence only, before it has started; it then plays only through the sequence.
/// Converts to <see cref="Tween"/> for everything else (loops, ease, callbacks, control).
/// </remarks>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    public Tween Tween => _tween;

    public static implicit operator Tween(Sequence s) => s._tween;

    private SequenceCore? Open(string what)
    {
        if (_tween.Core is not SequenceCore s) return null;
        if (s.Started)
        {
            s.Host.Error($"Couldn't {what}: the sequence has already started.");
            return null;
        }
        return s;
    }

    private bool CanTake(SequenceCore s, Tween child)
    {
        var c = child.Core;
        if (c is null) return false; // killed already: nothing to add
        string? problem =
            ReferenceEquals(c, s) ? "a sequence can't contain itself" :
            c.Owner is not null ? "the tween is already in a sequence" :
            c.Started ? "the tween has already started playing by itself" :
            IsOwnerOf(c, s) ? "the sequence would contain itself" :
            null;
        if (problem is null) return true;
        s.Host.Error($"Couldn't add a tween to a sequence: {problem}.");
        return false;
    }

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (Open("append a tween") is { } s && CanTake(s, tween)) TweenSystem.Adopt(s, s.Duration, tween.Core!);
        return this;
    }

    /// <summary>Adds a tween at the start time of the last tween appended or inserted, to play alongside it.</summary>
    public Sequence Join(Tween tween)
    {
        if (Open("join a tween") is { } s && CanTake(s, tween)) TweenSystem.Adopt(s, s.LastStart, tween.Core!);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="at"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Open("insert a tween") is { } s && CanTake(s, tween)) TweenSystem.Adopt(s, Clean(at), tween.Core!);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Open("append an interval")?.AppendInterval(Clean(seconds));
        return this;
    }

    /// <summary>Adds an empty interval at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        Open("prepend an interval")?.PrependInterval(Clean(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Open("append a callback") is { } s) s.InsertCallback(s.Duration, Plain, callback);
        return this;
    }

    public Sequence AppendCallback(Action<object> callback, object target)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(target);
        if (Open("append a callback") is { } s) s.InsertCallback(s.Duration, callback, target);
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Open("insert a callback")?.InsertCallback(Clean(at), Plain, callback);
        return this;
    }

    public Sequence InsertCallback(float at, Action<object> callback, object target)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(target);
        Open("insert a callback")?.InsertCallback(Clean(at), callback, target);
        return this;
    }

    // The common settings, so that building and configuring chain in one expression.
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetId(object? id) { _tween.SetId(id); return this; }
    public Sequence SetAutoKill(bool autoKill = true) { _tween.SetAutoKill(autoKill); return this; }
    public Sequence SetRealTime(bool realTime = true) { _tween.SetRealTime(realTime); return this; }
    public Sequence OnComplete(Action callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnComplete(Action<object> callback, object target) { _tween.OnComplete(callback, target); return this; }
    public Sequence Play() { _tween.Play(); return this; }
    public Sequence Pause() { _tween.Pause(); return this; }
    public Sequence Restart(bool includeDelay = true) { _tween.Restart(includeDelay); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public bool IsComplete => _tween.IsComplete;
    public float Duration(bool includeLoops = true) => _tween.Duration(includeLoops);
    public float Elapsed(bool includeLoops = true) => _tween.Elapsed(includeLoops);

    private static bool IsOwnerOf(TweenCore candidate, SequenceCore s)
    {
        for (var o = s.Owner; o is not null; o = o.Owner)
            if (ReferenceEquals(o, candidate)) return true;
        return false;
    }

    private static readonly Action<object> Plain = static a => ((Action)a)();

    private static float Clean(float seconds) => float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
}
