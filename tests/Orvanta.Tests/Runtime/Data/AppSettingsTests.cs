/*
 * Checks how settings are read from JSON, overridden by environment variables and kept out of the
 * log when they look secret. A test loads text or a folder, sets variables through SetEnv and
 * reads values back by key; a capturing sink shows what was logged meanwhile. Both the settings
 * and the environment are shared by the process, so Dispose removes the variables a test set and
 * clears the settings.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

public sealed class AppSettingsTests : IDisposable
{
    readonly List<string> setVariables = new();

    /// <summary>
    /// Notes the name before setting it, so Dispose can find it; a variable set directly would leak
    /// into later tests.
    /// </summary>
    void SetEnv(string name, string? value)
    {
        setVariables.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        // Setting a variable to null deletes it.
        foreach (var name in setVariables) Environment.SetEnvironmentVariable(name, null);
        AppSettings.Clear();
    }

    static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_shipped_file_has_every_key_and_no_secret_values()
    {
        using var log = new CapturingLogSink();
        AppSettings.Load(ContentDir);
        Assert.Empty(log.Errors);

        foreach (var key in new[] { "update_endpoint", "privacy_url", "terms_url", "contact_url", "store_page_url",
                     "feedback_url", "playmob_service_root", "playmob_api_key", "playmob_access_id", "push_app_code",
                     "push_sender_number", "application_id" })
            Assert.True(AppSettings.Has(key), key);

        Assert.Equal("https://example.org/api/v5/", AppSettings.Get("playmob_service_root"));
        Assert.Equal("com.orvanta.game", AppSettings.Get("application_id"));
        // Keys that count as secret must be present but empty in the shipped file, so a real
        // credential put there fails this test.
        foreach (var key in AppSettings.Names.Where(AppSettings.IsSecret))
            Assert.Equal("", AppSettings.Get(key));
        // Ties the file to the rule OpenUrl applies: a key ending in _url must hold an address the
        // game would agree to open.
        foreach (var key in AppSettings.Names.Where(k => k.EndsWith("_url")))
            Assert.True(AppServices.IsOpenableUrl(AppSettings.Get(key)), key);
    }

    [Fact]
    public void Environment_overrides_the_file_and_adds_keys_it_lacks()
    {
        AppSettings.LoadText("{\"privacy_url\": \"https://example.org/privacy\", \"retries\": 3, \"flag\": true}");
        // Set after the text was loaded and still seen below, so the environment is consulted at
        // lookup rather than copied during loading.
        SetEnv("ORVANTA_PRIVACY_URL", "https://example.org/other");
        SetEnv("ORVANTA_ONLY_IN_ENV", "yes");

        Assert.Equal("https://example.org/other", AppSettings.Get("privacy_url"));
        Assert.Equal("yes", AppSettings.Get("only_in_env"));
        Assert.True(AppSettings.Has("only_in_env"));
        Assert.Equal(3, AppSettings.GetInt("retries"));
        // JSON true comes back as "True", the way .NET writes a boolean, so a comparison with
        // lower-case "true" would fail.
        Assert.Equal("True", AppSettings.Get("flag"));
        Assert.Equal("fallback", AppSettings.Get("absent", "fallback"));
        Assert.False(AppSettings.Has("absent"));
    }

    /// <summary>
    /// The name is the key in upper case behind a fixed prefix, with hyphens, dots and blanks
    /// turned into underscores.
    /// </summary>
    [Theory]
    [InlineData("playmob_service_root", "ORVANTA_PLAYMOB_SERVICE_ROOT")]
    [InlineData("store-page.url", "ORVANTA_STORE_PAGE_URL")]
    [InlineData("Push App Code", "ORVANTA_PUSH_APP_CODE")]
    public void Environment_names(string key, string expected) =>
        Assert.Equal(expected, AppSettings.EnvironmentName(key));

    /// <summary>
    /// A key counts as secret unless it is recognised as harmless, so even "retries" is redacted. A
    /// telling word outweighs a harmless ending: secret_url is secret although privacy_url is not.
    /// Case makes no difference.
    /// </summary>
    [Theory]
    [InlineData("playmob_api_key", true)]
    [InlineData("AUTH_TOKEN", true)]
    [InlineData("db_Password", true)]
    [InlineData("client_secret", true)]
    [InlineData("keystore_path", true)]
    [InlineData("privacy_url", false)]
    [InlineData("update_endpoint", false)]
    [InlineData("playmob_service_root", false)]
    [InlineData("application_id", false)]
    [InlineData("secret_url", true)]
    // credentials by default: ids, codes, numbers and anything unknown
    [InlineData("push_app_code", true)]
    [InlineData("playmob_access_id", true)]
    [InlineData("push_sender_number", true)]
    [InlineData("retries", true)]
    public void Secret_looking_keys(string key, bool secret)
    {
        Assert.Equal(secret, AppSettings.IsSecret(key));
        Assert.Equal(secret ? AppSettings.RedactedText : "value", AppSettings.Redact(key, "value"));
    }

    [Fact]
    public void Secret_values_never_reach_the_log()
    {
        // The variables are set before loading because LoadText logs the values in effect. The
        // file leaves these keys empty, so whatever appears in the log comes from the environment.
        SetEnv("ORVANTA_PLAYMOB_API_KEY", "s3cr3t-value");
        SetEnv("ORVANTA_PUSH_TOKEN", "tok-123");
        SetEnv("ORVANTA_PLAYMOB_ACCESS_ID", "access-4711");
        SetEnv("ORVANTA_PUSH_APP_CODE", "APP-CODE-9");
        SetEnv("ORVANTA_PRIVACY_URL", "https://example.org/visible");
        using var log = new CapturingLogSink();

        AppSettings.LoadText("{\"playmob_api_key\": \"\", \"push_token\": \"\", \"privacy_url\": \"\", \"playmob_access_id\": \"\", \"push_app_code\": \"\"}");
        // The value is not a number, so the result is 0. The failed conversion runs while the sink
        // is listening, so its message is covered by the checks below as well.
        Assert.Equal(0, AppSettings.GetInt("playmob_api_key"));
        Assert.Equal(0, AppSettings.GetInt("push_token"));

        // Redaction affects the log alone; callers still get the real value.
        Assert.Equal("s3cr3t-value", AppSettings.Get("playmob_api_key"));
        Assert.Contains(log.Lines, l => l.Message.Contains("playmob_api_key"));
        Assert.Contains(log.Lines, l => l.Message.Contains("https://example.org/visible"));
        Assert.Contains(log.Lines, l => l.Message.Contains("playmob_access_id = " + AppSettings.RedactedText));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("s3cr3t") || l.Message.Contains("tok-123") || l.Message.Contains("access-4711") || l.Message.Contains("APP-CODE-9"));
    }

    /// <summary>
    /// The first text is valid JSON but an array, the second doesn't parse; both must end the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ broken")]
    public void A_file_that_is_not_an_object_leaves_no_values_and_is_logged(string text)
    {
        // Gives the settings a value first, so its absence later shows that a failed load drops
        // the old values instead of keeping them. The sink is opened afterwards and sees just the
        // bad load.
        AppSettings.LoadText("{\"a\": \"1\"}");
        using var log = new CapturingLogSink();
        AppSettings.LoadText(text, "app.json");
        Assert.False(AppSettings.Has("a"));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_missing_file_is_logged()
    {
        using var log = new CapturingLogSink();
        // The random part of the name makes sure the folder does not exist.
        AppSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N")));
        Assert.Single(log.Errors);
        Assert.Empty(AppSettings.Names);
    }
}
