/*
 * Runs the WebRequest client over real HTTP against a LoopbackServer started for each test, and
 * checks its URL helpers directly. A request is built by Get, PostForm, PostBytes or GetTexture,
 * adjusted if needed, and started by Send; it then runs in the background while the test polls
 * IsDone through WaitDone. Failures are not thrown but read from IsError and Error, and StatusCode
 * stays 0 when a request is refused or times out. The transport is static, so Dispose puts the
 * real one back before it stops the server.
 */
using System.Diagnostics;
using System.Text;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Services;

public sealed class WebRequestTests : IDisposable
{
    readonly LoopbackServer server = new();

    public void Dispose()
    {
        // A scripted transport left in place would answer the requests of later tests; null goes
        // back to the network.
        WebRequest.UseTransport(null);
        server.Dispose();
    }

    /// <summary>Polls as a routine would, but bounded so a hung request fails the test instead of the run.</summary>
    static void WaitDone(WebRequest request, double maxSeconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < maxSeconds) Thread.Sleep(5);
        // The loop above ends on completion or on the deadline, and only this check tells the two
        // apart.
        Assert.True(request.IsDone, $"request not done after {maxSeconds} s");
    }

    [Fact]
    public void Get_returns_text_status_type_and_headers()
    {
        var request = WebRequest.Get(server.BaseUrl + "/text").Send();
        WaitDone(request);

        Assert.False(request.IsError, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(LoopbackServer.TextBody, request.Text);
        // The same reply is readable as text and as bytes, here 13 characters against 14 bytes
        // because of the ü.
        Assert.Equal(Encoding.UTF8.GetBytes(LoopbackServer.TextBody), request.Bytes);
        // The server sends "text/plain; charset=utf-8", so ContentType must leave out the
        // parameters.
        Assert.Equal("text/plain", request.ContentType);
        // Sent as X-Test and read in lower case, which requires a lookup that ignores case.
        Assert.Equal("yes", request.ResponseHeaders["x-test"]);
    }

    [Fact]
    public void Fields_read_before_completion_are_empty()
    {
        // Send is not called, so the server is not contacted, and the fields must return empty
        // values rather than null or an exception.
        var request = WebRequest.Get(server.BaseUrl + "/slow");
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.ResponseHeaders);
    }

    [Fact]
    public void PostForm_encodes_reserved_characters_spaces_and_utf8()
    {
        // The fields cover the cases that need encoding: "a&b" becomes "a%26b", a space becomes a
        // plus, ü becomes its two UTF-8 bytes %C3%BC and a colon becomes %3A. The body must also
        // keep their order.
        var fields = new[]
        {
            KeyValuePair.Create("a&b", "1=2"),
            KeyValuePair.Create("name", "hello world"),
            KeyValuePair.Create("city", "Zürich"),
            KeyValuePair.Create("time", "2024-01-01T10:00:00Z"),
        };
        var request = WebRequest.PostForm(server.BaseUrl + "/echo", fields).Send();
        WaitDone(request);

        Assert.False(request.IsError, request.Error);
        Assert.Equal("a%26b=1%3D2&name=hello+world&city=Z%C3%BCrich&time=2024-01-01T10%3A00%3A00Z", request.Text);
        Assert.Equal("application/x-www-form-urlencoded", request.ResponseHeaders["X-Echo-Content-Type"]);
        // Split first, unescape after: the separators inside names and values are still escaped at
        // this point, so "a&b" comes back as one name.
        var decoded = request.Text.Split('&').Select(pair => pair.Split('='))
            .Select(kv => KeyValuePair.Create(WebRequest.UnescapeUrl(kv[0]), WebRequest.UnescapeUrl(kv[1])));
        Assert.Equal(fields, decoded);
    }

    [Fact]
    public void PostBytes_sends_body_and_headers_and_refuses_header_injection()
    {
        var body = Encoding.UTF8.GetBytes("{\"x\":1}");
        var request = WebRequest.PostBytes(server.BaseUrl + "/echo", body, new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["X-Custom"] = "custom value",
        });
        using var log = new CapturingLogSink();
        // The line break would start a second header if it reached the wire, so the whole header
        // is refused with a warning and the request goes out without it.
        request.SetRequestHeader("X-Bad", "a\r\nX-Injected: 1");
        request.Send();
        // Headers are closed once the request is sent; a late one is ignored with a warning
        // instead of an exception.
        request.SetRequestHeader("X-Late", "too late");
        WaitDone(request);

        Assert.False(request.IsError, request.Error);
        Assert.Equal(body, request.Bytes);
        Assert.Equal("application/json", request.ResponseHeaders["X-Echo-Content-Type"]);
        Assert.Equal("custom value", request.ResponseHeaders["X-Echo-Custom"]);
        // The server echoes an empty string for a header it did not receive, so this shows that
        // X-Injected did not arrive.
        Assert.Equal("", request.ResponseHeaders["X-Echo-Injected"]);
        // One warning for each refused header; the sink has to be open before the first of them is
        // set.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("X-Bad") || w.Contains("X-Late")));
    }

    [Fact]
    public void GetTexture_keeps_raw_bytes_and_asks_for_an_image()
    {
        var request = WebRequest.GetTexture(server.BaseUrl + "/image").Send();
        WaitDone(request);

        Assert.True(request.ExpectsTexture);
        Assert.Equal(LoopbackServer.ImageBytes, request.Bytes);
        Assert.Equal("image/png", request.ContentType);
        // The server copies the Accept header it received into this reply header, which is how the
        // test sees what the client asked for.
        Assert.Equal("image/*", request.ResponseHeaders["X-Echo-Accept"]);
    }

    [Fact]
    public void Server_error_is_an_error_with_status_and_body_and_logs_no_query()
    {
        using var log = new CapturingLogSink();
        // The query holds a made-up secret: the warning must name the path and the status, but no
        // log line may contain the query value.
        var request = WebRequest.Get(server.BaseUrl + "/fail?api_access_id=SECRET123&x=1").Send();
        WaitDone(request);

        Assert.True(request.IsError);
        Assert.Equal("HTTP 500 Internal Server Error", request.Error);
        Assert.Equal(500, request.StatusCode);
        // An error status does not discard the reply, so callers can still read what the server
        // said.
        Assert.Equal("broken", request.Text);
        Assert.Contains(log.Warnings, w => w.Contains("/fail") && w.Contains("HTTP 500"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRET123"));
    }

    [Fact]
    public void Slow_reply_ends_in_timeout()
    {
        var request = WebRequest.Get(server.BaseUrl + "/slow");
        // In seconds, and well below the three seconds /slow needs, so the limit must fire first.
        request.Timeout = 0.5;
        var watch = Stopwatch.StartNew();
        request.Send();
        WaitDone(request);

        // The server answers after 3 s, so anything but a timeout here means the limit was not applied.
        Assert.Equal("timeout", request.Error);
        Assert.True(request.IsError);
        Assert.Equal(0, request.StatusCode);
        // Slightly below the 0.5 limit to allow for timer inaccuracy, yet high enough to catch a
        // request that gives up at once.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.4, "timed out before the limit");
    }

    [Fact]
    public void Abort_ends_the_request_at_once()
    {
        var request = WebRequest.Get(server.BaseUrl + "/slow").Send();
        // The outcome is set inside the call, so the checks follow without WaitDone.
        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal("aborted", request.Error);
        Thread.Sleep(50); // the cancelled network task must not overwrite the outcome
        Assert.Equal("aborted", request.Error);
    }

    [Fact]
    public void Refused_connection_reports_the_failure()
    {
        // The port was free a moment ago and has no listener, so the connection is refused. The
        // wording of the error is left open; it only must not be reported as a timeout.
        var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/text").Send();
        WaitDone(request);

        Assert.True(request.IsError);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.NotEqual("timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Reply_over_the_size_limit_fails()
    {
        var request = WebRequest.Get(server.BaseUrl + "/text");
        // Four bytes against a body of 14: the request must fail as a whole and keep nothing of
        // the part already read.
        request.MaxResponseBytes = 4;
        WaitDone(request.Send());

        Assert.True(request.IsError);
        Assert.Contains("too large", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Addresses_other_than_http_fail_at_once_without_a_request(string url)
    {
        // Covers other schemes, a bare path, plain text and an empty string. They are refused
        // before any network use, so the request is already done when Send returns and the server
        // counts no hit.
        var request = WebRequest.Get(url).Send();

        Assert.True(request.IsDone);
        Assert.True(request.IsError);
        Assert.Contains("only http and https", request.Error);
        Assert.Equal(0, server.Hits);
    }

    [Fact]
    public void Scripted_transport_replaces_the_network()
    {
        WebRequest.UseTransport(new ScriptedHandler(_ => new HttpResponseMessage(System.Net.HttpStatusCode.OK)
        {
            Content = new StringContent("42|{}"),
        }));
        var request = WebRequest.Get("https://updates.example/check?p=1").Send();
        WaitDone(request);
        Assert.Equal("42|{}", request.Text);

        // Switches back within the test and fetches from the real server, to show that null truly
        // removes the script.
        WebRequest.UseTransport(null);
        var real = WebRequest.Get(server.BaseUrl + "/text").Send();
        WaitDone(real);
        Assert.Equal(LoopbackServer.TextBody, real.Text);
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("/?#+", "%2F%3F%23%2B")]
    [InlineData("-._~AZaz09", "-._~AZaz09")]
    [InlineData("2024-01-01T10:00:00Z", "2024-01-01T10%3A00%3A00Z")]
    [InlineData("Zürich €", "Z%C3%BCrich%20%E2%82%AC")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void EscapeUrl_is_rfc3986_with_upper_case_hex(string? text, string escaped)
    {
        // Only letters, digits and "-._~" stay as they are; everything else becomes its UTF-8
        // bytes, so € gives %E2%82%AC. A space is %20 here, not the plus used by PostForm, and
        // null is treated as empty.
        Assert.Equal(escaped, WebRequest.EscapeUrl(text));
        Assert.Equal(text ?? "", WebRequest.UnescapeUrl(escaped));
    }

    [Theory]
    [InlineData("a+b", "a b")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("%c3%bc", "ü")]
    public void UnescapeUrl_reads_form_spaces_and_leaves_malformed_sequences(string escaped, string text)
    {
        // A percent sign without two hex digits after it is kept as text, so "%zz%4" comes back
        // unchanged, while lower-case hex is accepted.
        Assert.Equal(text, WebRequest.UnescapeUrl(escaped));
    }

    [Theory]
    [InlineData("https://user:pw@host.example:8443/api/v5/items.json?api_access_id=SECRET#top", "https://host.example:8443/api/v5/items.json")]
    [InlineData("http://host.example/check?p=a&v=1", "http://host.example/check")]
    [InlineData("http://host.example", "http://host.example/")]
    [InlineData("file:///home/me/secret.txt", "file:/home/me/secret.txt")]
    [InlineData("not an address", "(invalid address)")]
    [InlineData("", "(no address)")]
    public void UrlForLog_keeps_scheme_host_and_path_only(string url, string logged)
    {
        // User name, password, query and fragment are dropped and the port is kept. Text that
        // cannot be parsed is replaced by a fixed phrase, so it does not reach the log either.
        Assert.Equal(logged, WebRequest.UrlForLog(url));
    }

    /// <summary>
    /// Answers in place of the network with a response built by the delegate for each request; the
    /// task is already complete, so no delay or cancellation is played out.
    /// </summary>
    sealed class ScriptedHandler : HttpMessageHandler
    {
        readonly Func<HttpRequestMessage, HttpResponseMessage> reply;
        public ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> reply) => this.reply = reply;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(reply(request));
    }
}
