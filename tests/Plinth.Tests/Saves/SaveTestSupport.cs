using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Plinth.Tests.Support;

namespace Plinth.Tests.Saves;

/// <summary>A fresh folder under the temp directory, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("plinth-saves-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process that was just killed may still hold a handle for a moment; temp is cleaned by the OS.
        }
    }
}

internal static class SaveDb
{
    /// <summary>Runs <c>PRAGMA integrity_check</c> over a separate connection and returns its rows.</summary>
    public static List<string> IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(reader.GetString(0));
        }

        return rows;
    }

    /// <summary>
    /// A value as a copy of the file holds it: what another process would read, or what a kill would leave. The store
    /// keeps the file locked, so the copy is read instead. Without the log: what checkpoints have folded in.
    /// </summary>
    public static object? ReadCopy(string path, string key, bool withLog = true)
    {
        var copy = $"{path}.copy-{Guid.NewGuid():N}";
        System.IO.File.Copy(path, copy);
        if (withLog && System.IO.File.Exists(path + "-wal")) System.IO.File.Copy(path + "-wal", copy + "-wal");
        try
        {
            using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM save_values WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var suffix in (string[])["", "-wal", "-shm"]) System.IO.File.Delete(copy + suffix);
        }
    }
}

/// <summary>Runs the Plinth.SaveWriter helper (built beside this test project) as a separate process.</summary>
internal static class SaveWriterProcess
{
    public static Process Start(params string[] args) => HelperProcess.Start("Plinth.SaveWriter", args);

    /// <summary>Waits for the process to end and fails with its stderr if it did not exit 0.</summary>
    public static void AssertSucceeds(Process process, TimeSpan timeout)
    {
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"save writer did not finish within {timeout}");
        }

        Assert.True(process.ExitCode == 0, $"save writer exited {process.ExitCode}: {stderr.Result}");
    }
}
