using System.Globalization;
using System.Text;

namespace Orvanta.Runtime;

/// <summary>
/// Service settings (endpoints, ids, keys, page addresses) from content/Settings/app.json, a flat
/// object of names to values. The environment variable ORVANTA_&lt;NAME&gt; (upper case, every
/// character other than a letter or digit as '_') overrides a value. Only public addresses and the
/// application id reach the log; every other value (keys, access ids, app codes, sender numbers)
/// is a credential by default and shows only whether it is set: log settings through <see cref="Redact"/>.
/// </summary>
public static class AppSettings
{
    public const string RelativePath = "Settings/app.json";
    public const string EnvironmentPrefix = "ORVANTA_";
    public const string RedactedText = "<redacted>";

    // Names that are public by their nature: page addresses, endpoints, the store's package id.
    static readonly string[] PublicSuffixes = { "_url", "_endpoint", "_root" };
    static readonly string[] PublicNames = { "application_id" };

    static Dictionary<string, string> values = new(StringComparer.Ordinal);
    static List<string> order = new();

    /// <summary>Reads "Settings/app.json" under the content folder; a missing or bad file leaves no values.</summary>
    public static void Load(string contentDir)
    {
        string path = Path.Combine(contentDir, RelativePath);
        string? text = null;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppSettings: cannot read {path}: {e.Message}");
        }
        LoadText(text ?? "{}", path);
    }

    /// <summary>Replaces all values with those of a JSON object text (tests, or the host's own file).</summary>
    public static void LoadText(string json, string? source = null)
    {
        var root = JsonParser.Parse(json, source ?? "app settings");
        var newValues = new Dictionary<string, string>(StringComparer.Ordinal);
        var newOrder = new List<string>();
        if (!root.IsObject && !root.IsNull)
            Log.Error($"AppSettings: {source ?? "app settings"} is not an object");
        foreach (var (name, value) in root.Members)
        {
            if (!newValues.ContainsKey(name)) newOrder.Add(name);
            newValues[name] = value.IsArray || value.IsObject ? value.ToJson() : value.AsString();
        }
        values = newValues;
        order = newOrder;

        Log.Info($"AppSettings: {newValues.Count} settings from {source ?? "text"}");
        foreach (var name in newOrder)
        {
            string? env = Environment.GetEnvironmentVariable(EnvironmentName(name));
            if (env != null)
                Log.Info($"AppSettings: {name} = {Redact(name, env)} (from {EnvironmentName(name)})");
        }
    }

    /// <summary>Forgets every value from the file (tests).</summary>
    public static void Clear()
    {
        values = new(StringComparer.Ordinal);
        order = new();
    }

    /// <summary>Names from the file, in file order.</summary>
    public static IReadOnlyList<string> Names => order;

    public static bool Has(string key) => TryGet(key, out _);

    public static string Get(string key, string defaultValue = "") =>
        TryGet(key, out var value) ? value : defaultValue;

    /// <summary>The value as an integer; a value that is not one logs a warning and gives the default.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out var text)) return defaultValue;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warning($"AppSettings: {key} is not an integer ({Redact(key, text)}); using {defaultValue}");
        return defaultValue;
    }

    /// <summary>The environment override if set, else the file's value.</summary>
    public static bool TryGet(string key, out string value)
    {
        value = "";
        if (string.IsNullOrEmpty(key)) return false;
        string? env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (env != null) { value = env; return true; }
        if (values.TryGetValue(key, out var v)) { value = v; return true; }
        return false;
    }

    /// <summary>"playmob_api_key" gives "ORVANTA_PLAYMOB_API_KEY".</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length);
        foreach (char c in key)
            sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        return sb.ToString();
    }

    /// <summary>Whether a setting's value must stay out of logs: all but public addresses and the application id.</summary>
    public static bool IsSecret(string key)
    {
        if (string.IsNullOrEmpty(key)) return true;
        // A name that says it is a secret stays one, whatever it ends with.
        foreach (var word in new[] { "key", "secret", "token", "password" })
            if (key.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var name in PublicNames)
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var suffix in PublicSuffixes)
            if (key.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    /// <summary>The value fit for a log line: secret keys show only whether they are set.</summary>
    public static string Redact(string key, string? value) =>
        IsSecret(key) ? (string.IsNullOrEmpty(value) ? "<empty>" : RedactedText) : value ?? "";
}
