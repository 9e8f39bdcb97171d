/*
 * Answers real HTTP requests on the loopback address, so client code can be tested over a socket.
 * The constructor picks a free port, starts the listener and leaves an accept loop running, which
 * hands each request to a task of its own. That task records the request and looks for a reply in
 * a fixed order: the Answer hook, BinaryRoutes, Routes, then the built-in paths, with 404 when
 * nothing matches. One cancellation token ties this together: Dispose cancels it to release
 * replies still waiting, and stopping the listener ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvanta.Tests.Runtime.Services;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for web request tests.
/// Routes: /text, /echo (body, content type and chosen request headers back), /image, /fail (500),
/// /slow (answers after three seconds unless stopped first).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public static readonly byte[] ImageBytes = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };
    /// <summary>
    /// The ü takes two bytes in UTF-8, so this is 13 characters but 14 bytes, and a wrong charset
    /// or a length counted in characters shows up in tests.
    /// </summary>
    public const string TextBody = "hello, Zürich";

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    /// <summary>
    /// Raised on the accept loop and read from the test's thread, hence Interlocked there and
    /// Volatile here.
    /// </summary>
    int hits;

    public LoopbackServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        // HttpListener only takes prefixes that end in a slash, while BaseUrl stays without one so
        // that tests can append a path such as "/text".
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl { get; }
    public int Hits => Volatile.Read(ref hits);

    /// <summary>Extra text routes by path: status and body; a null body never answers (until the server stops).</summary>
    public readonly Dictionary<string, (int Status, string? Body)> Routes = new();

    /// <summary>Extra routes by path that answer 200 with these bytes.</summary>
    public readonly Dictionary<string, byte[]> BinaryRoutes = new();

    /// <summary>One request as it arrived: method, path with its raw query, headers and body text.</summary>
    public sealed record Received(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>
    /// Handlers add from several threads under a lock on the list itself; Requests copies under the
    /// same lock, so a test can enumerate its result while more requests arrive.
    /// </summary>
    readonly List<Received> received = new();

    /// <summary>Answers a request before the routes when it returns a reply (runs on the server's threads).</summary>
    public Func<Received, (int Status, string Body)?>? Answer;

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<Received> Requests { get { lock (received) return received.ToArray(); } }

    /// <summary>A port nobody listens on (for the connection-refused case).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which is read back before the probe
        // closes and gives it up.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // The loop spends its time waiting here, where the token is not watched; stopping the
            // listener makes this call throw, and that ends the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            Interlocked.Increment(ref hits);
            // Not awaited, so a reply that waits, as /slow does, does not hold up the next
            // request.
            _ = Task.Run(() => Handle(context));
        }
    }

    async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            byte[] raw;
            using (var copy = new MemoryStream())
            {
                // The body is read in full first, because the record needs it as text and /echo
                // returns the same bytes without a round trip through decoding.
                await request.InputStream.CopyToAsync(copy);
                raw = copy.ToArray();
            }
            string body = Encoding.UTF8.GetString(raw);
            var headers = request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
            var got = new Received(request.HttpMethod, request.RawUrl ?? "", headers, body);
            // Recorded before any reply is written, so a client that has its answer also finds its
            // request in Requests.
            lock (received) received.Add(got);
            if (Answer?.Invoke(got) is { } answer)
            {
                await Write(response, answer.Status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(answer.Body));
                return;
            }
            byte[]? bytes;
            lock (BinaryRoutes) BinaryRoutes.TryGetValue(request.Url!.AbsolutePath, out bytes);
            if (bytes != null)
            {
                await Write(response, 200, "image/png", bytes);
                return;
            }
            (int Status, string? Body) route;
            bool custom;
            // AbsolutePath leaves out the query, so a request for "/a?x=1" matches the key "/a".
            lock (Routes) custom = Routes.TryGetValue(request.Url!.AbsolutePath, out route);
            if (custom)
            {
                // This wait can only end by cancellation, which throws; the write below is then
                // skipped and the catch aborts the response.
                if (route.Body == null) await Task.Delay(Timeout.Infinite, stop.Token);
                await Write(response, route.Status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(route.Body ?? ""));
                return;
            }
            switch (request.Url!.AbsolutePath)
            {
                case "/text":
                    response.Headers["X-Test"] = "yes";
                    await Write(response, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(TextBody));
                    break;
                case "/echo":
                    {
                        response.Headers["X-Echo-Content-Type"] = request.ContentType ?? "";
                        response.Headers["X-Echo-Custom"] = request.Headers["X-Custom"] ?? "";
                        response.Headers["X-Echo-Injected"] = request.Headers["X-Injected"] ?? "";
                        response.Headers["X-Echo-Accept"] = request.Headers["Accept"] ?? "";
                        await Write(response, 200, "application/octet-stream", raw);
                    }
                    break;
                case "/image":
                    response.Headers["X-Echo-Accept"] = request.Headers["Accept"] ?? "";
                    await Write(response, 200, "image/png", ImageBytes);
                    break;
                case "/fail":
                    await Write(response, 500, "text/plain", Encoding.UTF8.GetBytes("broken"));
                    break;
                case "/slow":
                    await Task.Delay(3000, stop.Token);
                    await Write(response, 200, "text/plain", Encoding.UTF8.GetBytes("late"));
                    break;
                default:
                    await Write(response, 404, "text/plain", Array.Empty<byte>());
                    break;
            }
        }
        catch (Exception)
        {
            try { response.Abort(); } catch (Exception) { /* already gone */ }
        }
    }

    static async Task Write(HttpListenerResponse response, int status, string contentType, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        // Counted in bytes and set before the first write, because the headers go out ahead of the
        // body.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { /* closing anyway */ }
        // Bounded, so a stuck loop cannot hang the test run; handler tasks are not waited for.
        loop.Wait(TimeSpan.FromSeconds(2));
    }
}
