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

public sealed partial class SqliteSaveStore
{
    /// <summary>
    /// Every value of a sound save file, read without writing to it (not even a -shm file), into a memory store
    /// that reports <paramref name="status"/>.
    /// </summary>
    internal static MemorySaveStore ReadSnapshot(string fullPath, SaveStatus status)
    {
        // immutable: the file is read as it stands, so a read-only folder or a WAL-mode file without its -shm opens.
        var uri = new Uri(fullPath).AbsoluteUri + "?immutable=1";
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = uri,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        var store = new MemorySaveStore(status);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT key, kind, value FROM {TableName}";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch ((SaveValueKind)reader.GetInt64(1))
            {
                case SaveValueKind.Int when !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long):
                    var whole = reader.GetInt64(2);
                    if (whole is >= int.MinValue and <= int.MaxValue) store.Restore(key, SaveValueKind.Int, whole, 0f, null);
                    break;
                case SaveValueKind.Float:
                    store.Restore(key, SaveValueKind.Float, 0, reader.IsDBNull(2) ? float.NaN : (float)reader.GetDouble(2), null);
                    break;
                case SaveValueKind.Text when !reader.IsDBNull(2):
                    store.Restore(key, SaveValueKind.Text, 0, 0f, reader.GetString(2));
                    break;
            }
        }

        return store;
    }
}
