/*
 * Drives the charity client through whole requests: reading a title's items or a campaign with a
 * signed address, reporting a purchase, and handling bad answers. The constructor installs a fixed
 * clock and a loopback server that recomputes the signature of each read and answers 401 when it
 * differs. A test calls Configure before Client, because the client starts its first read on the
 * first frame, and then steps the host until an item list, a request or a log line appears. The
 * later tests cover item name parsing and the request signer without going through the server.
 */
using System.Security.Cryptography;
using System.Text;
using Orvanta.Runtime;
using Orvanta.Tests.Game.Startup;
using Orvanta.Tests.Runtime.Services;
using Xunit;

namespace Orvanta.Tests.Game.Charity;

/// <summary>The charity-campaign client against a loopback service that checks its signatures.</summary>
public class PlaymobTests : GameTestBase, IDisposable
{
    const string Key = "0123456789abcdef0123456789abcdef";
    const string AccessId = "fedcba9876543210fedcba9876543210";
    const string Title = "aaaabbbbccccddddaaaabbbbccccdddd";
    const string Campaign = "11112222333344441111222233334444";
    /// <summary>
    /// The first item carries a priority and a tier tag, the second has neither, so both forms are
    /// read in one reply.
    /// </summary>
    const string Items = """[ { "id": "item-1", "name": "[PR3][TI2] Clean water" }, { "id": "item-2", "name": "Seeds" } ]""";

    readonly LoopbackServer server = new();
    /// <summary>
    /// With the time standing still, the time field of a signed request can be compared literally.
    /// </summary>
    readonly ManualAppClock clock = new(new DateTime(2026, 3, 9, 14, 5, 31, DateTimeKind.Utc));
    /// <summary>
    /// The server's side of the key. Changing it makes each later read fail its signature check
    /// while the client goes on signing as before.
    /// </summary>
    string expectedKey = Key;

    public PlaymobTests()
    {
        AppServices.Clock = clock;
        // This setting is static and outlives the test, which is why Dispose puts it back.
        Playmob.RequestTimeoutSeconds = 2;
        // The service checks the signature over the address exactly as sent, as the real one does.
        server.Answer = r =>
        {
            if (r.Method != "GET") return (201, """{ "purchase": "recorded" }""");
            string url = server.BaseUrl + r.PathAndQuery;
            // The signature is the SHA-1 of the full address followed directly by the key, as
            // lowercase hex. Escaping is part of the signed text, so decoding the address first
            // would give another hash.
            string want = "Signature " + Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(url + expectedKey)));
            if (!r.Headers.TryGetValue("AUTHORIZATION", out var got) || got != want) return (401, """{ "error": "bad signature" }""");
            // Reads of anything but the item list get an object with a name, which is what the
            // campaign test receives.
            return r.PathAndQuery.StartsWith($"/api/v5/titles/{Title}/items.json?", StringComparison.Ordinal) ? (200, Items) : (200, """{ "name": "campaign" }""");
        };
    }

    /// <summary>
    /// Only a null root falls back to the loopback address; an empty one is passed on, so a test
    /// can blank it. The doubled dollar sign keeps single braces as JSON text.
    /// </summary>
    void Configure(string? root = null, string key = Key, string accessId = AccessId) =>
        AppSettings.LoadText($$"""
            { "playmob_service_root": "{{root ?? server.BaseUrl + "/api/v5/"}}", "playmob_api_key": "{{key}}", "playmob_access_id": "{{accessId}}",
              "playmob_campaign_id": "{{Campaign}}", "playmob_title_id": "{{Title}}", "playmob_project_id": "" }
            """);

    Playmob Client()
    {
        var p = new SceneObject("Playmob").AddComponent<Playmob>();
        return p;
    }

    bool Wait(Func<bool> done) => WebWait.StepUntil(host, done);

    void NoSecretsLogged()
    {
        // Both values are searched for in log.Lines and not just among the errors, because the
        // access id is part of each read address and could slip out with any message.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Key));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(AccessId));
    }

    /// <summary>
    /// Each row spoils one setting and leaves the others usable; null stands for the loopback root.
    /// </summary>
    [Theory]
    [InlineData("", Key, AccessId)]
    [InlineData(null, "", AccessId)]
    [InlineData(null, Key, "")]
    [InlineData("http://example.org/api/v5/", Key, AccessId)] // signed requests never go out over plain http
    [InlineData("https://example.org/api/v5", Key, AccessId)] // a root must end in "/"
    public void Without_a_usable_configuration_the_client_is_off_and_sends_nothing(string? root, string key, string accessId)
    {
        Configure(root, key, accessId);
        var p = Client();
        host.Step(5);
        // A purchase message must not wake a client that is off, nor make it log its notice a
        // second time.
        p.onAndroidIapResult();
        host.Step(2);
        Assert.False(p.configured);
        Assert.Equal(0, server.Hits);
        Assert.Single(log.Lines, l => l.Message.Contains("the client is off"));
        NoSecretsLogged();
    }

    [Fact]
    public void The_first_frame_fetches_the_titles_items_with_a_signed_address()
    {
        Configure();
        var p = Client();
        Assert.True(Wait(() => p._items.Count == 2), string.Join("\n", log.Lines.Select(l => l.Message)) + string.Join("\n", server.Requests.Select(q => q.PathAndQuery)));
        var r = Assert.Single(server.Requests);
        Assert.Equal("GET", r.Method);
        // The nonce is 40 hex digits, the length of a SHA-1 digest, and the colons of the time are
        // escaped as %3A. The signature is absent here because it travels in a header.
        Assert.Matches($"^/api/v5/titles/{Title}/items\\.json\\?api_access_id={AccessId}&nonce=[0-9a-f]{{40}}&time=2026-03-09T14%3A05%3A31Z$", r.PathAndQuery);
        Assert.Equal(new[] { true, true }, p._items.Select(i => i._enabled));
        // The leading priority tag is cut from the name, while the tier tag behind it stays.
        Assert.Equal((3, 2, "[TI2] Clean water"), (p._items[0]._priority, p._items[0]._tier, p._items[0]._name));
        NoSecretsLogged();
    }

    [Fact]
    public void A_campaign_read_carries_its_four_parameters_in_sorted_order()
    {
        Configure();
        var p = Client();
        // Both switches are set before the first frame, so the campaign read replaces the usual
        // item read and remains the single request.
        p.debugGetItemsOfTitleWithId = false;
        p.debugGetCampaignWithId = true;
        Assert.True(Wait(() => log.Contains("Playmob got result")));
        var query = Assert.Single(server.Requests).PathAndQuery.Split('?')[1];
        Assert.Equal(new[] { "api_access_id", "campaign_id", "nonce", "time" }, query.Split('&').Select(kv => kv.Split('=')[0]));
    }

    [Fact]
    public void A_charity_purchase_is_reported_once_per_message_for_the_first_enabled_item()
    {
        Configure();
        var p = Client();
        // This early message must be dropped, not kept for later: the two requests expected below
        // are one item read and one purchase.
        p.onAndroidIapResult(); // before the items arrive: nothing to report
        Assert.True(Wait(() => p._items.Count == 2));
        p.onIosIapResult();
        Assert.True(Wait(() => server.Requests.Count == 2 && log.Contains("Playmob got result")));
        var post = server.Requests[1];
        Assert.Equal("POST", post.Method);
        Assert.Equal("/api/v5/campaign_items/item-1/purchases.json", post.PathAndQuery);
        var fields = post.Body.Split('&').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => Uri.UnescapeDataString(kv[1]));
        // A dictionary that has only been added to lists its keys in the order they came, so this
        // also checks the sorted order of the body.
        Assert.Equal(new[] { "api_access_id", "campaign_item_id", "nonce", "platform_identifier", "time" }, fields.Keys);
        Assert.Equal(("item-1", "facebook", AccessId), (fields["campaign_item_id"], fields["platform_identifier"], fields["api_access_id"]));
        // Ten more frames would reveal a purchase that is sent again on each update.
        host.Step(10);
        Assert.Equal(2, server.Requests.Count);
        NoSecretsLogged();
    }

    public enum Reply { BadSignature, Garbage, NotAList, Empty, Slow, ServerError }

    [Theory]
    [InlineData(Reply.BadSignature, "Error getting items of title.")]
    [InlineData(Reply.Garbage, "not a JSON list")]
    [InlineData(Reply.NotAList, "not a JSON list")]
    [InlineData(Reply.Empty, "Error getting items of title.")]
    [InlineData(Reply.Slow, "Error getting items of title.")]
    [InlineData(Reply.ServerError, "Error getting items of title.")]
    public void A_bad_answer_keeps_the_items_the_client_had_and_is_logged(Reply reply, string logged)
    {
        Configure();
        var p = Client();
        // A good list has to be in place first, otherwise there would be nothing for the bad
        // answer to destroy.
        Assert.True(Wait(() => p._items.Count == 2));
        string path = $"/api/v5/titles/{Title}/items.json";
        switch (reply)
        {
            case Reply.BadSignature: expectedKey = "another key"; break;
            // Clearing Answer lets the fixed route reply in its place. This body is not JSON,
            // while the next case is valid JSON of the wrong kind; both must end in the same
            // message.
            case Reply.Garbage: server.Answer = null; server.Routes[path] = (200, "<html>hotspot</html>"); break;
            case Reply.NotAList: server.Answer = null; server.Routes[path] = (200, """{ "items": [] }"""); break;
            case Reply.Empty: server.Answer = null; server.Routes[path] = (200, ""); break;
            // The route has no body to send, so the read has to end by timeout. The limit drops to
            // 0.3 seconds only now, after the first read has succeeded.
            case Reply.Slow: server.Answer = null; server.Routes[path] = (200, null); Playmob.RequestTimeoutSeconds = 0.3; break;
            case Reply.ServerError: server.Answer = null; server.Routes[path] = (500, "broken"); break;
        }
        // Clearing the log keeps earlier lines from satisfying the wait, and the switch below then
        // asks for a second read.
        log.Clear();
        p.debugGetItemsOfTitleWithId = true;
        Assert.True(Wait(() => log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(logged))), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.Equal(new[] { "item-1", "item-2" }, p._items.Select(i => i._id));
        NoSecretsLogged();
    }

    [Fact]
    public void A_reply_over_the_size_cap_is_refused()
    {
        Configure();
        server.Answer = null;
        // The body is two bytes over the cap, the brackets around MaxReplyBytes spaces. It is
        // still a valid empty list, so its size is the one reason to refuse it.
        server.Routes[$"/api/v5/titles/{Title}/items.json"] = (200, "[" + new string(' ', (int)Playmob.MaxReplyBytes) + "]");
        var p = Client();
        Assert.True(Wait(() => log.Contains("Error getting items of title.")));
        Assert.Empty(p._items);
    }

    public record ItemCase(string Json, bool Enabled, int Priority, int Tier, string? Name);

    /// <summary>
    /// Numbers are found wherever a tag stands, but just one leading tag is cut from the name:
    /// "[TI7]Tools [PR12]" gives tier 7, priority 12 and "Tools [PR12]". A tag without a number is
    /// cut too and leaves -1. With no name, an empty one or a value that is not an object, the item
    /// is disabled.
    /// </summary>
    public static TheoryData<ItemCase> ItemCases => new()
    {
        new("""{ "id": "a", "name": "[PR3][TI2] Clean water" }""", true, 3, 2, "[TI2] Clean water"),
        new("""{ "id": "a", "name": "Clean water" }""", true, -1, -1, "Clean water"),
        new("""{ "id": "a", "name": "[PR] Seeds" }""", true, -1, -1, "Seeds"),
        new("""{ "id": "a", "name": "[TI7]Tools [PR12]" }""", true, 12, 7, "Tools [PR12]"),
        new("""{ "id": "a" }""", false, -1, -1, null),
        new("""{ "id": "a", "name": "" }""", false, -1, -1, null),
        new("""[ 1 ]""", false, -1, -1, null),
    };

    [Theory]
    [MemberData(nameof(ItemCases))]
    public void Item_names_give_priority_tier_and_display_name(ItemCase c)
    {
        var item = new PlaymobItem(JsonParser.Parse(c.Json));
        Assert.Equal((c.Enabled, c.Priority, c.Tier, c.Name), (item._enabled, item._priority, item._tier, item._name));
    }

    [Fact]
    public void The_signer_sorts_adds_its_fields_and_two_nonces_of_one_tick_differ()
    {
        // The parameters go in unsorted, so the expected order shows that the signer sorts them
        // together with the three it adds.
        var a = new Playmob.PlaymobRequestSigner(new Dictionary<string, string> { ["zeta"] = "1", ["alpha"] = "2" }, Key, AccessId);
        // Both signers are created at the same clock time, so the difference between the nonces
        // cannot come from the time.
        var b = new Playmob.PlaymobRequestSigner(new Dictionary<string, string>(), Key, AccessId);
        Assert.Equal(new[] { "alpha", "api_access_id", "nonce", "time", "zeta" }, a._paramsToSend.Keys);
        Assert.Equal("2026-03-09T14:05:31Z", a._paramsToSend["time"]);
        Assert.NotEqual(a._paramsToSend["nonce"], b._paramsToSend["nonce"]);
        // The published SHA-1 test value for "abc".
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", Playmob.PlaymobRequestSigner.GetSHA1HashData("abc"));
        // This signature covers names and values joined without separators, then the key, so the
        // text begins "alpha2api_access_id". Values go in unescaped, unlike in the address
        // signature of a read.
        string concat = string.Concat(a._paramsToSend.Select(kv => kv.Key + kv.Value)) + Key;
        Assert.Equal("Signature " + Playmob.PlaymobRequestSigner.GetSHA1HashData(concat), a.getSignatureHeader().Value);
    }

    [Fact]
    public void A_second_client_removes_itself()
    {
        Configure();
        var first = Client();
        var second = Client();
        Assert.Same(first, Playmob.instance);
        // No frame has been stepped, so the second client must go while it is being added.
        Assert.True(second == null);
    }

    /// <summary>
    /// The class names IDisposable again, so xUnit's call through the interface arrives here. The
    /// plain Dispose call at the end is the inherited method and not this one, so it does not
    /// recurse, and the cleanup of the base class still runs.
    /// </summary>
    void IDisposable.Dispose()
    {
        server.Dispose();
        // Restores the static timeout, which would otherwise stay at 2 or 0.3 seconds for whatever
        // runs next in this process.
        Playmob.RequestTimeoutSeconds = 15;
        Dispose();
    }
}
