using Microsoft.Data.Sqlite;

namespace Orvanta.Runtime;

/// <summary>
/// Stored settings in a SQLite file: one table (key, kind, value). WAL with synchronous=FULL, so
/// every write is on disk when it returns. A file that is not a readable database is moved aside
/// (never deleted) and a fresh one takes its place.
/// </summary>
public sealed class SqliteStoredSettings : IStoredSettingsStore
{
    public const string FileName = "settings.db";

    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert;
    readonly SqliteCommand delete;
    List<KeyValuePair<string, StoredValue>>? loaded;

    public string DatabasePath { get; }

    SqliteStoredSettings(string path, SqliteConnection connection, List<KeyValuePair<string, StoredValue>> rows)
    {
        DatabasePath = path;
        this.connection = connection;
        loaded = rows;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$value", SqliteType.Blob); // replaced per write; the column has no type
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
    }

    /// <summary>
    /// Opens "settings.db" in <paramref name="dataDir"/>. An unreadable file is moved aside and a
    /// fresh database is made; when no database can be used at all (no folder, locked, wrong
    /// schema) the settings live in memory for this run and the file is left alone.
    /// </summary>
    public static IStoredSettingsStore OpenOrFallBack(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            try
            {
                return Open(path);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                string aside = MoveAside(path);
                Log.Warning($"StoredSettings: {path} could not be opened ({e.Message}); moved aside to {aside}, starting a fresh one");
                return Open(path);
            }
        }
        catch (Exception e)
        {
            Log.Error($"StoredSettings: cannot use {path} ({e.Message}); settings are kept in memory only for this run");
            return new MemoryStoredSettings();
        }
    }

    /// <summary>Opens or creates the database at <paramref name="path"/>; throws when it cannot be read.</summary>
    public static SqliteStoredSettings Open(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooled connections would keep the file open after Dispose; the file must be free to move.
            Pooling = false,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"StoredSettings: {path} runs in journal mode '{mode}', not WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            var rows = ReadRows(connection, path);
            return new SqliteStoredSettings(path, connection, rows);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static List<KeyValuePair<string, StoredValue>> ReadRows(SqliteConnection connection, string path)
    {
        var rows = new List<KeyValuePair<string, StoredValue>>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            bool isNull = reader.IsDBNull(2);
            StoredValue? value = kind switch
            {
                (long)StoredKind.Int when !isNull && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue => StoredValue.OfInt((int)reader.GetInt64(2)),
                // SQLite keeps NaN as NULL.
                (long)StoredKind.Float => StoredValue.OfFloat(isNull ? float.NaN : (float)reader.GetDouble(2)),
                (long)StoredKind.Text => StoredValue.OfText(isNull ? "" : reader.GetString(2)),
                _ => null,
            };
            if (value == null)
            {
                Log.Warning($"StoredSettings: ignoring unreadable row \"{key}\" (kind {kind}) in {path}");
                continue;
            }
            rows.Add(new(key, value.Value));
        }
        return rows;
    }

    /// <summary>Renames the database (and its WAL files, so it stays readable) with a timestamp suffix.</summary>
    static string MoveAside(string path)
    {
        string stamp = AppServices.UtcNow.ToString("yyyyMMdd'T'HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n;
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    public IEnumerable<KeyValuePair<string, StoredValue>> LoadAll()
    {
        var rows = loaded ?? ReadRows(connection, DatabasePath);
        loaded = null;
        return rows;
    }

    public bool Write(string key, StoredValue value)
    {
        try
        {
            upsert.Parameters[0].Value = key;
            upsert.Parameters[1].Value = (long)value.Kind;
            var p = upsert.Parameters[2];
            switch (value.Kind)
            {
                case StoredKind.Int: p.SqliteType = SqliteType.Integer; p.Value = (long)value.Int; break;
                case StoredKind.Float:
                    // The provider refuses NaN; NULL in a float row reads back as NaN.
                    p.SqliteType = SqliteType.Real;
                    p.Value = float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float;
                    break;
                default: p.SqliteType = SqliteType.Text; p.Value = value.Text; break;
            }
            upsert.ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"StoredSettings: could not write \"{key}\" to {DatabasePath}: {e.Message}");
            return false;
        }
    }

    public bool Delete(string key)
    {
        try
        {
            delete.Parameters[0].Value = key;
            delete.ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"StoredSettings: could not delete \"{key}\" from {DatabasePath}: {e.Message}");
            return false;
        }
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }
}
