/*
 * Checks that AnalyticsClient turns each logging call into one JSON line in a file, and that
 * ReadAll turns those lines back into records. The tests that write compare up to three views of
 * the same calls: the file, the client's in-memory Records and the game log caught by
 * CapturingLogSink. Other tests cover damaged lines, a folder that cannot be created and a client
 * with no folder at all. Each test works in its own temporary folder, which Dispose removes along
 * with the shared client state.
 */
using System.Text.Json.Nodes;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Services;

/// <summary>
/// xUnit builds a new instance for each test, so the folder name is fresh each time and Dispose
/// runs after each one.
/// </summary>
public sealed class AnalyticsClientTests : IDisposable
{
    static readonly DateTime fixedNow = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvanta-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The shared AnalyticsClient.Current is used below by a test that expects exactly one
        // record in it, so state must not carry over between tests.
        ServiceClients.ResetAll();
        // Some tests never create the folder, and Directory.Delete throws when the path is
        // missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The clock is replaced so that the time written on each line can be compared exactly.
    /// </summary>
    AnalyticsClient NewClient() => new(folder) { UtcNow = () => fixedNow };

    [Fact]
    public void Every_kind_of_record_is_written_as_one_line_and_read_back()
    {
        var client = NewClient();
        // The values are picked for what JSON makes awkward: a raw line break would split the
        // record over two lines, NaN has no JSON number, and a DateTime of unspecified kind has no
        // offset to write.
        client.LogEvent("Mission Finished", new Dictionary<string, object>
        {
            ["Rank"] = 3,
            ["Item Text"] = "Café & \"quotes\"\nnext line",
            ["Timestamp"] = new DateTime(2024, 5, 6, 9, 0, 0, DateTimeKind.Unspecified),
            ["Ratio"] = double.NaN,
            ["Won"] = true,
        });
        client.LogEvent("Session Open");
        client.SetUserProperty("Life Status", 4);
        client.SetUserProperty("Last Mission", "Node 3");
        client.LogRevenue("orvantac0t1", 0.99, "USD", "{\"TransactionID\":\"t-1\"}");
        client.SetUserId("local-player");

        var lines = File.ReadAllLines(client.FilePath!);
        Assert.Equal(6, lines.Length);
        // The time must come first and the kind second, with milliseconds written even when they
        // are zero.
        Assert.All(lines, l => Assert.StartsWith("{\"time\":\"2024-05-06T07:08:09.000Z\",\"kind\":", l));

        var records = AnalyticsClient.ReadAll(client.FilePath!);
        Assert.Equal(new[] { "event", "event", "user_property", "user_property", "revenue", "user_id" }, records.Select(r => r.Kind));
        // The name holds whatever identifies the record: the event, the property, the first
        // argument of LogRevenue, or the user id itself.
        Assert.Equal(new[] { "Mission Finished", "Session Open", "Life Status", "Last Mission", "orvantac0t1", "local-player" },
            records.Select(r => r.Name));
        Assert.All(records, r => Assert.Equal(fixedNow, r.Time));

        var mission = records[0].Params;
        Assert.Equal(3, (int)mission["Rank"]!);
        Assert.Equal("Café & \"quotes\"\nnext line", (string)mission["Item Text"]!);
        // No "Z" or offset is added, because the kind was Unspecified.
        Assert.Equal("2024-05-06T09:00:00.0000000", (string)mission["Timestamp"]!);
        Assert.Equal("NaN", (string)mission["Ratio"]!);
        Assert.True((bool)mission["Won"]!);
        Assert.Empty(records[1].Params);
        Assert.Equal(4, (int)records[2].Params["value"]!);
        Assert.Equal("Node 3", (string)records[3].Params["value"]!);

        var revenue = records[4].Params;
        // This LogRevenue call passed no quantity, and it is recorded as 1.
        Assert.Equal((1, 0.99, "USD"), ((int)revenue["quantity"]!, (double)revenue["price"]!, (string)revenue["currency"]!));
        // The receipt comes back as the same string, not as a nested JSON object, although its
        // text is JSON.
        Assert.Equal("{\"TransactionID\":\"t-1\"}", (string)revenue["receipt"]!);

        Assert.Equal(6, client.Records.Count);
    }

    [Fact]
    public void Game_log_shows_records_when_asked_but_never_receipts_or_keys()
    {
        using var log = new CapturingLogSink();
        var client = NewClient();
        client.Initialize("0123456789abcdef0123456789abcdef");
        client.SetLogging(true);
        client.LogEvent("Orvanta Started");
        client.LogRevenue("orvantac0t2", 3, 1.99, "RECEIPT-TEXT", "SIGNATURE-TEXT");

        Assert.True(log.Contains("Orvanta Started"));
        Assert.True(log.Contains("orvantac0t2"));
        // The value given to Initialize is this text twice over, so a log line showing only half
        // of it would fail as well.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("RECEIPT-TEXT") || l.Message.Contains("SIGNATURE-TEXT")
                                              || l.Message.Contains("0123456789abcdef"));
        var revenue = AnalyticsClient.ReadAll(client.FilePath!).Last().Params;
        // The file records only that a signature was given, not its text; the receipt, by
        // contrast, is stored, as the test above shows.
        Assert.True((bool)revenue["has_signature"]!);
        Assert.DoesNotContain("SIGNATURE-TEXT", File.ReadAllText(client.FilePath!));
    }

    [Fact]
    public void ReadAll_skips_lines_that_are_not_records()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, AnalyticsClient.FileName);
        // Only the first and last lines are records; the last shows that "params" may be missing,
        // while a missing "time" rules a line out.
        File.WriteAllLines(path, new[]
        {
            "{\"time\":\"2024-05-06T07:08:09.000Z\",\"kind\":\"event\",\"name\":\"A\",\"params\":{}}",
            "not json",
            "[1,2]",
            "{\"kind\":\"event\",\"name\":\"no time\"}",
            "",
            "{\"time\":\"2024-05-06T07:08:10.000Z\",\"kind\":\"event\",\"name\":\"B\"}",
        });
        using var log = new CapturingLogSink();

        var records = AnalyticsClient.ReadAll(path);

        Assert.Equal(new[] { "A", "B" }, records.Select(r => r.Name));
        // Four lines are skipped but three warnings are expected, as the blank line is passed over
        // quietly. The count is taken before the missing file is read.
        Assert.Equal(3, log.Warnings.Count());
        Assert.Empty(AnalyticsClient.ReadAll(Path.Combine(folder, "missing.jsonl")));
    }

    [Fact]
    public void Unwritable_folder_keeps_records_in_memory()
    {
        Directory.CreateDirectory(folder);
        // A file already holds this path, so a directory of that name cannot be created.
        var blocker = Path.Combine(folder, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        using var log = new CapturingLogSink();
        var client = new AnalyticsClient(blocker);

        client.LogEvent("One");
        client.LogEvent("Two");

        Assert.Equal(2, client.Records.Count);
        // Two events could not be written, yet the warning appears once rather than per event.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Client_without_a_folder_writes_no_file()
    {
        var client = AnalyticsClient.Current;
        client.LogEvent("Memory only", new Dictionary<string, object> { ["n"] = 1 });
        Assert.Null(client.FilePath);
        Assert.Equal(1, (int)client.Records.Single().Params["n"]!);
    }
}
