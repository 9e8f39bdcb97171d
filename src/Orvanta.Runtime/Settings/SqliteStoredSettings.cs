using Microsoft.Data.Sqlite;

namespace Orvanta.Runtime;

/// <summary>
/// Stored settings in a SQLite file: one table (key, kind, value). WAL with synchronous=FULL, so
/// every write is on disk when it returns; several rows go in one transaction. A file that is not
/// a whole database of this shape is moved aside (never deleted) and a fresh one takes its place.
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
    /// Opens "settings.db" in <paramref name="dataDir"/>. A file that is damaged, of another shape
    /// or another program's (or a folder in its place) is moved aside, never deleted, and a fresh
    /// database is made; <paramref name="movedAside"/> names where it went. When no database can be
    /// used at all (no folder, locked by another run) the settings live in memory for this run.
    /// </summary>
    public static IStoredSettingsStore OpenOrFallBack(string dataDir, out string? movedAside)
    {
        movedAside = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            string? unusable = Directory.Exists(path) ? "it is a folder" : null;
            if (unusable == null)
            {
                try
                {
                    return Open(path);
                }
                catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
                {
                    unusable = e.Message;
                }
                catch (UnusableDatabaseException e)
                {
                    unusable = e.Message;
                }
            }
            movedAside = MoveAside(path);
            Log.Warning($"StoredSettings: {path} could not be used ({unusable}); moved aside to {movedAside}, starting a fresh one");
            return Open(path);
        }
        catch (Exception e)
        {
            Log.Error($"StoredSettings: cannot use {path} ({e.Message}); settings are kept in memory only for this run");
            return new MemoryStoredSettings();
        }
    }

    /// <summary>
    /// Opens or creates the database at <paramref name="path"/>; throws when it cannot be read,
    /// fails SQLite's quick check, or is not a settings database of this game.
    /// </summary>
    public static SqliteStoredSettings Open(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooled connections would keep the file open after Dispose; the file must be free to move.
            Pooling = false,
            // Another run holding the file: give up soon and play from memory rather than hang the start.
            DefaultTimeout = 2,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            CheckShape(connection);
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"StoredSettings: {path} runs in journal mode '{mode}', not WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            Execute(connection, "PRAGMA application_id=" + ApplicationId);
            var rows = ReadRows(connection, path);
            return new SqliteStoredSettings(path, connection, rows);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Marks the file as this game's ("ORVT"), so another program's database is told apart.</summary>
    const long ApplicationId = 0x4F525654;

    static readonly string[] Columns = { "key", "kind", "value" };

    /// <summary>A database file that opens but is not (or no longer) one this game can keep its settings in.</summary>
    public sealed class UnusableDatabaseException(string reason) : Exception(reason);

    // An empty file becomes ours; anything else must be whole and be our one table.
    static void CheckShape(SqliteConnection connection)
    {
        string check = Scalar(connection, "PRAGMA quick_check(1)") as string ?? "";
        if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
            throw new UnusableDatabaseException("the quick check found damage: " + check);

        long appId = Scalar(connection, "PRAGMA application_id") is long id ? id : 0;
        if (appId != 0 && appId != ApplicationId)
            throw new UnusableDatabaseException($"it belongs to another program (application id {appId})");

        var objects = new List<(string Type, string Name)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) objects.Add((reader.GetString(0), reader.GetString(1)));
        }
        if (objects.Count == 0) return;
        var settings = objects.Where(o => o.Name.Equals("settings", StringComparison.OrdinalIgnoreCase)).ToList();
        if (settings.Count == 0)
            throw new UnusableDatabaseException("it is another program's database (no settings table)");
        if (settings.Any(o => o.Type != "table"))
            throw new UnusableDatabaseException("its settings are a " + settings.First(o => o.Type != "table").Type + ", not a table");
        var others = objects.Where(o => !o.Name.Equals("settings", StringComparison.OrdinalIgnoreCase) && o.Type is "table" or "view").ToList();
        if (others.Count > 0)
            throw new UnusableDatabaseException($"it is another program's database (it has {others[0].Type} {others[0].Name})");

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (!columns.SequenceEqual(Columns, StringComparer.OrdinalIgnoreCase))
            throw new UnusableDatabaseException("its settings table has the columns " + string.Join(", ", columns));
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
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n;
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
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

    public bool Write(IReadOnlyList<StoredChange> changes)
    {
        if (changes.Count == 0) return true;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = connection.BeginTransaction();
            upsert.Transaction = transaction;
            delete.Transaction = transaction;
            foreach (var change in changes)
            {
                if (change.Value is { } value) WriteRow(change.Key, value);
                else
                {
                    delete.Parameters[0].Value = change.Key;
                    delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            string what = changes.Count == 1 ? $"\"{changes[0].Key}\"" : $"{changes.Count} values (\"{changes[0].Key}\" ...)";
            Log.Error($"StoredSettings: could not write {what} to {DatabasePath}: {e.Message}");
            try { transaction?.Rollback(); }
            catch (Exception) { /* the failed commit already ended it */ }
            return false;
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
            transaction?.Dispose();
        }
    }

    void WriteRow(string key, StoredValue value)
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
