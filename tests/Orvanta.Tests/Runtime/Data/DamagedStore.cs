/*
 * Supplies broken settings stores for tests of recovery and of failed writes. Cases lists the
 * kinds of damage as theory data, and Make turns one of those names into a damaged file or folder
 * at the path where the settings database is expected. FullDiskStore instead works in memory and
 * refuses writes on demand.
 */
using Microsoft.Data.Sqlite;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

/// <summary>Settings files damaged the ways a player's machine or another program can damage them.</summary>
static class DamagedStore
{
    /// <summary>
    /// Creates the database if it is missing. Pooling is off so that disposing really closes the
    /// file; a pooled connection could keep it open and block moving it.
    /// </summary>
    public static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Each makes the settings file unusable in its own way; the game must move it aside and start afresh.
    public static TheoryData<string> Cases => new()
    {
        "page overwritten", "settings of other columns", "settings as a view", "a folder", "another program's tables", "another program's id",
    };

    /// <summary>
    /// The strings here must match those in Cases exactly, since an unknown name falls through the
    /// switch and damages nothing.
    /// </summary>
    public static void Make(string dataDir, string how)
    {
        string db = Path.Combine(dataDir, SqliteStoredSettings.FileName);
        switch (how)
        {
            case "page overwritten":
            {
                // The store is disposed before the file is read, and 400 entries make it large
                // enough to damage in the middle.
                using (var settings = StoredSettings.Open(dataDir))
                    for (int i = 0; i < 400; i++) settings.SetString($"Chapter 1/Mission {i}/rank", new string('x', 40));
                var bytes = File.ReadAllBytes(db);
                Assert.True(bytes.Length > 3 * 4096);
                // Overwrites bytes 4096 to 8191, leaving the SQLite header at the start intact, so
                // the file still looks like a database. The fixed seed gives the same damage on
                // each run.
                new Random(3).NextBytes(bytes.AsSpan(4096, 4096));
                File.WriteAllBytes(db, bytes);
                break;
            }
            case "settings of other columns": Sql(db, "CREATE TABLE settings (id INTEGER PRIMARY KEY, other TEXT)"); break;
            case "settings as a view": Sql(db, "CREATE VIEW settings AS SELECT 'k' AS key, 1 AS kind, 2 AS value"); break;
            // The file inside keeps the folder from being empty, so a plain non-recursive delete
            // would fail on it.
            case "a folder": Directory.CreateDirectory(db); File.WriteAllText(Path.Combine(db, "inside"), "kept"); break;
            case "another program's tables": Sql(db, "CREATE TABLE users (name TEXT); INSERT INTO users VALUES ('ana')"); break;
            case "another program's id": Sql(db, "PRAGMA application_id=1234; CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)"); break;
        }
    }
}

/// <summary>A store that refuses every write while <see cref="Full"/> is set, like a full disk.</summary>
sealed class FullDiskStore : IStoredSettingsStore
{
    public readonly MemoryStoredSettings Inner = new();
    public bool Full = true;
    public IEnumerable<KeyValuePair<string, StoredValue>> LoadAll() => Inner.LoadAll();
    /// <summary>
    /// While Full is set, the inner store is not touched and the caller gets false; earlier values
    /// can still be loaded.
    /// </summary>
    public bool Write(IReadOnlyList<StoredChange> changes) => !Full && Inner.Write(changes);
    public void Dispose() { }
}
