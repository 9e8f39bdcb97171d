namespace Orvanta.Runtime;

/// <summary>The type a stored setting was written as; its number is what the database keeps.</summary>
public enum StoredKind
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>One stored setting: its type and its value.</summary>
public readonly record struct StoredValue(StoredKind Kind, int Int, float Float, string Text)
{
    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, 0f, "");
    public static StoredValue OfFloat(float value) => new(StoredKind.Float, 0, value, "");
    public static StoredValue OfText(string value) => new(StoredKind.Text, 0, 0f, value);

    /// <summary>Same type and value; floats by their bits, so a stored NaN matches itself.</summary>
    public bool SameAs(StoredValue other) =>
        Kind == other.Kind && Kind switch
        {
            StoredKind.Int => Int == other.Int,
            StoredKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };
}

/// <summary>One row to write: a value, or null to delete the key.</summary>
public readonly record struct StoredChange(string Key, StoredValue? Value);

/// <summary>
/// Where stored settings persist. <see cref="StoredSettings"/> reads everything once at start and
/// keeps it in memory, so a store only loads all rows and writes changes.
/// </summary>
public interface IStoredSettingsStore : IDisposable
{
    /// <summary>Every stored row, once, when the settings open.</summary>
    IEnumerable<KeyValuePair<string, StoredValue>> LoadAll();

    /// <summary>
    /// Writes and deletes the rows all together or not at all; durable when it returns. False
    /// (and logged) when it failed, and then none of them was written.
    /// </summary>
    bool Write(IReadOnlyList<StoredChange> changes);
}

/// <summary>Keeps settings in memory only: tests, and the fallback when no database can be used.</summary>
public sealed class MemoryStoredSettings : IStoredSettingsStore
{
    readonly Dictionary<string, StoredValue> rows = new(StringComparer.Ordinal);

    public MemoryStoredSettings() { }

    /// <summary>Starts with these rows, e.g. a save state a test wants to restore.</summary>
    public MemoryStoredSettings(IEnumerable<KeyValuePair<string, StoredValue>> initial)
    {
        foreach (var (k, v) in initial) rows[k] = v;
    }

    /// <summary>What has been written so far (tests read it back).</summary>
    public IReadOnlyDictionary<string, StoredValue> Rows => rows;

    /// <summary>How many rows were written or deleted.</summary>
    public int WriteCount { get; private set; }

    /// <summary>How many writes (each one transaction) reached the store.</summary>
    public int CommitCount { get; private set; }

    public IEnumerable<KeyValuePair<string, StoredValue>> LoadAll() => rows.ToArray();

    public bool Write(IReadOnlyList<StoredChange> changes)
    {
        foreach (var c in changes)
        {
            if (c.Value is { } v) rows[c.Key] = v;
            else rows.Remove(c.Key);
        }
        WriteCount += changes.Count;
        CommitCount++;
        return true;
    }

    public void Dispose() { }
}
