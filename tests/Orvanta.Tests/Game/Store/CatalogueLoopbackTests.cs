using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Services;
using Xunit;

namespace Orvanta.Tests.Game.Store;

/// <summary>The catalogue download against a real HTTP server on the loopback address.</summary>
public class CatalogueLoopbackTests : StoreFixture
{
    const string Good = "1700000000|{ \"iapProducts\": [ { \"id\": \"gamec0t2\", \"enabled\": 1, \"title\": \"Two\" } ], \"superPowerByTiers\": \"10,20\", \"moregames\": [] }";

    [Theory]
    [InlineData(200, Good, true)]
    [InlineData(500, "5|{}", false)]                       // an error
    [InlineData(200, "", false)]                           // an empty body
    [InlineData(200, "<html>hotspot login</html>", true)]  // no separator: nothing applied, still online
    [InlineData(200, "12x|{}", true)]                      // a bad time prefix: the same
    [InlineData(200, null, false)]                         // never answers
    public void Replies_from_the_update_server(int status, string? body, bool online)
    {
        using var server = new LoopbackServer();
        server.Routes["/iap"] = (status, body);
        AppSettings.LoadText($$"""{ "update_endpoint": "{{server.BaseUrl}}/iap" }""");
        IAPController.DownloadTimeoutSeconds = 0.5;
        try
        {
            var c = NewController();
            StepUntil(() => c.m_lastCheckDateTime != DateTime.MinValue);
            host.Step();
            Assert.Equal(online, c.hasNetwork);
            Assert.Equal(body == Good ? new[] { 10, 20 } : new[] { 5, 12, 30, 70, 150 }, c.superPowerByTiers);
            Assert.True(server.Hits >= 1);
        }
        finally { IAPController.DownloadTimeoutSeconds = 15; }
    }
}
