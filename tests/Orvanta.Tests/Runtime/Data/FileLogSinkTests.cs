/*
 * Checks a log sink that writes each line to a file, once against a Linux device that refuses
 * every write and once by reading a real file back while the sink is still open.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

public sealed class FileLogSinkTests
{
    [Fact]
    public void A_full_disk_costs_the_refused_lines_and_never_throws_not_even_on_close()
    {
        Assert.True(File.Exists("/dev/full"), "the full-disk device is part of every Linux");
        var sink = new FileLogSink("/dev/full");
        Log.AddSink(sink);
        try
        {
            for (int i = 0; i < 3; i++) sink.Write(LogLevel.Error, new string('x', 10_000));
            Log.Info("through the facade too");
            // Three direct writes plus the one line that Log.Info hands to the registered sink
            // make 4.
            Assert.Equal(4, sink.FailedLines);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // Passes only if nothing throws: closing, writing to the closed sink and closing it again.
        sink.Dispose();
        sink.Write(LogLevel.Info, "after closing");
        sink.Dispose();
    }

    [Fact]
    public void Lines_reach_the_file_as_they_are_written()
    {
        using var folder = new TempFolder();
        string path = folder.File("orvanta.log");
        using var sink = new FileLogSink(path);
        sink.Write(LogLevel.Warning, "first");
        Assert.EndsWith("[warning] first\n", File.ReadAllText(path));
        Assert.Equal(0, sink.FailedLines);
    }
}
