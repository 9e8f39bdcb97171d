/*
 * Tests a typed key-value store with two backends, a SQLite file in a data folder and plain
 * memory. Tests that apply to both take the backend name as a parameter and open it through
 * OpenBackend. The others close and reopen the same folder to see what reached the disk, or put a
 * damaged, foreign or locked file there first and check whether it is moved aside, read or left
 * alone. Backup names contain the time, so those tests set a manual clock before they open the
 * store.
 */
using Microsoft.Data.Sqlite;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

public sealed class StoredSettingsTests : IDisposable
{
    readonly TempFolder folder = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder is fresh each time, but
    /// StoredSettings.Current and the clock in AppServices are static and must be put back.
    /// </summary>
    public void Dispose()
    {
        StoredSettings.Current = null;
        AppServices.Reset();
        folder.Dispose();
    }

    /// <summary>
    /// Any name other than "sqlite" gives the memory store, so a mistyped InlineData would quietly
    /// test memory twice.
    /// </summary>
    StoredSettings OpenBackend(string backend) =>
        backend == "sqlite" ? StoredSettings.Open(folder.Path) : StoredSettings.InMemory();

    string DbPath => folder.File(SqliteStoredSettings.FileName);

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Values_read_back_by_their_own_type_and_other_types_give_the_default(string backend)
    {
        using var settings = OpenBackend(backend);
        settings.SetInt("level", 7);
        settings.SetFloat("volume", 0.35f);
        settings.SetString("name", "Ana");

        Assert.Equal(7, settings.GetInt("level"));
        Assert.Equal(0.35f, settings.GetFloat("volume"));
        Assert.Equal("Ana", settings.GetString("name"));

        Assert.Equal(-1, settings.GetInt("volume", -1));
        Assert.Equal(-1, settings.GetInt("name", -1));
        // Numbers are not converted between types: level holds the int 7, yet reading it as a
        // float gives the default 9.
        Assert.Equal(9f, settings.GetFloat("level", 9f));
        Assert.Equal("none", settings.GetString("level", "none"));
        Assert.Equal(5, settings.GetInt("absent", 5));

        // Writing another type replaces the key's type.
        settings.SetString("level", "seven");
        // No default is passed here, so the result for a key of another type is 0.
        Assert.Equal(0, settings.GetInt("level"));
        Assert.Equal("seven", settings.GetString("level"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Has_and_delete(string backend)
    {
        using var settings = OpenBackend(backend);
        Assert.False(settings.HasKey("GDPR_Agreed"));
        settings.SetInt("GDPR_Agreed", 1);
        Assert.True(settings.HasKey("GDPR_Agreed"));
        settings.DeleteKey("GDPR_Agreed");
        Assert.False(settings.HasKey("GDPR_Agreed"));
        Assert.Equal(3, settings.GetInt("GDPR_Agreed", 3));
        // Deleting a key that does not exist must do nothing, not throw.
        settings.DeleteKey("never-set");
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_database()
    {
        using var log = new CapturingLogSink();
        // The inner scope closes the database before it is opened again, so the values checked
        // below come from the file and not from memory.
        using (var settings = StoredSettings.Open(folder.Path))
        {
            Assert.IsType<SqliteStoredSettings>(settings.Store);
            settings.SetInt("Chapter01/Node 3/rank", 3);
            settings.SetInt("min", int.MinValue);
            settings.SetFloat("playtime", 1234.5678f);
            // SQLite keeps a NaN number as NULL, so getting NaN back, and not 0 or the default,
            // depends on the store handling that case.
            settings.SetFloat("nan", float.NaN);
            // The quotes and the semicolon would break a statement built by pasting the value in;
            // the text has to come back unchanged as plain data.
            settings.SetString("unicode", "Añō ✓ 'quoted'; DROP TABLE settings; --");
            settings.SetString("empty", "");
            settings.SetInt("deleted", 1);
            settings.DeleteKey("deleted");
            settings.SetInt("rewritten", 1);
            settings.SetFloat("rewritten", 2f);
        }

        using var again = StoredSettings.Open(folder.Path);
        Assert.Equal(3, again.GetInt("Chapter01/Node 3/rank"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(1234.5678f, again.GetFloat("playtime"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal("Añō ✓ 'quoted'; DROP TABLE settings; --", again.GetString("unicode"));
        Assert.True(again.HasKey("empty"));
        // An empty string is a stored value, so the default must not replace it.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.False(again.HasKey("deleted"));
        Assert.Equal(2f, again.GetFloat("rewritten"));
        // The key was last written as a float, so the int written before it is gone and GetInt
        // gives 0.
        Assert.Equal(0, again.GetInt("rewritten"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_database_runs_in_wal_mode()
    {
        using var settings = StoredSettings.Open(folder.Path);
        settings.SetInt("x", 1);

        // Without pooling, disposing the probe really closes its file handle, so the folder can be
        // deleted afterwards. The probe is a second connection because the journal mode is
        // recorded in the file itself and shows there.
        using var probe = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        probe.Open();
        using var cmd = probe.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar() as string);
    }

    [Fact]
    public void A_corrupt_database_is_moved_aside_and_a_fresh_one_works()
    {
        // The fixed clock makes the backup name predictable: 12:30:00 on 27 December 2026 becomes
        // the suffix 20261227T123000.
        AppServices.Clock = new ManualAppClock(new DateTime(2026, 12, 27, 12, 30, 0, DateTimeKind.Utc));
        var garbage = new byte[4096];
        // A fixed seed gives the same garbage on every run.
        new Random(17).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);

        using var log = new CapturingLogSink();
        using (var settings = StoredSettings.Open(folder.Path))
        {
            Assert.IsType<SqliteStoredSettings>(settings.Store);
            Assert.Empty(settings.Keys);
            settings.SetInt("LifeCount", 5);
        }

        string aside = DbPath + ".corrupt-20261227T123000";
        // The damaged file is renamed with its bytes intact, so whatever it holds can still be
        // examined or recovered.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(log.Warnings, w => w.Contains("moved aside") && w.Contains(aside));

        using var again = StoredSettings.Open(folder.Path);
        Assert.Equal(5, again.GetInt("LifeCount"));
    }

    [Fact]
    public void A_second_corruption_in_the_same_second_does_not_overwrite_the_first()
    {
        AppServices.Clock = new ManualAppClock(new DateTime(2026, 12, 27, 12, 30, 0, DateTimeKind.Utc));
        using var log = new CapturingLogSink();
        // Each round overwrites the database file with different text and opens it, under a clock
        // that stands still. Both backups therefore want the same name, and the second gets "-1"
        // added. The round number in the text shows which backup is which.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(DbPath, "not a database " + i);
            StoredSettings.Open(folder.Path).Dispose();
        }
        Assert.Equal("not a database 0", File.ReadAllText(DbPath + ".corrupt-20261227T123000"));
        Assert.Equal("not a database 1", File.ReadAllText(DbPath + ".corrupt-20261227T123000-1"));
    }

    /// <summary>
    /// MemberData looks the cases up by name on this class, so the shared list needs a public
    /// static member here.
    /// </summary>
    public static TheoryData<string> DamagedStores => DamagedStore.Cases;

    static void Sql(string path, string sql) => DamagedStore.Sql(path, sql);

    void Damage(string how) => DamagedStore.Make(folder.Path, how);

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_or_foreign_store_is_moved_aside_and_a_new_game_starts(string how)
    {
        AppServices.Clock = new ManualAppClock(new DateTime(2026, 12, 27, 12, 30, 0, DateTimeKind.Utc));
        Damage(how);
        bool folderCase = Directory.Exists(DbPath);
        // Taken before Open, which moves the file away. When the case puts a folder at the
        // database path there are no bytes to read, so the file inside that folder is compared
        // instead.
        string? before = folderCase ? null : Convert.ToBase64String(File.ReadAllBytes(DbPath));

        using var log = new CapturingLogSink();
        string aside = DbPath + ".corrupt-20261227T123000";
        using (var settings = StoredSettings.Open(folder.Path))
        {
            Assert.IsType<SqliteStoredSettings>(settings.Store);
            Assert.Equal(aside, settings.MovedAsideTo);
            Assert.Empty(settings.Keys);
            settings.SetInt("LifeCount", 4);
        }
        Assert.Contains(log.Warnings, w => w.Contains("moved aside") && w.Contains(aside));
        if (folderCase) Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        else Assert.Equal(before, Convert.ToBase64String(File.ReadAllBytes(aside)));

        // The fresh file is whole and ours: the next start reads it without moving anything.
        using var again = StoredSettings.Open(folder.Path);
        // Null means that nothing was moved this time; together with the single backup counted
        // below, it shows that the store accepts the file it created itself.
        Assert.Null(again.MovedAsideTo);
        Assert.Equal(4, again.GetInt("LifeCount"));
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_settings_file_from_before_the_program_mark_is_still_read()
    {
        // A bare table with no other marking must be accepted as the store's own, not treated as
        // foreign. The row with kind 1 and value 3 is then read by GetInt as 3.
        Sql(DbPath, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO settings VALUES ('LifeCount', 1, 3)");
        using var settings = StoredSettings.Open(folder.Path);
        Assert.Null(settings.MovedAsideTo);
        Assert.Equal(3, settings.GetInt("LifeCount"));
    }

    [Fact]
    public void A_locked_store_is_left_alone_and_settings_live_in_memory()
    {
        // Creates a valid database and closes it, so that the lock is the only obstacle in the
        // second Open.
        using (var first = StoredSettings.Open(folder.Path)) first.SetInt("LifeCount", 2);
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        holder.Open();
        using (var cmd = holder.CreateCommand())
        {
            // The exclusive transaction is never committed, so the lock lasts until holder is
            // disposed. Using variables go in reverse order, so that happens after settings has
            // closed.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            cmd.ExecuteNonQuery();
        }
        using var log = new CapturingLogSink();
        using var settings = StoredSettings.Open(folder.Path);
        Assert.True(settings.MemoryOnly);
        Assert.Null(settings.MovedAsideTo);
        // A lock is not damage: moving the file aside would take it away from whoever is using it.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_batch_writes_once_when_the_outermost_scope_ends_and_reads_see_it_at_once(string backend)
    {
        using (var settings = OpenBackend(backend))
        {
            // Null for the SQLite backend, so the commit counts are checked only for memory.
            var memory = settings.Store as MemoryStoredSettings;
            using (settings.BeginBatch())
            {
                settings.SetInt("Resource/Level", 2);
                using (settings.BeginBatch())
                {
                    settings.SetInt("Chapter 2/isactive", 1);
                    settings.DeleteKey("Resource/Level");
                    settings.SetInt("Resource/Level", 3);
                }
                // The inner scope has ended but the outer one is open: reads already see 3 while
                // nothing has been committed. The set to 2, the delete and the set to 3 collapse
                // into the last value.
                Assert.Equal(3, settings.GetInt("Resource/Level"));
                if (memory != null) Assert.Equal(0, memory.CommitCount);
            }
            if (memory != null)
            {
                Assert.Equal(1, memory.CommitCount);
                Assert.Equal(3, memory.Rows["Resource/Level"].Int);
                // The memory store has nothing to reopen; the checks below are for the file.
                return;
            }
        }
        using var again = StoredSettings.Open(folder.Path);
        Assert.Equal(3, again.GetInt("Resource/Level"));
        Assert.Equal(1, again.GetInt("Chapter 2/isactive"));
    }

    [Fact]
    public void Writes_that_failed_go_along_with_the_next_write_once_the_store_takes_them()
    {
        var disk = new FullDiskStore();
        using var settings = new StoredSettings(disk);
        settings.SetInt("LifeCount", 3);
        settings.SetString("gone", "x");
        settings.DeleteKey("gone");
        Assert.True(settings.HasUnsaved);
        // The two sets and the delete each count as a failed write, yet reads go on serving the
        // new values from memory.
        Assert.Equal(3, settings.FailedWrites);
        Assert.Equal(3, settings.GetInt("LifeCount"));

        disk.Full = false;
        settings.SetInt("Resource/Level", 1);
        Assert.False(settings.HasUnsaved);
        // A single commit carries the waiting changes and the new one together. The key "gone" was
        // set and then deleted while the disk was full, so it must not appear in the store.
        Assert.Equal(1, disk.Inner.CommitCount);
        Assert.Equal(3, disk.Inner.Rows["LifeCount"].Int);
        Assert.Equal(1, disk.Inner.Rows["Resource/Level"].Int);
        Assert.False(disk.Inner.Rows.ContainsKey("gone"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_falls_back_to_memory()
    {
        // A plain file stands where a parent folder would be needed, so creating the data folder
        // below it has to fail.
        string blocked = folder.File("a-file");
        File.WriteAllText(blocked, "");
        using var log = new CapturingLogSink();
        using var settings = StoredSettings.Open(Path.Combine(blocked, "orvanta"));
        Assert.IsType<MemoryStoredSettings>(settings.Store);
        Assert.Single(log.Errors);
        settings.SetString("k", "v");
        Assert.Equal("v", settings.GetString("k"));
    }

    [Fact]
    public void Rewriting_the_same_value_does_not_touch_the_store()
    {
        var store = new MemoryStoredSettings();
        using var settings = new StoredSettings(store);
        settings.SetInt("a", 1);
        settings.SetInt("a", 1);
        settings.SetFloat("f", float.NaN);
        settings.SetFloat("f", float.NaN);
        settings.SetFloat("a", 1f);
        // The three writes are a as int, f, and a as float. The repeats are skipped, but int 1 and
        // float 1 differ in type and count as a change. NaN is not equal to itself under ==, so
        // the comparison must treat it as unchanged explicitly.
        Assert.Equal(3, store.WriteCount);
    }

    [Fact]
    public void Current_without_a_store_stands_in_with_memory_and_says_so_once()
    {
        // Forgets which once-only messages have been logged; otherwise an earlier test could have
        // used up the warning expected below.
        Log.ResetOnce();
        using var log = new CapturingLogSink();
        StoredSettings.Current.SetInt("x", 2);
        Assert.Equal(2, StoredSettings.Current.GetInt("x"));
        Assert.Single(log.Warnings);
    }
}
