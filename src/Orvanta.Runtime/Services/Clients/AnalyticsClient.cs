using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvanta.Runtime;

/// <summary>One line of the analytics log.</summary>
/// <param name="Time">UTC time the record was made.</param>
/// <param name="Kind">"event", "user_property", "revenue" or "user_id".</param>
/// <param name="Name">Event name, property name, product id or user id.</param>
/// <param name="Params">The record's values (never null; empty when there were none).</param>
public sealed record AnalyticsRecord(DateTime Time, string Kind, string Name, JsonObject Params);

/// <summary>
/// Stand-in for the analytics service: every event, user property and revenue entry becomes one
/// JSON object per line in "analytics.jsonl" in the data folder, and is kept in memory for tests.
/// Without a folder it only keeps them in memory. Nothing is sent anywhere.
/// </summary>
public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    public const string KindEvent = "event";
    public const string KindUserProperty = "user_property";
    public const string KindRevenue = "revenue";
    public const string KindUserId = "user_id";

    // Older records are dropped beyond this, so a long session does not grow without bound.
    const int MaxRecordsInMemory = 10_000;

    static readonly JsonSerializerOptions lineOptions = new()
    {
        WriteIndented = false,
        // The file is read by people and tools, not embedded in pages: keep accents readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static AnalyticsClient? current;

    readonly List<AnalyticsRecord> records = new();
    bool writeFailed;

    /// <param name="dataFolder">Folder of "analytics.jsonl"; null keeps records in memory only.</param>
    public AnalyticsClient(string? dataFolder = null)
    {
        FilePath = string.IsNullOrWhiteSpace(dataFolder) ? null : Path.Combine(dataFolder, FileName);
    }

    /// <summary>The client the game reports to; an in-memory one until the host sets its own.</summary>
    public static AnalyticsClient Current
    {
        get => current ??= new AnalyticsClient();
        set => current = value;
    }

    internal static void ResetCurrent() => current = null;

    /// <summary>Full path of the JSON-lines file, or null when the client keeps memory only.</summary>
    public string? FilePath { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>When on, every record is also written to the game log.</summary>
    public bool LoggingEnabled { get; set; }

    /// <summary>Clock of the "time" field; tests fix it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public IReadOnlyList<AnalyticsRecord> Records => records;

    /// <summary>Starts the client. The key only tells whether one was configured; it is never written.</summary>
    public void Initialize(string? apiKey)
    {
        IsInitialized = true;
        var keyState = string.IsNullOrWhiteSpace(apiKey) ? "no key configured" : "key configured";
        Log.Info($"Analytics stand-in started ({keyState}); records go to {FilePath ?? "memory only"}");
    }

    public void SetLogging(bool on) => LoggingEnabled = on;

    /// <summary>
    /// Records an event. Values may be numbers, texts, booleans or date-times; anything else is
    /// written as its text.
    /// </summary>
    public void LogEvent(string name, IDictionary<string, object>? parameters = null)
    {
        var values = new JsonObject();
        if (parameters != null)
            foreach (var (key, value) in parameters)
                if (!string.IsNullOrEmpty(key)) values[key] = ToNode((object?)value);
        Append(KindEvent, name, values);
    }

    public void SetUserProperty(string name, string value) =>
        Append(KindUserProperty, name, new JsonObject { ["value"] = value ?? "" });

    public void SetUserProperty(string name, int value) =>
        Append(KindUserProperty, name, new JsonObject { ["value"] = value });

    public void SetUserId(string userId) => Append(KindUserId, userId ?? "", new JsonObject());

    /// <summary>Records revenue of one purchase of a product.</summary>
    public void LogRevenue(string productId, double amount, string currency, string? receipt) =>
        LogRevenue(productId, 1, amount, receipt, null, currency);

    /// <summary>Records revenue as the store reports it: quantity, unit price, receipt and its signature.</summary>
    public void LogRevenue(string productId, int quantity, double price, string? receipt, string? signature, string? currency = null)
    {
        var values = new JsonObject
        {
            ["quantity"] = quantity,
            ["price"] = ToNode(price),
            ["currency"] = currency ?? "",
            ["receipt"] = receipt,
            // The signature proves a receipt to a server; the local log only needs to know there was one.
            ["has_signature"] = !string.IsNullOrEmpty(signature),
        };
        Append(KindRevenue, productId ?? "", values);
    }

    /// <summary>Reads every record of a JSON-lines file; unreadable lines are logged and skipped.</summary>
    public static IReadOnlyList<AnalyticsRecord> ReadAll(string path)
    {
        var result = new List<AnalyticsRecord>();
        if (!File.Exists(path)) return result;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics log {path} cannot be read: {ex.Message}");
            return result;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i])) continue;
            var record = ParseLine(lines[i]);
            if (record == null) Log.Warning($"Analytics log {path} line {i + 1} is not a record; skipped");
            else result.Add(record);
        }
        return result;
    }

    void Append(string kind, string name, JsonObject values)
    {
        var record = new AnalyticsRecord(UtcNow().ToUniversalTime(), kind, name ?? "", values);
        records.Add(record);
        if (records.Count > MaxRecordsInMemory) records.RemoveRange(0, records.Count - MaxRecordsInMemory);

        var line = ToLine(record);
        // Revenue lines carry a receipt: the game log gets only the product.
        if (LoggingEnabled) Log.Info(kind == KindRevenue ? $"Analytics revenue {record.Name}" : "Analytics " + line);
        if (FilePath == null || writeFailed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics is never worth stopping the game for; keep records in memory from here on.
            writeFailed = true;
            Log.Warning($"Analytics log {FilePath} cannot be written ({ex.Message}); keeping records in memory");
        }
    }

    static string ToLine(AnalyticsRecord record)
    {
        var line = new JsonObject
        {
            ["time"] = record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["kind"] = record.Kind,
            ["name"] = record.Name,
            ["params"] = record.Params.DeepClone(),
        };
        return line.ToJsonString(lineOptions);
    }

    static AnalyticsRecord? ParseLine(string line)
    {
        try
        {
            if (JsonNode.Parse(line) is not JsonObject obj) return null;
            var kind = obj["kind"]?.GetValue<string>();
            var name = obj["name"]?.GetValue<string>();
            var timeText = obj["time"]?.GetValue<string>();
            if (kind == null || name == null || timeText == null) return null;
            if (!DateTime.TryParse(timeText, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
                return null;
            var values = obj["params"] as JsonObject ?? new JsonObject();
            obj.Remove("params"); // detach so it can live on its own
            return new AnalyticsRecord(time, kind, name, values);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b,
        int i => i,
        long l => l,
        short s16 => (int)s16,
        byte u8 => (int)u8,
        uint u32 => u32,
        decimal m => m,
        float f => ToNode((double)f),
        // JSON has no NaN or infinity; keep the value readable rather than lose the record.
        double d => double.IsFinite(d) ? d : d.ToString(CultureInfo.InvariantCulture),
        DateTime t => t.ToString("o", CultureInfo.InvariantCulture),
        DateTimeOffset o => o.ToString("o", CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
