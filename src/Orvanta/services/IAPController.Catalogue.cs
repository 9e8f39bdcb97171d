/*
 * Obtains the store's catalogue text and applies it to the product entries, the tier rewards and
 * the records of the more-games window. A check starts a routine that asks the update service; an
 * accepted reply goes through applyReply to processJsonData, and the packaged text enters
 * processJsonData directly. The entries must exist before either source is applied, since rows are
 * matched to them by id and none are created here. hasNetwork records whether the last request was
 * answered, which steers both later checks and which packs count as available.
 */
using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

// The catalogue configuration: fetched from the update service, or the packaged copy.
public partial class IAPController
{
    public const string DEFAULT_VERSION_NUM = "1.01";
    public const string UpdateEndpointSetting = "update_endpoint";
    public const string DefaultCatalogue = "Config/IapDefault";
    public const string QueryFormat = "{0}?p={1}&v={2}&d={3}&r={4}";

    /// <summary>Seconds the update service gets to answer.</summary>
    public static double DownloadTimeoutSeconds = 15;

    /// <summary>
    /// The minimum date differs from today's, so the first check always requests the catalogue.
    /// </summary>
    [NonSerialized] public DateTime m_lastCheckDateTime = DateTime.MinValue;
    /// <summary>
    /// Taken from the last accepted reply and sent with the next request; 0 until a reply has been
    /// accepted.
    /// </summary>
    [NonSerialized] public int m_filemtime;
    /// <summary>
    /// Set by whichever source is applied first; it decides whether an unusable reply still needs
    /// the packaged catalogue.
    /// </summary>
    [NonSerialized] bool m_catalogueApplied;

    /// <summary>The update service's address (a setting; empty means no service).</summary>
    public static string pathUrlPrefix => AppSettings.Get(UpdateEndpointSetting).Trim();

    /// <summary>The request address; the values are escaped so an id or platform cannot bend the query.</summary>
    public static string BuildRequestUrl(string endpoint, string applicationId, string platform, int filemtime) =>
        string.Format(CultureInfo.InvariantCulture, QueryFormat, endpoint,
            WebRequest.EscapeUrl(applicationId), WebRequest.EscapeUrl(DEFAULT_VERSION_NUM),
            WebRequest.EscapeUrl(platform), filemtime);

    /// <summary>
    /// Requests at most once per local day while the service answers; after a failed request
    /// hasNetwork is false, so every call tries again.
    /// </summary>
    public void checkIfHasNewVersion()
    {
        // The whole date: the same day a year later is a new day.
        if (m_lastCheckDateTime.Date != AppServices.LocalNow.Date || !hasNetwork) downloadPatchFile();
    }

    public void downloadPatchFile() => StartRoutine(downloadRoutine());

    IEnumerator downloadRoutine()
    {
        string endpoint = pathUrlPrefix;
        if (endpoint.Length == 0)
        {
            Log.Once(LogLevel.Info, "IAPController.noEndpoint",
                "IAPcc IAPController no update endpoint is set; the packaged catalogue is used");
            // Counts as today's check. hasNetwork is left alone, so running without an endpoint
            // does not by itself put the store in offline mode.
            m_lastCheckDateTime = AppServices.LocalNow;
            loadDefaultLocalData();
            yield break;
        }

        string url = BuildRequestUrl(endpoint, AppServices.ApplicationId, AppServices.PlatformName, m_filemtime);
        Log.Info("IAPcc IAPController patch request: " + WebRequest.UrlForLog(url));
        var req = WebRequest.Get(url);
        req.Timeout = DownloadTimeoutSeconds;
        yield return req.Send();

        // Stamped before the result is examined, so failures count as checks too; it is hasNetwork
        // that lets those be retried the same day.
        m_lastCheckDateTime = AppServices.LocalNow;
        // Set before the reply is applied, because listeners told of the new catalogue may call
        // isAvailable, which reads it.
        hasNetwork = true;

        var engine = GameEngine.instance;
        if (req.IsError || (engine != null && engine.debugIapNoConnection))
        {
            Log.Warning(string.Format("IAPcc IAPController patch download error: {0}, default local data loading started",
                req.IsError ? req.Error : "debug no connection"));
            fallBack();
            yield break;
        }
        string text = req.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("IAPcc IAPController patch download did not get any result");
            fallBack();
            yield break;
        }
        Log.Info("IAPcc IAPController patch downloaded: " + Log.Head(text));
        if (!applyReply(text))
        {
            // A captive portal's page or a broken reply: nothing of it is applied and the store stays
            // online (the service did answer). Only a run that has no catalogue yet takes the packaged
            // one, as every pack would grant nothing without it.
            Log.Warning("IAPcc IAPController patch reply is not a catalogue; nothing applied");
            if (!m_catalogueApplied) loadDefaultLocalData();
        }
    }

    /// <summary>
    /// With hasNetwork false, isAvailable needs only the configuration flag and no longer the
    /// store's own availability.
    /// </summary>
    void fallBack()
    {
        loadDefaultLocalData();
        hasNetwork = false;
    }

    /// <summary>Applies "time|json"; false, applying nothing, when the reply is not of that form.</summary>
    public bool applyReply(string text)
    {
        // Only the first bar separates: "1700|{...}" gives time 1700 and data from index 5, so
        // bars inside the JSON survive. A time outside the int range is refused like any other
        // non-number.
        int bar = text.IndexOf('|');
        if (bar < 0) return false;
        if (!int.TryParse(text.AsSpan(0, bar).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int time))
            return false;
        string data = text[(bar + 1)..];
        // Parsed before the time is stored: otherwise a broken reply would change the time sent
        // with the next request.
        if (ParseObject(data) == null) return false;
        m_filemtime = time;
        Log.Info("IAPcc IAPController patch parseable data: " + Log.Head(data));
        return processJsonData(data);
    }

    public void loadDefaultLocalData()
    {
        // A missing asset becomes empty text, which fails as a catalogue and is logged below
        // instead of throwing.
        string text = AssetLibrary.LoadText(DefaultCatalogue) ?? "";
        Log.Info("IAPcc Loading default iap config: " + Log.Head(text));
        if (!processJsonData(text)) Log.Error("IAPcc the packaged catalogue " + DefaultCatalogue + " is missing or broken");
    }

    static ParsedJson? ParseObject(string data)
    {
        return JsonParser.TryParse(data, out var json, out _) && json.IsObject ? json : null;
    }

    /// <summary>Applies a catalogue object; false when the text is not a JSON object.</summary>
    public bool processJsonData(string data)
    {
        var json = ParseObject(data ?? "");
        Log.Info(m_logPrefix + "process json data");
        if (json == null) return false;

        ParsedJson? products = null;
        if (OVUtil.TryGetJsonData(json, "iapProducts", ref products) && products!.IsArray)
        {
            // Counts matched rows only, so skipped rows leave no gap: known, unknown, known gives
            // orders 0 and 1. Entries the catalogue does not mention keep their earlier order and
            // flags.
            int n = 0;
            foreach (var row in products.Items)
            {
                Log.Info(m_logPrefix + "process json row: " + Log.Head(row.AsString()));
                string id = "";
                if (!OVUtil.TryGetString(row, "id", ref id))
                {
                    Log.Info(m_logPrefix + "process json id: " + id);
                    continue;
                }
                var entry = FindProduct(id);
                if (entry == null)
                {
                    Log.Info(m_logPrefix + "product null");
                    continue;
                }
                Log.Info(m_logPrefix + "product not null");
                // Zero disables the pack and any other number enables it; without a readable value
                // the flag stays as it was.
                int enabled = 0;
                if (OVUtil.TryGetInt(row, "enabled", ref enabled)) entry.m_isAvaliableByConfig = enabled != 0;
                string icon = entry.m_iconName;
                if (OVUtil.TryGetString(row, "icon", ref icon))
                {
                    // The name lands in an asset path: a plain name only.
                    if (IsPlainName(icon)) entry.m_iconName = icon;
                    else Log.Warning(m_logPrefix + "icon name \"" + icon + "\" of " + id + " refused");
                }
                // Texts set here win over the store's, because OnInitialized fills in only those
                // still empty.
                OVUtil.TryGetString(row, "title", ref entry.m_title);
                OVUtil.TryGetString(row, "description", ref entry.m_description);
                entry.m_order = n++;
            }
        }

        string tiers = "";
        if (OVUtil.TryGetString(json, "superPowerByTiers", ref tiers))
        {
            // Position decides the tier: "5, 12,30" pays 12 for tier 2. Tiers beyond the end of
            // the list have reward 0, which leaves their deliveries pending. Without this key the
            // previous list stays.
            superPowerByTiers.Clear();
            foreach (var piece in tiers.Split(','))
                if (int.TryParse(piece.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                    superPowerByTiers.Add(v);
        }

        ParsedJson? games = null;
        if (OVUtil.TryGetJsonData(json, "moregames", ref games) && games!.IsArray)
        {
            // Bounded by both lengths, so surplus games in the catalogue are ignored.
            int count = Math.Min(games.Count, MoreGamesDialog.moregamesonlinedata.Length);
            for (int i = 0; i < count; i++)
            {
                var android = games.Items[i].IsObject ? games.Items[i].Get("android") : null;
                // A skipped game still uses up its index, so later games keep their own records.
                if (android == null || !android.IsObject) continue;
                // This is the shared record itself, not a copy; a more-games window builds its
                // rows from it.
                var record = MoreGamesDialog.moregamesonlinedata[i];
                OVUtil.TryGetString(android, "title", ref record.title);
                OVUtil.TryGetString(android, "url", ref record.url);
                OVUtil.TryGetString(android, "icon", ref record.urlicon);
            }
        }
        m_catalogueApplied = true;
        // Must follow the tier rewards: it first grants purchases that were waiting for them, then
        // notifies listeners.
        catalogueApplied();
        return true;
    }

    static bool IsPlainName(string name) =>
        name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..");
}
