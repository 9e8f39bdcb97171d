using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Store;

/// <summary>A huge catalogue reply is logged by its size and head, not whole.</summary>
public class CatalogueLogTests : StoreFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_twenty_mebibyte_reply_adds_little_to_the_log(bool aCatalogue)
    {
        string pad = new('x', aCatalogue ? 10 << 20 : 20 << 20); // about 20 MiB in all
        string body = aCatalogue
            ? "1700000000|{ \"iapProducts\": [ { \"id\": \"gamec0t2\", \"title\": \"" + pad + "\" } ], \"pad\": \"" + pad + "\" }"
            : "<html>" + pad + "</html>";
        AppSettings.LoadText("""{ "update_endpoint": "https://updates.example.org/iap" }""");
        Reply((_, _) => Task.FromResult(Text(body)));
        var c = NewController();
        StepUntil(() => c.m_lastCheckDateTime != DateTime.MinValue);
        host.Step();

        Assert.True(c.hasNetwork);   // a reply came, good or bad: the store stays online
        long logged = log.Lines.Sum(l => (long)l.Message.Length);
        Assert.True(logged < 64 * 1024, $"the log grew by {logged} characters");
        Assert.Contains(log.Lines, l => l.Message.Contains($"patch downloaded: {body.Length} chars"));
    }
}
