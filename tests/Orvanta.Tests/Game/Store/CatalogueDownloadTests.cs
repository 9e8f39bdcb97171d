/*
 * Runs the store controller's catalogue download against scripted HTTP replies and checks what
 * ends up in the controller. Most tests go through Downloaded, which sets the endpoint and the
 * reply, builds the controller and steps frames until its check time is stamped. The cases then
 * separate three outcomes: a usable reply is applied, a failed fetch goes offline with the
 * packaged catalogue, and a malformed reply changes nothing but keeps the store online. Settings,
 * transport and controller statics are shared state, so they must be in place before the
 * controller is created.
 */
using System.Net;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Store;

public class CatalogueDownloadTests : StoreFixture
{
    const string Endpoint = "https://updates.example.org/iap";

    /// <summary>
    /// The reply is a file time, a bar and a JSON object. It mixes usable entries with ones that
    /// must be skipped: a product without an id, an unknown id, a tier that is not a number and a
    /// moregames entry without an android part.
    /// </summary>
    const string GoodReply = """
        1700000000|{ "iapProducts": [ { "id": "gamec0t2", "enabled": 1, "icon": "big", "title": "Two" },
                                      { "id": "gamec1t1", "enabled": 0.6 }, { "id": "gamec0t1", "enabled": 0 },
                                      { "title": "no id" }, { "id": "nosuch" } ],
                     "superPowerByTiers": "10, x ,30",
                     "moregames": [ { "android": { "title": "G", "url": "https://g", "icon": "https://i" } }, { "ios": {} } ] }
        """;

    /// <summary>
    /// The endpoint and the reply come before NewController, because the controller starts its
    /// first check by itself in the frames stepped there.
    /// </summary>
    IAPController Downloaded(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> reply)
    {
        AppSettings.LoadText($$"""{ "update_endpoint": "{{Endpoint}}" }""");
        Reply(reply);
        var c = NewController();
        // The check time leaves MinValue once the fetch has ended, well or badly. StepUntil does
        // not fail when its time runs out, so a fetch that hangs shows up in the caller's asserts.
        StepUntil(() => c.m_lastCheckDateTime != DateTime.MinValue);
        host.Step();
        return c;
    }

    [Fact]
    public void A_good_reply_configures_the_catalogue()
    {
        string? query = null;
        var c = Downloaded((req, _) => { query = req.RequestUri!.Query; return Task.FromResult(Text(GoodReply)); });

        Assert.Equal($"?p=com.orvanta.game&v=1.01&d={AppServices.PlatformName}&r=0", query);
        Assert.True(c.hasNetwork);
        Assert.Equal(1700000000, c.m_filemtime);
        // The middle item of "10, x ,30" is dropped rather than read as zero, so the later tiers
        // move up by one.
        Assert.Equal(new[] { 10, 30 }, c.superPowerByTiers);
        var byId = c.m_iapProductsWithCharity.ToDictionary(p => p.m_id);
        Assert.Equal(("Two", "big", 0), (byId["gamec0t2"].m_title, byId["gamec0t2"].m_iconName, byId["gamec0t2"].m_order));
        // An enabled value of 0.6 counts as on and 0 as off, so the field is read as a number and
        // not as a strict 0 or 1.
        Assert.True(byId["gamec1t1"].m_isAvaliableByConfig);
        Assert.False(byId["gamec0t1"].m_isAvaliableByConfig);
        // Two tiers were left after parsing, so the third pack has no reward and gives 0 instead
        // of failing on the index.
        Assert.Equal(0, byId["gamec0t3"].SuperPowerReard);
        Assert.Equal(("G", "https://g", "https://i"), (MoreGamesDialog.moregamesonlinedata[0].title,
            MoreGamesDialog.moregamesonlinedata[0].url, MoreGamesDialog.moregamesonlinedata[0].urlicon));
        // The entry without an android part keeps its place in the list with an empty title.
        Assert.Equal("", MoreGamesDialog.moregamesonlinedata[1].title);
        Assert.True(c.hasCharity());
    }

    /// <summary>
    /// The 500 row carries a body that would parse. A file time of 0 afterwards shows that the
    /// status alone rejects it.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> FailedFetches => new()
    {
        { "", HttpStatusCode.OK },
        { "5|{}", HttpStatusCode.InternalServerError },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_falls_back_to_the_packaged_catalogue(string body, HttpStatusCode code)
    {
        var c = Downloaded((_, _) => Task.FromResult(Text(body, code)));
        Assert.False(c.hasNetwork);
        Assert.Equal(0, c.m_filemtime);
        Assert.Equal(new[] { 5, 12, 30, 70, 150 }, c.superPowerByTiers);
        Assert.Equal("Handful of Superpower", c.m_iapProductsWithCharity[0].m_title);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("IAPcc Loading default iap config: "));
    }

    public static TheoryData<string> MalformedReplies => new()
    {
        "<html>login to the hotspot</html>",   // no bar
        "12x|{}",                              // bad time
        "5|{ not json",
        "5|[1,2]",                             // not an object
    };

    /// <summary>
    /// The last two rows have a valid time of 5, yet m_filemtime must stay 0: the time is not kept
    /// unless the JSON after it is an object.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void A_malformed_reply_applies_nothing_and_the_store_stays_online(string body)
    {
        var c = Downloaded((_, _) => Task.FromResult(Text(body)));
        Assert.True(c.hasNetwork);
        Assert.Equal(0, c.m_filemtime);
        // Nothing was applied before this first reply: the packaged catalogue, so the packs grant something.
        Assert.Equal(new[] { 5, 12, 30, 70, 150 }, c.superPowerByTiers);

        // A later malformed reply leaves the catalogue the service gave.
        c.processJsonData("""{ "superPowerByTiers": "7,8" }""");
        // Resetting the stamp does two jobs: it lifts the once-a-day stop so that the check
        // fetches again, and it gives the next wait a condition that is not already true.
        c.m_lastCheckDateTime = DateTime.MinValue;
        c.checkIfHasNewVersion();
        StepUntil(() => c.m_lastCheckDateTime != DateTime.MinValue);
        host.Step();
        Assert.True(c.hasNetwork);
        Assert.Equal(new[] { 7, 8 }, c.superPowerByTiers);

        // The purchase proves that the kept tiers are in use: gamec0t2 is the second pack, so
        // tiers 7,8 grant 8.
        var answers = new List<bool>();
        c.purchase("gamec0t2", answers.Add);
        host.Step(3);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(8, resources.SuperPowerAmount);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_into_the_fallback()
    {
        // The timeout is static and outlives this test, so the finally block writes 15 back even
        // when an assert fails.
        IAPController.DownloadTimeoutSeconds = 0.2;
        try
        {
            // The delay ends only through the cancelled token, so the return after it is not
            // reached and the controller sees a timeout, not an empty reply.
            var c = Downloaded(async (_, token) => { await Task.Delay(Timeout.Infinite, token); return Text(""); });
            Assert.False(c.hasNetwork);
            Assert.Equal(new[] { 5, 12, 30, 70, 150 }, c.superPowerByTiers);
            Assert.Contains(log.Warnings, w => w.StartsWith("IAPcc IAPController patch download error: "));
        }
        finally { IAPController.DownloadTimeoutSeconds = 15; }
    }

    [Fact]
    public void An_empty_json_object_only_sets_the_file_time()
    {
        // A valid object replaces the catalogue even when it names no tiers. The tier list is
        // therefore empty here, unlike after a malformed reply, where the packaged values stay.
        var c = Downloaded((_, _) => Task.FromResult(Text("5|{}")));
        Assert.True(c.hasNetwork);
        Assert.Equal(5, c.m_filemtime);
        Assert.Empty(c.superPowerByTiers);
    }

    [Fact]
    public void Without_an_endpoint_the_packaged_catalogue_is_used_and_said_once()
    {
        // No endpoint is set, so this skips Downloaded. Clearing the stamp lets the last check run
        // in full, and the message must still appear a single time.
        var c = NewController();
        c.checkIfHasNewVersion();
        c.m_lastCheckDateTime = DateTime.MinValue;
        c.checkIfHasNewVersion();
        host.Step();
        Assert.True(c.hasNetwork);
        Assert.Equal(new[] { 5, 12, 30, 70, 150 }, c.superPowerByTiers);
        Assert.Single(log.Lines, l => l.Message.Contains("no update endpoint is set"));
    }

    [Fact]
    public void A_second_opening_on_the_same_day_fetches_nothing_but_a_failed_fetch_is_retried()
    {
        int calls = 0;
        var c = Downloaded((_, _) => { calls++; return Task.FromResult(Text("5|{}")); });
        c.checkIfHasNewVersion();
        // The condition is never true, so this is a plain wait of 0.1 seconds that gives an
        // unwanted second request time to show up in the count.
        StepUntil(() => false, 0.1);
        Assert.Equal(1, calls);

        // Being offline stands for a failed fetch and overrides the same-day stop. The wait below
        // needs both the second call and the restored flag, since the reply is handled after the
        // request is counted.
        c.hasNetwork = false;
        c.checkIfHasNewVersion();
        StepUntil(() => calls == 2 && c.hasNetwork);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Unescaped, the &amp; and = in the first id would start a new query parameter; they must come
    /// out as %26 and %3D, and the slash in the second platform as %2F.
    /// </summary>
    [Theory]
    [InlineData("com.a b&c=d", "Linux", "?p=com.a%20b%26c%3Dd&v=1.01&d=Linux&r=7")]
    [InlineData("com.orvanta.game", "Mac OS/X", "?p=com.orvanta.game&v=1.01&d=Mac%20OS%2FX&r=7")]
    public void The_query_escapes_its_values(string appId, string platform, string query)
    {
        Assert.Equal(Endpoint + query, IAPController.BuildRequestUrl(Endpoint, appId, platform, 7));
    }

    [Theory]
    [InlineData("../secret", "")]
    [InlineData("a/b", "")]
    [InlineData("pack9", "pack9")]
    public void Icon_names_must_be_plain(string icon, string kept)
    {
        // No frames are stepped, so no download runs and the reply is handed to processJsonData
        // directly. The product list is already filled when the component is added.
        var c = NewController(ready: false);
        // Clearing the name first makes a refused icon visible as an empty name. A refused icon
        // does not fail the whole reply: processJsonData still returns true.
        c.m_iapProductsWithCharity[0].m_iconName = "";
        Assert.True(c.processJsonData($$"""{ "iapProducts": [ { "id": "gamec0t1", "icon": "{{icon}}" } ] }"""));
        Assert.Equal(kept, c.m_iapProductsWithCharity[0].m_iconName);
    }
}
