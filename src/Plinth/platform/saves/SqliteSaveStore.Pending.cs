using Microsoft.Data.Sqlite;

namespace Plinth.Platform;

/// <summary>Saves that could not reach the disk (a full disk, a lost folder), kept and retried.</summary>
/// <remarks>
/// A failed save does not throw into the game: the value is kept here, every load sees it, <see cref="Status"/>
/// turns to <see cref="SaveState.Failing"/> with the reason, and one error line goes out at most once a minute
/// (the first failure at once). The next save retries every kept write with it in one transaction (when saves
/// are grouped by frame, the frame's end does), so once the disk has room again the store catches up and says so.
/// </remarks>
public sealed partial class SqliteSaveStore
{
    private static readonly TimeSpan ReportInterval = TimeSpan.FromMinutes(1);

    /// <summary>A write as it waits for its commit: the value unboxed, so keeping one allocates nothing.</summary>
    private readonly record struct PendingWrite(SaveValueKind Kind, long Whole, double Number, string? Text, bool Delete)
    {
        public static PendingWrite Deletion => new(default, 0, 0d, null, Delete: true);

        public static PendingWrite Of(SaveValueKind kind, long whole, double number, string? text) => new(kind, whole, number, text, Delete: false);

        public static PendingWrite Of(SaveBatch.Write write) => write.Delete ? Deletion : Of(write.Kind, write.Int, write.Float, write.Text);
    }

    private readonly Dictionary<string, PendingWrite> _pending = new(StringComparer.Ordinal);
    private long _lastReport;
    private bool _reportedOnce;

    /// <summary>Where a failing save is reported (one line); the opener points it at the game's error lines.</summary>
    public Action<string>? ReportProblem { get; set; }

    /// <summary>The clock that spaces the reports; tests drive it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    public SaveStatus Status { get; private set; }

    /// <summary>Writes kept because the disk refused them.</summary>
    internal int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    // Under _gate, with writes kept: every kept write in one transaction. It is the retry a save of this frame asked
    // for, whoever calls it (a batch, the frame's end, the close).
    private void Retry()
    {
        _retryDue = false;
        try
        {
            Begin();
            foreach (var (key, write) in _pending) Apply(key, write);
            Commit();
        }
        catch (SqliteException ex)
        {
            RollBack();
            Failed(ex);
            return;
        }

        _pending.Clear();
        Status = SaveStatus.Saved;
        ReportProblem?.Invoke($"Progress is being saved to '{Path}' again.");
    }

    private void Failed(SqliteException ex)
    {
        var problem = $"Progress could not be saved to '{Path}' ({ex.Message.ReplaceLineEndings(" ")}); it is kept for this run and saving is tried again at the next save.";
        Status = new SaveStatus(SaveState.Failing, problem);
        var now = Clock.GetTimestamp();
        if (_reportedOnce && Clock.GetElapsedTime(_lastReport, now) < ReportInterval)
        {
            return;
        }

        _reportedOnce = true;
        _lastReport = now;
        ReportProblem?.Invoke(problem);
    }

    /// <summary>The kept write of <paramref name="key"/>, if any: loads see it before the file.</summary>
    private bool TryPending(string key, out PendingWrite write)
    {
        if (_pending.Count == 0)
        {
            write = default;
            return false;
        }

        return _pending.TryGetValue(key, out write);
    }
}
