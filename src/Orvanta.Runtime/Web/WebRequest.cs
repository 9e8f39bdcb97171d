using System.Net;
using System.Net.Http.Headers;

namespace Orvanta.Runtime;

/// <summary>
/// One HTTP request over the shared HttpClient, polled from the main thread.
/// <para>
/// The network work runs on the thread pool; its outcome is published as one immutable result
/// and becomes visible only through <see cref="IsDone"/>. Nothing calls back into game code, so a
/// routine can simply yield the request (<c>yield return request.Send();</c>) and read the fields
/// once it resumes. Fields read before completion give empty values.
/// </para>
/// Only http and https addresses are sent; anything else fails at once without touching the network.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    /// <summary>Default time limit of a request, in seconds.</summary>
    public const double DefaultTimeoutSeconds = 30;

    /// <summary>Default cap on a reply body; bigger replies fail rather than fill memory.</summary>
    public const long DefaultMaxResponseBytes = 32L * 1024 * 1024;

    const string UserAgent = "Orvanta/1.0";

    static readonly HttpMessageHandler defaultHandler = new SocketsHttpHandler
    {
        // Rotate pooled connections so DNS changes are picked up in a long session.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
    };

    static readonly object clientLock = new();
    static HttpClient client = NewClient(defaultHandler);

    static readonly IReadOnlyDictionary<string, string> noHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly Func<HttpContent?> makeContent;
    readonly CancellationTokenSource cancel = new();
    Result? result;
    int errorReported;
    bool sent;

    WebRequest(string url, HttpMethod method, Func<HttpContent?> makeContent, bool expectsTexture)
    {
        Url = url ?? "";
        Method = method;
        this.makeContent = makeContent;
        ExpectsTexture = expectsTexture;
    }

    // ---- factories ----

    /// <summary>A GET whose reply is read as text (and bytes).</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, () => null, false);

    /// <summary>
    /// A GET of an image. The raw bytes and <see cref="ContentType"/> are kept; decoding into a
    /// texture is left to whoever owns textures.
    /// </summary>
    public static WebRequest GetTexture(string url)
    {
        var request = new WebRequest(url, HttpMethod.Get, () => null, true);
        request.requestHeaders["Accept"] = "image/*";
        return request;
    }

    /// <summary>A POST of form fields as application/x-www-form-urlencoded (spaces as '+').</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        // Copy now: the caller may change its collection before Send.
        var copy = (fields ?? Array.Empty<KeyValuePair<string, string>>())
            .Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? ""))
            .ToArray();
        return new WebRequest(url, HttpMethod.Post, () => new FormUrlEncodedContent(copy), false);
    }

    /// <summary>A POST of raw bytes; a "Content-Type" among the headers sets the body type.</summary>
    public static WebRequest PostBytes(string url, byte[] body, IDictionary<string, string>? headers = null)
    {
        var copy = (byte[])(body ?? Array.Empty<byte>()).Clone();
        var request = new WebRequest(url, HttpMethod.Post, () =>
        {
            var content = new ByteArrayContent(copy);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            return content;
        }, false);
        if (headers != null)
            foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        return request;
    }

    // ---- request side ----

    public string Url { get; }
    public HttpMethod Method { get; }

    /// <summary>True for <see cref="GetTexture"/> requests.</summary>
    public bool ExpectsTexture { get; }

    /// <summary>Time limit in seconds for the whole exchange, reply body included.</summary>
    public double Timeout { get; set; } = DefaultTimeoutSeconds;

    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Sets a header for the request; only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (sent)
        {
            Log.Warning($"WebRequest header '{name}' set after sending {UrlForLog(Url)}; ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(new[] { '\r', '\n', ':' }) >= 0
            || (value ?? "").IndexOfAny(new[] { '\r', '\n' }) >= 0)
        {
            // Line breaks in a header would let a value smuggle its own headers.
            Log.Warning($"WebRequest refused a malformed header '{name}' for {UrlForLog(Url)}");
            return;
        }
        requestHeaders[name.Trim()] = value ?? "";
    }

    /// <summary>Starts the request and returns it, so a routine can yield the call directly.</summary>
    public WebRequest Send()
    {
        if (sent)
        {
            Log.Warning($"WebRequest {UrlForLog(Url)} was already sent");
            return this;
        }
        sent = true;
        if (result != null) return this; // aborted before it was sent

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var scheme = uri?.Scheme ?? "none";
            Publish(Result.Failed($"unsupported address (scheme '{scheme}'; only http and https are sent)", 0));
            return this;
        }

        Log.Info($"WebRequest {Method.Method} {UrlForLog(Url)}");
        var timeout = double.IsFinite(Timeout) && Timeout > 0 ? Timeout : DefaultTimeoutSeconds;
        HttpClient http;
        lock (clientLock) http = client;
        _ = RunAsync(http, uri, TimeSpan.FromSeconds(timeout), MaxResponseBytes > 0 ? MaxResponseBytes : DefaultMaxResponseBytes);
        return this;
    }

    /// <summary>Stops the request; it is done at once with the error "aborted".</summary>
    public void Abort()
    {
        if (Publish(Result.Failed("aborted", 0))) cancel.Cancel();
    }

    // ---- reply side ----

    /// <summary>True once the request has finished, failed, timed out or been aborted.</summary>
    public bool IsDone
    {
        get
        {
            var r = Volatile.Read(ref result);
            if (r == null) return false;
            // Report failures on the polling thread, once, so log lines never race with the game.
            if (r.Error != null && r.Error != "aborted" && Interlocked.Exchange(ref errorReported, 1) == 0)
                Log.Warning($"WebRequest {Method.Method} {UrlForLog(Url)} failed: {r.Error}");
            return true;
        }
    }

    public bool IsError => Volatile.Read(ref result)?.Error != null;

    /// <summary>"timeout", "aborted", "HTTP 500 Internal Server Error", or the connection failure's message.</summary>
    public string? Error => Volatile.Read(ref result)?.Error;

    /// <summary>HTTP status code, 0 when no reply arrived.</summary>
    public int StatusCode => Volatile.Read(ref result)?.StatusCode ?? 0;

    /// <summary>The reply body as UTF-8 text (also for HTTP errors that carry a body).</summary>
    public string Text => Volatile.Read(ref result)?.Text ?? "";

    public byte[] Bytes => Volatile.Read(ref result)?.Bytes ?? Array.Empty<byte>();

    /// <summary>Media type of the reply ("image/png"), empty when unknown.</summary>
    public string ContentType => Volatile.Read(ref result)?.ContentType ?? "";

    /// <summary>Reply and content headers by name (case-insensitive); repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref result)?.Headers ?? noHeaders;

    // ---- helpers ----

    /// <summary>
    /// Percent-encodes a query component after RFC 3986: letters, digits and "-._~" stay, every other
    /// UTF-8 byte becomes %XX with upper-case hex (a space is "%20"). Signed requests rely on this
    /// exact form, so it must not change.
    /// </summary>
    public static string EscapeUrl(string? text) => string.IsNullOrEmpty(text) ? "" : Uri.EscapeDataString(text);

    /// <summary>Decodes %XX sequences (as UTF-8) and '+' as a space; malformed sequences stay as they are.</summary>
    public static string UnescapeUrl(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Uri.UnescapeDataString(text.Replace('+', ' '));

    /// <summary>
    /// The address as it may be logged: scheme, host, port and path only. Queries, fragments and
    /// user info can carry ids and secrets and are dropped.
    /// </summary>
    public static string UrlForLog(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "(no address)";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "(invalid address)";
        if (uri.IsFile || string.IsNullOrEmpty(uri.Host)) return uri.Scheme + ":" + uri.AbsolutePath;
        return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
    }

    /// <summary>
    /// Routes every later request through another handler (a test's scripted replies); null goes back
    /// to the real network.
    /// </summary>
    public static void UseTransport(HttpMessageHandler? handler)
    {
        lock (clientLock) client = NewClient(handler ?? defaultHandler);
    }

    static HttpClient NewClient(HttpMessageHandler handler)
    {
        // Each request carries its own time limit; the client's own would only get in the way.
        var http = new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd(UserAgent);
        return http;
    }

    async Task RunAsync(HttpClient http, Uri uri, TimeSpan timeout, long maxBytes)
    {
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, cancel.Token);
        Result outcome;
        try
        {
            using var message = BuildMessage(uri);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, maxBytes, linked.Token).ConfigureAwait(false);
            outcome = Result.FromResponse(response, body);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return; // Abort already published its result
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            outcome = Result.Failed("timeout", 0);
        }
        catch (Exception ex)
        {
            outcome = Result.Failed(MessageOf(ex), 0);
        }
        Publish(outcome);
    }

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method, uri) { Content = makeContent() };
        foreach (var (name, value) in requestHeaders)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove("Content-Type");
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value)
                     && !(message.Content?.Headers.TryAddWithoutValidation(name, value) ?? false))
            {
                // Unknown to both header sets (a content header on a GET): drop rather than fail the request.
                Log.Warning($"WebRequest header '{name}' cannot be sent with {Method.Method} {UrlForLog(Url)}");
            }
        }
        return message;
    }

    static async Task<byte[]> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes)
            throw new InvalidDataException($"reply too large ({declared} bytes)");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new InvalidDataException($"reply too large (over {maxBytes} bytes)");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static string MessageOf(Exception ex)
    {
        // HttpRequestException often wraps the socket error that says what really went wrong.
        var inner = ex.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || ex.Message.Contains(inner, StringComparison.Ordinal)
            ? ex.Message
            : ex.Message + " (" + inner + ")";
    }

    /// <summary>Publishes the first outcome only; a late one (after Abort) is dropped.</summary>
    bool Publish(Result outcome) => Interlocked.CompareExchange(ref result, outcome, null) == null;

    sealed class Result
    {
        public string? Error { get; private init; }
        public int StatusCode { get; private init; }
        public string Text { get; private init; } = "";
        public byte[] Bytes { get; private init; } = Array.Empty<byte>();
        public string ContentType { get; private init; } = "";
        public IReadOnlyDictionary<string, string> Headers { get; private init; } = noHeaders;

        public static Result Failed(string error, int status) => new() { Error = error, StatusCode = status };

        public static Result FromResponse(HttpResponseMessage response, byte[] body)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
                headers[h.Key] = headers.TryGetValue(h.Key, out var seen)
                    ? seen + ", " + string.Join(", ", h.Value)
                    : string.Join(", ", h.Value);
            var status = (int)response.StatusCode;
            string? error = null;
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                error = "HTTP " + status + reason;
            }
            return new Result
            {
                Error = error,
                StatusCode = status,
                Bytes = body,
                Text = DecodeUtf8(body),
                ContentType = response.Content.Headers.ContentType?.MediaType ?? "",
                Headers = headers,
            };
        }

        static string DecodeUtf8(byte[] body)
        {
            // A leading byte-order mark is not part of the text.
            var start = body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? 3 : 0;
            return System.Text.Encoding.UTF8.GetString(body, start, body.Length - start);
        }
    }
}
