using Microsoft.Data.Sqlite;

namespace Plinth.Platform;

/// <summary>
/// The save file's whole schema, compared with the one the store creates: its table, the table's key index and
/// nothing else.
/// </summary>
/// <remarks>
/// Column names alone are not enough: a crafted file with a CHECK constraint, a trigger that deletes every row
/// written, a view or another index would pass a name check and then quietly keep nothing. Every object of
/// <c>sqlite_schema</c> is compared, table SQL by its text with runs of white space collapsed.
/// </remarks>
internal static class SaveSchema
{
    public const string CreateTable = $"CREATE TABLE {SqliteSaveStore.TableName}(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
    private const string KeyIndex = $"sqlite_autoindex_{SqliteSaveStore.TableName}_1";

    /// <summary>Null when the schema is empty (a new file) or exactly the store's; otherwise what differs.</summary>
    public static string? Difference(SqliteConnection connection)
    {
        var objects = new List<(string Type, string Name, string? Sql)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name, sql FROM sqlite_schema ORDER BY type, name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }
        if (objects.Count == 0) return null;

        var table = objects.Find(o => o.Type == "table" && o.Name == SqliteSaveStore.TableName);
        if (table.Name is null)
            return $"it is a database without a '{SqliteSaveStore.TableName}' table";
        if (Normalise(table.Sql) != Normalise(CreateTable))
            return $"table '{SqliteSaveStore.TableName}' is defined as \"{Normalise(table.Sql)}\", expected \"{CreateTable}\"";
        foreach (var o in objects)
        {
            if (o.Type == "table" && o.Name == SqliteSaveStore.TableName) continue;
            if (o.Type == "index" && o.Name == KeyIndex && o.Sql is null) continue;
            return $"it holds a {o.Type} '{o.Name}' that a save file doesn't have";
        }
        return null;
    }

    private static string Normalise(string? sql) => string.Join(' ', (sql ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
