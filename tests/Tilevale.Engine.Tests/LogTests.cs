namespace Tilevale.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData("<color=green>GameStart-->Start</color> started", "GameStart-->Start started")]
    [InlineData("<color=#ff0000>A</color> <b>b</b> <size=30>c</size>", "A b c")]
    [InlineData("a < b and x > y", "a < b and x > y")]
    [InlineData("plain", "plain")]
    public void StripTagsRemovesOnlyRichTextTags(string line, string plain) => Assert.Equal(plain, Log.StripTags(line));

    [Fact]
    public void ConsoleSinkWritesPlainLinesWithLevel()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output);
        Log.AddSink(sink);
        try
        {
            Log.Warn("<color=yellow>Shop-->Buy</color> slow");
        }
        finally { Log.RemoveSink(sink); }
        Assert.Contains("[warn] Shop-->Buy slow", output.ToString());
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
}
