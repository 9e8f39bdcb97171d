namespace Orvanta.Runtime;

/// <summary>
/// The game's persistent key-value store of ints, floats and texts. Reads come from memory; each
/// write goes straight to the store and is durable when it returns, as progress is saved at once.
/// Writes inside <see cref="BeginBatch"/> reach the store together, in one transaction, so a save
/// that belongs together is never half written. Reading a key written as another type gives the default.
/// </summary>
public sealed class StoredSettings : IDisposable
{
    static StoredSettings? current;

    /// <summary>
    /// The game's settings, set by the host at start-up (and by tests). Until then an in-memory
    /// store stands in, so nothing crashes, but nothing persists either. Setting null unsets it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static StoredSettings Current
    {
        get
        {
            if (current == null)
            {
                Log.Once(LogLevel.Warning, "StoredSettings.Current.unset",
                    "StoredSettings: no store was set up; using memory only, nothing will persist");
                current = new StoredSettings(new MemoryStoredSettings());
            }
            return current;
        }
        set => current = value;
    }

    /// <summary>
    /// Opens (or creates) "settings.db" in the data folder. A damaged or foreign file is moved
    /// aside (<see cref="MovedAsideTo"/>); when no database can be used the settings live in memory
    /// (<see cref="MemoryOnly"/>).
    /// </summary>
    public static StoredSettings Open(string dataDir)
    {
        var store = SqliteStoredSettings.OpenOrFallBack(dataDir, out string? movedAside);
        return new StoredSettings(store)
        {
            MovedAsideTo = movedAside,
            MemoryOnly = store is MemoryStoredSettings,
        };
    }

    /// <summary>A fresh store that keeps everything in memory.</summary>
    public static StoredSettings InMemory() => new(new MemoryStoredSettings());

    readonly object gate = new();
    readonly IStoredSettingsStore store;
    readonly Dictionary<string, StoredValue> cache = new(StringComparer.Ordinal);
    // Keys whose last write failed: the cache holds their value (or their absence) but the store may not.
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    // Keys changed inside the open batch, written when the outermost batch ends.
    readonly HashSet<string> batched = new(StringComparer.Ordinal);
    int batchDepth;
    bool disposed;

    public StoredSettings(IStoredSettingsStore store)
    {
        this.store = store;
        try
        {
            foreach (var (key, value) in store.LoadAll()) cache[key] = value;
        }
        catch (Exception e)
        {
            Log.Error("StoredSettings: could not read the stored values: " + e.Message);
        }
    }

    public IStoredSettingsStore Store => store;

    /// <summary>Where the unreadable file found at start-up was moved; null when there was none.</summary>
    public string? MovedAsideTo { get; private init; }

    /// <summary>No database could be used at start-up: nothing persists this run.</summary>
    public bool MemoryOnly { get; private init; }

    /// <summary>Some changes have not reached the store (its last write failed); the next write retries them.</summary>
    public bool HasUnsaved
    {
        get { lock (gate) return unsaved.Count > 0; }
    }

    /// <summary>How many writes to the store have failed this run.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>All keys currently stored, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return cache.Keys.ToArray(); }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, StoredKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, StoredKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, StoredKind.Text, out var v) ? v.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, StoredValue.OfFloat(value));

    public void SetString(string key, string? value) => Put(key, StoredValue.OfText(value ?? ""));

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate) return cache.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (!CheckKey(key)) return;
        lock (gate)
        {
            if (!cache.Remove(key) && !unsaved.Contains(key)) return;
            Changed(key);
        }
    }

    /// <summary>
    /// Holds back the writes until the returned scope ends, then writes them all in one
    /// transaction: a kill leaves the whole before or the whole after. Batches nest; the
    /// outermost one writes. Reads see the new values at once.
    /// </summary>
    public Batch BeginBatch()
    {
        lock (gate) batchDepth++;
        return new Batch(this);
    }

    /// <summary>The scope of <see cref="BeginBatch"/>; disposing it ends the batch.</summary>
    public sealed class Batch : IDisposable
    {
        StoredSettings? owner;

        internal Batch(StoredSettings owner) => this.owner = owner;

        public void Dispose()
        {
            var o = owner;
            owner = null;
            o?.EndBatch();
        }
    }

    void EndBatch()
    {
        lock (gate)
        {
            if (--batchDepth > 0 || batched.Count == 0) return;
            var keys = batched.ToArray();
            batched.Clear();
            Commit(keys);
        }
    }

    bool TryRead(string key, StoredKind kind, out StoredValue value)
    {
        value = default;
        if (key == null) return false;
        lock (gate)
            return cache.TryGetValue(key, out value) && value.Kind == kind;
    }

    void Put(string key, StoredValue value)
    {
        if (!CheckKey(key)) return;
        lock (gate)
        {
            // Rewriting the same value costs a disk sync for nothing; the store already has it.
            if (cache.TryGetValue(key, out var old) && old.SameAs(value) && !unsaved.Contains(key)) return;
            cache[key] = value;
            Changed(key);
        }
    }

    // Under the gate.
    void Changed(string key)
    {
        if (batchDepth > 0) batched.Add(key);
        else Commit(new[] { key });
    }

    // Under the gate. Changes that failed before go along, so a full disk that frees up loses nothing.
    void Commit(IReadOnlyCollection<string> keys)
    {
        var all = new HashSet<string>(keys, StringComparer.Ordinal);
        all.UnionWith(unsaved);
        if (!Alive())
        {
            unsaved.UnionWith(all);
            return;
        }
        var changes = new List<StoredChange>(all.Count);
        foreach (var key in all)
            changes.Add(new StoredChange(key, cache.TryGetValue(key, out var v) ? v : null));
        bool ok;
        try
        {
            ok = store.Write(changes);
        }
        catch (Exception e)
        {
            Log.Error($"StoredSettings: the store failed to write {changes.Count} values: {e.Message}");
            ok = false;
        }
        if (ok)
        {
            unsaved.Clear();
            return;
        }
        unsaved.UnionWith(all);
        FailedWrites++;
    }

    bool Alive()
    {
        if (!disposed) return true;
        Log.Once(LogLevel.Warning, "StoredSettings.disposed", "StoredSettings: written after closing; the value is kept in memory only");
        return false;
    }

    static bool CheckKey(string key)
    {
        if (key != null) return true;
        Log.Error("StoredSettings: a null key was given");
        return false;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            // A batch still open when the game closes is written now rather than lost.
            if (batched.Count > 0)
            {
                var keys = batched.ToArray();
                batched.Clear();
                Commit(keys);
            }
            disposed = true;
            store.Dispose();
        }
        if (ReferenceEquals(current, this)) current = null;
    }
}
