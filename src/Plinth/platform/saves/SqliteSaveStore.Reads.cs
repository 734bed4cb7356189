using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plinth.Platform;

/// <summary>
/// Point reads through one prepared statement on the connection's own handle: the key is encoded into a reused
/// buffer and the row is read in place, so loading a number allocates nothing (a data reader per call would).
/// </summary>
public sealed partial class SqliteSaveStore
{
    private sqlite3_stmt? _read;
    private byte[] _keyUtf8 = new byte[64];

    private void PrepareReads()
    {
        int rc = raw.sqlite3_prepare_v3(_connection.Handle, $"SELECT kind, value FROM {TableName} WHERE key = ?1", raw.SQLITE_PREPARE_PERSISTENT, out _read, out _);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private void FinishReads()
    {
        _read?.Dispose();
        _read = null;
    }

    private SqliteException Failure(int rc) =>
        new(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string() ?? $"SQLite error {rc}", rc);

    /// <summary>
    /// Steps the read statement for <paramref name="key"/>; true (with the statement on its row) when the key
    /// holds a value of <paramref name="kind"/>. The caller resets the statement.
    /// </summary>
    private bool Seek(string key, SaveValueKind kind)
    {
        int length = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (length > _keyUtf8.Length) _keyUtf8 = new byte[Math.Max(length, _keyUtf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(key, _keyUtf8);
        var statement = _read!;
        int rc = raw.sqlite3_bind_text(statement, 1, _keyUtf8.AsSpan(0, written));
        if (rc != raw.SQLITE_OK) throw Failure(rc);
        rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_DONE) return false;
        if (rc != raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(statement);
            throw Failure(rc);
        }
        return raw.sqlite3_column_int64(statement, 0) == (long)kind;
    }

    private void EndSeek()
    {
        raw.sqlite3_reset(_read!);
        raw.sqlite3_clear_bindings(_read!);
    }

    private bool TryReadInt(string key, out long value)
    {
        try
        {
            value = 0;
            if (!Seek(key, SaveValueKind.Int) || raw.sqlite3_column_type(_read!, 1) != raw.SQLITE_INTEGER) return false;
            value = raw.sqlite3_column_int64(_read!, 1);
            return true;
        }
        finally
        {
            EndSeek();
        }
    }

    /// <summary>The stored float: NaN for NULL (how NaN is stored) or for text that is no number.</summary>
    private bool TryReadFloat(string key, out float value)
    {
        try
        {
            value = 0f;
            if (!Seek(key, SaveValueKind.Float)) return false;
            switch (raw.sqlite3_column_type(_read!, 1))
            {
                case raw.SQLITE_INTEGER or raw.SQLITE_FLOAT:
                    value = (float)raw.sqlite3_column_double(_read!, 1);
                    break;
                case raw.SQLITE_TEXT:
                    // A row edited by hand: read it as a number if it is one.
                    value = double.TryParse(raw.sqlite3_column_text(_read!, 1).utf8_to_string(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed)
                        ? (float)parsed
                        : float.NaN;
                    break;
                default:
                    value = float.NaN;
                    break;
            }
            return true;
        }
        finally
        {
            EndSeek();
        }
    }

    /// <summary>The stored text, decoded straight from SQLite's buffer: the string itself is all a load allocates.</summary>
    private bool TryReadText(string key, out string text)
    {
        try
        {
            text = "";
            if (!Seek(key, SaveValueKind.Text) || raw.sqlite3_column_type(_read!, 1) == raw.SQLITE_NULL) return false;
            text = Encoding.UTF8.GetString(raw.sqlite3_column_blob(_read!, 1));
            return true;
        }
        finally
        {
            EndSeek();
        }
    }

    private bool Exists(string key)
    {
        try
        {
            int length = Encoding.UTF8.GetMaxByteCount(key.Length);
            if (length > _keyUtf8.Length) _keyUtf8 = new byte[Math.Max(length, _keyUtf8.Length * 2)];
            int written = Encoding.UTF8.GetBytes(key, _keyUtf8);
            int rc = raw.sqlite3_bind_text(_read!, 1, _keyUtf8.AsSpan(0, written));
            if (rc != raw.SQLITE_OK) throw Failure(rc);
            rc = raw.sqlite3_step(_read!);
            if (rc is not (raw.SQLITE_ROW or raw.SQLITE_DONE)) throw Failure(rc);
            return rc == raw.SQLITE_ROW;
        }
        finally
        {
            EndSeek();
        }
    }
}

/// <summary>Single saves through one prepared statement, values bound in place: a save allocates nothing.</summary>
public sealed partial class SqliteSaveStore
{
    private sqlite3_stmt? _write;
    private byte[] _textUtf8 = new byte[256];

    private void PrepareWrites()
    {
        int rc = raw.sqlite3_prepare_v3(_connection.Handle,
            $"INSERT INTO {TableName}(key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            raw.SQLITE_PREPARE_PERSISTENT, out _write, out _);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private void FinishWrites()
    {
        _write?.Dispose();
        _write = null;
    }

    // One autocommit transaction: durable (the WAL synced) when the step returns.
    private void WriteNow(string key, SaveValueKind kind, long whole, double number, string? text)
    {
        var statement = _write!;
        try
        {
            Check(raw.sqlite3_bind_text(statement, 1, Utf8(key, ref _keyUtf8)));
            Check(raw.sqlite3_bind_int64(statement, 2, (long)kind));
            Check(kind switch
            {
                SaveValueKind.Int => raw.sqlite3_bind_int64(statement, 3, whole),
                SaveValueKind.Float when double.IsNaN(number) => raw.sqlite3_bind_null(statement, 3),
                SaveValueKind.Float => raw.sqlite3_bind_double(statement, 3, number),
                _ => raw.sqlite3_bind_text(statement, 3, Utf8(text!, ref _textUtf8)),
            });
            int rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE) throw Failure(rc);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private static ReadOnlySpan<byte> Utf8(string text, ref byte[] buffer)
    {
        int length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (length > buffer.Length) buffer = new byte[Math.Max(length, buffer.Length * 2)];
        return buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer));
    }
}
