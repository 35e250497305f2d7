namespace Tilevale.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData("<color=green>GameStart-->Start</color> started", "GameStart-->Start started")]
    [InlineData("<color=#ff0000>A</color> <b>b</b> <size=30>c</size>", "A b c")]
    [InlineData("a < b and x > y", "a < b and x > y")]
    [InlineData("plain", "plain")]
    [InlineData("<COLOR=red>x</Color><i>y</i><u>z</u><s>w</s><link=shop>go</link>", "xyzwgo")]
    [InlineData("<bold>kept</bold> <sizes>kept</sizes> <b", "<bold>kept</bold> <sizes>kept</sizes> <b")]
    [InlineData("<size=40 no end", "<size=40 no end")]
    [InlineData("<<b>x</b>>", "<x>")]
    [InlineData("", "")]
    public void StripTagsRemovesOnlyRichTextTags(string line, string plain) => Assert.Equal(plain, Log.StripTags(line));

    [Fact]
    public void ConsoleSinkWritesPlainLinesWithLevel()
    {
        // The sink is driven directly: added to the shared logger it would also receive the lines of tests
        // running in parallel, some of them still being written while this one reads its output.
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output);
        sink.Write(LogLevel.Warn, "<color=yellow>Shop-->Buy</color> slow");
        Assert.Equal("[warn] Shop-->Buy slow" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void CaptureSeesOnlyItsOwnFlowAndDebugOnlyInDebugBuilds()
    {
        using var cap = Log.Capture();
        var other = new Thread(() => Log.Info("from another flow"));
        using (ExecutionContext.SuppressFlow()) other.Start();     // an unrelated flow, like a parallel test
        other.Join();
        Log.Info("<color=green>A-->B</color> one");
        Log.Debug("verbose");
        Assert.Equal("<color=green>A-->B</color> one", cap.Lines[0]);
        Assert.DoesNotContain("from another flow", cap.PlainLines);
#if DEBUG
        Assert.Equal(2, cap.Lines.Count);
#else
        Assert.Single(cap.Lines);
#endif
    }

    [Fact]
    public void HasOutputWhileTheFlowIsCapturedOrASinkListens()
    {
        Log.ConsoleEnabled = false;
        static bool OnAnotherFlow()
        {
            bool heard = true;
            var t = new Thread(() => heard = Log.HasOutput);
            using (ExecutionContext.SuppressFlow()) t.Start();
            t.Join();
            return heard;
        }
        Assert.False(OnAnotherFlow());
        using (Log.Capture())
        {
            Assert.True(Log.HasOutput);
            Assert.False(OnAnotherFlow());
        }
        var sink = new ConsoleLogSink(TextWriter.Null);
        Log.AddSink(sink);
        try { Assert.True(OnAnotherFlow()); }
        finally { Log.RemoveSink(sink); }
        Assert.False(OnAnotherFlow());
    }
}
