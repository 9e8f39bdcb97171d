/*
 * Talks to a charity-campaign web service from a single scene component. onCreate claims the
 * static instance and reads the settings, and the configured flag it sets then gates everything
 * that is sent. onFrame turns the debug flags into requests; the one that is on by default fetches
 * the title's items, which OnItemsOfTitle turns into _items. sendIapResult needs that list, so a
 * purchase reported before the fetch has succeeded sends nothing. GET and POST are routines that
 * wait for the reply, and both take their authentication fields from a new PlaymobRequestSigner
 * per request.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Client of the charity-campaign web service. At start it fetches the items of the game's title;
/// a charity purchase announced by the platform side is reported as a purchase of the first
/// enabled item. Reads are signed GET requests, the report is a form POST. The service root, the
/// key, the access id and the campaign, title and project ids are settings (app.json or ORVANTA_*);
/// without the root, key and access id the client is off. The key only ever enters digests.
/// </summary>
public class Playmob : SceneComponent
{
    public const string ServiceRootSetting = "playmob_service_root";
    public const string ApiKeySetting = "playmob_api_key";
    public const string AccessIdSetting = "playmob_access_id";
    public const string CampaignIdSetting = "playmob_campaign_id";
    public const string TitleIdSetting = "playmob_title_id";
    public const string ProjectIdSetting = "playmob_project_id";
    const string Redacted = "<redacted>";

    /// <summary>Seconds a request may take, and the largest reply read.</summary>
    public static double RequestTimeoutSeconds = 15;
    /// <summary>
    /// 262,144 bytes; GET and POST both set it on their request before sending.
    /// </summary>
    public const long MaxReplyBytes = 256 * 1024;
    const int LoggedReplyChars = 2000;

    /// <summary>
    /// Set by the first component to wake and cleared in onDestroy by its holder, or by
    /// ResetStatics.
    /// </summary>
    public static Playmob? instance;

    // Settings, read when the client wakes; never scene data, so no key sits in a scene file.
    [NonSerialized] public string _urlRoot = "";
    [NonSerialized] public string _apiKey = "";
    [NonSerialized] public string _apiAccessId = "";
    [NonSerialized] public string _campaignId = "";
    [NonSerialized] public string _titleId = "";
    [NonSerialized] public string _projectId = "";
    public string _debugPackageName = "";

    public bool debugGetCampaigns;
    public bool debugGetCampaignWithId;
    public bool debugSendIapResult;
    public bool debugGetItemsOfCampaignWithId;
    /// <summary>
    /// On by default, so the first frame of a configured client fetches the items that
    /// sendIapResult depends on.
    /// </summary>
    public bool debugGetItemsOfTitleWithId = true;
    public bool debugGetTitleWithId;
    public bool debugGetProjectWithId;

    /// <summary>
    /// Empty until a title fetch succeeds, then replaced as a whole by OnItemsOfTitle, in the order
    /// the service listed the items.
    /// </summary>
    [NonSerialized] public List<PlaymobItem> _items = new();

    /// <summary>False while the service is not configured: nothing is sent.</summary>
    [NonSerialized] public bool configured;

    protected override void onCreate()
    {
        // A second component removes itself before it reads any setting, so its configured stays
        // false and the first one keeps its items.
        if (instance != null && instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        instance = this;
        // The settings are read and trimmed once, here; a value changed later has no effect on
        // this component. CheckConfiguration must come after them, as it judges the fields and not
        // the settings.
        _urlRoot = AppSettings.Get(ServiceRootSetting).Trim();
        _apiKey = AppSettings.Get(ApiKeySetting).Trim();
        _apiAccessId = AppSettings.Get(AccessIdSetting).Trim();
        _campaignId = AppSettings.Get(CampaignIdSetting).Trim();
        _titleId = AppSettings.Get(TitleIdSetting).Trim();
        _projectId = AppSettings.Get(ProjectIdSetting).Trim();
        configured = CheckConfiguration();
    }

    bool CheckConfiguration()
    {
        // The campaign, title and project ids are not required here: a missing one leaves the
        // client on.
        if (_urlRoot.Length == 0 || _apiKey.Length == 0 || _apiAccessId.Length == 0)
        {
            Log.Once(LogLevel.Info, "Playmob.off",
                $"Playmob: the charity-campaign service is not configured ({ServiceRootSetting}, {ApiKeySetting}, {AccessIdSetting}); the client is off");
            return false;
        }
        // The root must end in "/" because GET and POST join it to paths such as "campaigns.json"
        // by plain concatenation; without the slash the last part of the root and the path would
        // run together.
        if (!Uri.TryCreate(_urlRoot, UriKind.Absolute, out var root) || !_urlRoot.EndsWith('/')
            || !(root.Scheme == Uri.UriSchemeHttps || (root.Scheme == Uri.UriSchemeHttp && root.IsLoopback)))
        {
            // Signed requests go over https; plain http only to this machine (a local test service).
            Log.Error($"Playmob: {ServiceRootSetting} \"{WebRequest.UrlForLog(_urlRoot)}\" is not an https address ending in \"/\"; the client is off");
            return false;
        }
        return true;
    }

    protected override void onDestroy()
    {
        // The test matters for the duplicate that onCreate destroys: its end must not clear the
        // reference to the component that stays.
        if (instance == this) instance = null;
    }

    protected override void onFrame()
    {
        // While the client is off the flags are left as they are, not used up.
        if (!configured) return;
        // Each flag is cleared before its call, so setting it once sends one request and not one
        // per frame; setting it again repeats the request.
        if (debugGetCampaigns) { debugGetCampaigns = false; getCampaigns(); }
        if (debugGetCampaignWithId) { debugGetCampaignWithId = false; getCampaign(_campaignId); }
        if (debugSendIapResult) { debugSendIapResult = false; sendIapResult(""); }
        if (debugGetItemsOfCampaignWithId) { debugGetItemsOfCampaignWithId = false; getItemsOfCampaign(_campaignId); }
        if (debugGetItemsOfTitleWithId) { debugGetItemsOfTitleWithId = false; getItemsOfTitle(_titleId); }
        if (debugGetTitleWithId) { debugGetTitleWithId = false; getTitle(_titleId); }
        if (debugGetProjectWithId) { debugGetProjectWithId = false; getProject(_projectId); }
    }

    // Ids go into paths: escaped, so an id from the service cannot step to another path.
    static string Id(string id) => WebRequest.EscapeUrl(id);

    public void getCampaigns() => Start(GET("campaigns.json", null, null));

    /// <summary>
    /// The id goes in twice: escaped in the path, and raw as a parameter, which Query escapes
    /// itself. Passing the escaped form as the parameter would escape it twice.
    /// </summary>
    public void getCampaign(string campaignId) =>
        Start(GET($"campaigns/{Id(campaignId)}.json", new Dictionary<string, string> { ["campaign_id"] = campaignId }, null));

    public void getItemsOfCampaign(string campaignId) => Start(GET($"campaigns/{Id(campaignId)}/items.json", null, null));

    public void getItemsOfTitle(string titleId) => Start(GET($"titles/{Id(titleId)}/items.json", null, OnItemsOfTitle));

    public void getTitle(string titleId) =>
        Start(GET($"titles/{Id(titleId)}.json", new Dictionary<string, string> { ["id"] = titleId }, null));

    public void getProject(string projectId) => Start(GET($"projects/{Id(projectId)}.json", null, null));

    /// <summary>Reports a charity purchase as a purchase of the first enabled item; nothing without one.</summary>
    public void sendIapResult(string campaignIdDescription)
    {
        // The first enabled item in list order is used; with items A (disabled), B and C (both
        // enabled) the purchase goes to B. An enabled item may still lack an id, since PlaymobItem
        // enables by name alone, hence the second test.
        var item = _items.FirstOrDefault(i => i._enabled);
        if (item == null || string.IsNullOrEmpty(item._id)) return;
        Start(POST($"campaign_items/{Id(item._id)}/purchases.json", new Dictionary<string, string>
        {
            ["platform_identifier"] = "facebook",
            ["campaign_item_id"] = item._id,
        }));
    }

    /// <summary>Sent by name from the platform side after a charity purchase.</summary>
    public void onAndroidIapResult() => sendIapResult("");

    public void onIosIapResult() => sendIapResult("");

    void Start(IEnumerator routine)
    {
        // GET and POST are iterators, so calling them runs none of their body. When the client is
        // off the routine is dropped here before anything is signed, logged or sent.
        if (!configured) return;
        StartRoutine(routine);
    }

    void OnItemsOfTitle(string text, string? error)
    {
        // GET passes an empty text with an error, but also an empty text without one when the
        // reply had no content, so both are tested.
        if (error != null || string.IsNullOrEmpty(text))
        {
            Log.Error("Error getting items of title.");
            return;
        }
        if (!JsonParser.TryParse(text, out var json, out string parseError) || !json.IsArray)
        {
            Log.Error("Playmob: the items of the title are not a JSON list (" + (parseError.Length > 0 ? parseError : "another value") + "); the items stay as they were");
            return;
        }
        // An empty list from the service keeps the earlier items, as a failed fetch does.
        if (json.Count == 0) return;
        _items = json.Items.Select(j => new PlaymobItem(j)).ToList();
        Log.Info($"Playmob: {_items.Count(i => i._enabled)} of {_items.Count} campaign items enabled");
    }

    public IEnumerator GET(string urlPostfix, Dictionary<string, string>? paramsToSend, Action<string, string?>? callback)
    {
        // The signer copies the parameters and adds its three fields. For campaign 7 the query
        // holds api_access_id, campaign_id, nonce and time, in that order.
        var signer = new PlaymobRequestSigner(paramsToSend ?? new Dictionary<string, string>(), _apiKey, _apiAccessId);
        string address = _urlRoot + urlPostfix + Query(signer._paramsToSend);
        // The digest covers the full address, query included, followed by the key. The same string
        // must be signed and sent: any change to the address after this line would no longer match
        // the digest.
        string authorization = "Signature " + PlaymobRequestSigner.GetSHA1HashData(address + _apiKey);
        // Dump hides the value of api_access_id only, so the signature is replaced before it is
        // handed over.
        Log.Info(string.Format("Playmob getting url {0} with headers {1}", ForLog(address), Dump(new[] { KeyValuePair.Create("AUTHORIZATION", "Signature " + Redacted) })));

        var request = WebRequest.Get(address);
        request.Timeout = RequestTimeoutSeconds;
        request.MaxResponseBytes = MaxReplyBytes;
        request.SetRequestHeader("AUTHORIZATION", authorization);
        yield return request.Send();

        string? error = request.IsError ? request.Error : null;
        string text = request.IsError ? "" : request.Text;
        if (error != null) Log.Error(string.Format("Playmob error during getting info: '{0}'!", error));
        else if (text.Length == 0) Log.Warning("Playmob did not get any result!");
        if (text.Length > 0) Log.Info(string.Format("Playmob got result {0}", Shorten(text)));
        // Runs after success and failure alike; error is null only when the request succeeded.
        callback?.Invoke(text, error);
    }

    public IEnumerator POST(string urlPostfix, Dictionary<string, string> paramsToSend)
    {
        // The signer's fields form the body, not the query. A purchase report carries
        // api_access_id, campaign_item_id, nonce, platform_identifier and time.
        var signer = new PlaymobRequestSigner(paramsToSend, _apiKey, _apiAccessId);
        string address = _urlRoot + urlPostfix;
        Log.Info(string.Format("Sending data '{1}' to url {0}", ForLog(address), Dump(signer._paramsToSend)));

        var request = WebRequest.PostForm(address, signer._paramsToSend);
        request.Timeout = RequestTimeoutSeconds;
        request.MaxResponseBytes = MaxReplyBytes;
        yield return request.Send();

        // There is no callback or retry: the outcome of a report is only logged.
        if (request.IsError) Log.Error(string.Format("Playmob error during sending POST request: '{0}'!", request.Error));
        else if (request.Text.Length == 0) Log.Warning("Playmob did not get any result!");
        if (!request.IsError && request.Text.Length > 0) Log.Info(string.Format("Playmob got result {0}", Shorten(request.Text)));
    }

    static string Query(IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var sb = new StringBuilder();
        // The builder is empty only before the first pair, which gets "?"; later pairs get "&". No
        // parameters give an empty string.
        foreach (var (key, value) in parameters)
            sb.Append(sb.Length == 0 ? '?' : '&').Append(WebRequest.EscapeUrl(key)).Append('=').Append(WebRequest.EscapeUrl(value));
        return sb.ToString();
    }

    // The address as logged: the access id's value is left out.
    string ForLog(string address) =>
        _apiAccessId.Length == 0 ? address : address.Replace("api_access_id=" + WebRequest.EscapeUrl(_apiAccessId), "api_access_id=" + Redacted, StringComparison.Ordinal);

    static string Dump(IEnumerable<KeyValuePair<string, string>> pairs) =>
        "\n{\n" + string.Join(",\n", pairs.Select(p => p.Key + "=" + (p.Key == "api_access_id" ? Redacted : p.Value))) + "\n}\n";

    /// <summary>
    /// A text of 2000 characters is logged whole; one of 2001 is cut to 2000 plus "...".
    /// </summary>
    static string Shorten(string text) => text.Length <= LoggedReplyChars ? text : text[..LoggedReplyChars] + "...";

    internal static void ResetStatics() => instance = null;

    /// <summary>Adds the authentication fields to a request's parameters and computes its digests.</summary>
    public class PlaymobRequestSigner
    {
        public readonly SortedDictionary<string, string> _paramsToSend;
        readonly string _apiKey;
        readonly string _apiAccessId;
        public readonly DateTime utcNow;

        public PlaymobRequestSigner(IDictionary<string, string> paramsToSend, string apiKey, string apiAccessId)
        {
            utcNow = AppServices.UtcNow;
            // Ordinal order makes the sequence of fields independent of culture and of the order
            // in which the caller added them; the query and signatureV3 both follow it.
            _paramsToSend = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in paramsToSend) _paramsToSend[key] = value;
            _apiKey = apiKey ?? "";
            _apiAccessId = apiAccessId ?? "";
            // Written after the caller's values, so these three fields replace any the caller
            // passed under the same names.
            _paramsToSend["api_access_id"] = _apiAccessId;
            _paramsToSend["nonce"] = nextNonce(utcNow);
            _paramsToSend["time"] = timeStamp(utcNow);
        }

        /// <summary>SHA-1 of the UTF-8 text in lower-case hexadecimal.</summary>
        public static string GetSHA1HashData(string text) =>
            Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text ?? "")));

        public static string nextNonce(DateTime utcNow)
        {
            // A tick is 100 nanoseconds, so the random part shifts the number by up to about 215
            // seconds. Requests made in the same tick thus rarely share a nonce.
            long n = utcNow.Ticks + RandomSource.Shared.Range(0, int.MaxValue);
            return GetSHA1HashData(n.ToString(CultureInfo.InvariantCulture));
        }

        // The clock is read again here, as the service expects the moment of signing.
        public static string timeStamp(DateTime utcNow) =>
            AppServices.UtcNow.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ssK", CultureInfo.InvariantCulture);

        public string signatureV3()
        {
            var sb = new StringBuilder();
            // Keys and values are joined without separators: id=7 and time=T add "id7timeT". The
            // key goes last, and the whole text is hashed.
            foreach (var (key, value) in _paramsToSend) sb.Append(key).Append(value);
            sb.Append(_apiKey);
            return GetSHA1HashData(sb.ToString());
        }

        public KeyValuePair<string, string> getSignatureHeader() => new("AUTHORIZATION", "Signature " + signatureV3());

        public SortedDictionary<string, string> getParamsWithAuthInfo(bool includeV3Signature)
        {
            // The digest is computed before its entry is stored, so on a first call it covers the
            // other fields only. The result is the signer's own dictionary, not a copy.
            if (includeV3Signature) _paramsToSend["signature"] = signatureV3();
            return _paramsToSend;
        }
    }
}
