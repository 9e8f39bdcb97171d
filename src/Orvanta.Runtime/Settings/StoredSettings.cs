namespace Orvanta.Runtime;

/// <summary>
/// The game's persistent key-value store of ints, floats and texts. Reads come from memory; each
/// write goes straight to the store and is durable when it returns, as progress is saved at once.
/// Reading a key written as another type gives the default.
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

    /// <summary>Opens (or creates) "settings.db" in the data folder; falls back to memory when it cannot.</summary>
    public static StoredSettings Open(string dataDir) => new(SqliteStoredSettings.OpenOrFallBack(dataDir));

    /// <summary>A fresh store that keeps everything in memory.</summary>
    public static StoredSettings InMemory() => new(new MemoryStoredSettings());

    readonly object gate = new();
    readonly IStoredSettingsStore store;
    readonly Dictionary<string, StoredValue> cache = new(StringComparer.Ordinal);
    // Keys whose last write failed: the cache holds their value but the store may not.
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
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
            if (Alive() && store.Delete(key)) unsaved.Remove(key);
            else unsaved.Add(key);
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
            if (Alive() && store.Write(key, value)) unsaved.Remove(key);
            else unsaved.Add(key);
        }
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
            disposed = true;
            store.Dispose();
        }
        if (ReferenceEquals(current, this)) current = null;
    }
}
