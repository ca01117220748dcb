/*
 * Feeds the static Log through outputs that cannot be written and with more lines than it keeps,
 * then reads back its records, counters and sink flags. A file sink reports a refused path through
 * its return value, but a failed write only through a later warning. Because Log and Console.Error
 * are shared static state, the console test resets them in a finally block.
 */
namespace CitySandbox.Platform.Tests.Logging;

/// <summary>A log output that fails is dropped with one warning; the game never sees an exception.</summary>
public sealed class LogOutputTests : EngineTest
{
    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("Bad file descriptor");
        public override void Write(string? value) => throw new IOException("Bad file descriptor");
        public override void WriteLine(string? value) => throw new IOException("Bad file descriptor");
    }

    [Fact]
    public void FullDisk_DropsTheFile_WithOneWarning()
    {
        // Opening this Linux device succeeds, so null comes back; it is the writes that fail, for
        // lack of space.
        Assert.Null(Log.AddFileSink("/dev/full"));
        for (int i = 0; i < 50; i++) Log.Message($"line {i}");
        Log.Flush();
        Assert.False(Log.FileSinkActive);
        Assert.Single(Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The log file /dev/full cannot be written any more"));
    }

    [Fact]
    public void ALongRun_KeepsTheMostRecentLinesInOrder_AndCountsEveryLine()
    {
        Log.ClearRecorded();
        const int lines = 45_003;
        for (int i = 0; i < lines; i++) Log.Message($"line {i}");
        var kept = Log.Recorded;
        Assert.Equal(20_000, kept.Count);
        Assert.Equal($"line {lines - 20_000}", kept[0].Text);
        Assert.Equal($"line {lines - 1}", kept[^1].Text);
        Assert.True(Log.Contains($"line {lines - 1}"));
        Assert.False(Log.Contains("line 0"));
        Assert.Equal(1, Log.CountText($"line {lines - 7}"));
        Assert.Equal(lines, Log.CountOf(LogLevel.Message));
    }

    [Fact]
    public void AFolder_IsNoLogFile()
    {
        Assert.EndsWith(" is a folder, not a file", Log.AddFileSink(Path.GetTempPath()));
        Assert.False(Log.FileSinkActive);
    }

    [Fact]
    public void ClosedStandardError_StopsTheEcho_WithOneWarning()
    {
        var before = Console.Error;
        Console.SetError(new BrokenWriter());
        try
        {
            Log.EchoToConsole = true;
            for (int i = 0; i < 20; i++) Log.Warning($"warning {i}");
            Assert.False(Log.EchoToConsole);
            Assert.True(Log.ConsoleBroken);
            Assert.Single(Lines, l => l.Text.StartsWith("Standard error cannot be written (Bad file descriptor)"));
            // The 20 warnings of the loop plus the one about standard error: losing the echo does
            // not stop the recording.
            Assert.Equal(21, Log.CountOf(LogLevel.Warning));
        }
        finally
        {
            Console.SetError(before);
            Log.EchoToConsole = false;
        }
    }
}
