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

    /// <summary>Runs <paramref name="body"/> on a thread of its own with a fresh flow: the switches it sets reach no other test.</summary>
    private static void OnOwnFlow(Action body)
    {
        Exception? failed = null;
        var t = new Thread(() => { try { body(); } catch (Exception e) { failed = e; } });
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        if (failed != null) throw new Xunit.Sdk.XunitException("on its own flow: " + failed);
    }

    private enum Shade { Green }

    /// <summary>Debug lines are compiled into debug builds only.</summary>
#if DEBUG
    private static int DebugCount(int inDebug, int inRelease) => inDebug;
#else
    private static int DebugCount(int inDebug, int inRelease) => inRelease;
#endif

    [Fact]
    public void AReleaseLoggerWritesNoInfoLineAndAllocatesNothingWhileWarningsAndErrorsReachTheFile()
    {
        string path = Path.Combine(Path.GetTempPath(), "tilevale-log-" + Guid.NewGuid().ToString("N") + ".txt");
        var file = new StreamWriter(path) { AutoFlush = true };
        var sink = new ConsoleLogSink(file);
        Log.AddSink(sink);
        string token = Guid.NewGuid().ToString("N");
        try
        {
            OnOwnFlow(() =>
            {
                Log.InfoEnabled = false; // as a release build starts
                int evaluated = 0;
                int Evaluate() => ++evaluated;
                var tile = new object();
                double rate = 0.25;
                void Tap(int i)
                {
                    Log.Info($"<color=green>MatchTile-->OnSelectCard</color> {token} {i} {tile} {rate} {Shade.Green} {Evaluate()}");
                    Log.Info(System.Globalization.CultureInfo.InvariantCulture, $"<color=green>A-->B</color> {token} {rate:F2} {i,5}");
                    Log.Debug($"<color=green>A-->B</color> {token} {i} {Evaluate()}");
                }
                Tap(0); // the first call loads what it uses
                // The runtime may allocate on the thread now and then while it recompiles a hot method; a line built
                // per call would allocate in every round, so the quietest of a few rounds is what the logger costs.
                long allocated = long.MaxValue;
                for (int round = 0; round < 5 && allocated > 0; round++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 1; i <= 10_000; i++) Tap(i);
                    allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                }
                Log.Warn("<color=yellow>A-->B</color> warned " + token);
                Log.Error("<color=red>A-->B</color> failed " + token);

                Assert.Equal(0, allocated);
                Assert.Equal(0, evaluated); // the holes are not even evaluated

                // A capture still hears every level, so what a test reads is the same in every build.
                using var cap = Log.Capture();
                Tap(-1);
                Assert.Equal(DebugCount(inDebug: 3, inRelease: 2), cap.Lines.Count);
                Assert.All(cap.Lines, l => Assert.Contains(token, l));
            });
        }
        finally
        {
            Log.RemoveSink(sink);
            file.Dispose();
        }
        var mine = File.ReadAllLines(path).Where(l => l.Contains(token, StringComparison.Ordinal)).ToList();
        File.Delete(path);
        Assert.Equal(["[warn] A-->B warned " + token, "[error] A-->B failed " + token], mine);
    }

    [Fact]
    public void AnInterpolatedLineReadsAsTheJoinedLineDid()
    {
        OnOwnFlow(() =>
        {
            Log.InfoEnabled = true;
            // a culture of its own, so a line formatted with the wrong one reads differently
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            object? none = null;
            string? missing = null;
            double half = 0.5;
            using var cap = Log.Capture();
            Log.Info($"<color=green>A-->B</color> {3} {true} {half} {Shade.Green} {none}{missing} x");
            Log.Info(System.Globalization.CultureInfo.InvariantCulture, $"<color=green>A-->B</color> {half:F2} {7,4}");
            Log.Debug($"{{braces}} {half:F1}");
            // each as the same line joined with "+" read
            string[] expected =
            [
                "<color=green>A-->B</color> " + 3 + " " + true + " " + half + " " + Shade.Green + " " + none + missing + " x",
                "<color=green>A-->B</color> " + half.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "    7",
                "{braces} " + half.ToString("F1"),
            ];
#if DEBUG
            Assert.Equal(expected, cap.Lines);
            Assert.Equal([LogLevel.Info, LogLevel.Info, LogLevel.Debug], cap.Entries.Select(e => e.Level));
#else
            Assert.Equal(expected[..2], cap.Lines);
#endif
        });
    }

    [Fact]
    public void TheInfoSwitchIsTheFlowsOwnAndTheStartArgumentTurnsItOn()
    {
        // Two flows side by side, one off and one on: neither silences nor wakes the other's sinks, and the
        // captures of both hear every line.
        string token = Guid.NewGuid().ToString("N");
        var written = new List<string>();
        Log.Sink sink = (_, line) => { if (line.Contains(token, StringComparison.Ordinal)) lock (written) written.Add(line); };
        Log.AddSink(sink);
        var heard = new int[2];
        try
        {
            using var meet = new Barrier(2);
            var flows = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                Log.InfoEnabled = i == 1;
                meet.SignalAndWait();
                using var cap = Log.Capture();
                Log.Info($"{token} {i} line");
                Log.Info($"{token} {i} plain");
                Log.Write(LogLevel.Info, $"{token} {i} written");
                Log.Notice($"{token} {i} what the run is"); // written either way
                heard[i] = cap.Lines.Count;
            })).ToList();
            using (ExecutionContext.SuppressFlow()) flows.ForEach(t => t.Start());
            flows.ForEach(t => t.Join());
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal([4, 4], heard);
        Assert.Equal(1, written.Count(l => l.Contains(token + " 0 ", StringComparison.Ordinal)));
        Assert.Equal(4, written.Count(l => l.Contains(token + " 1 ", StringComparison.Ordinal)));

        OnOwnFlow(() =>
        {
            Log.InfoEnabled = false; // a release build
            string[] args = ["--screen", "HomePage", Log.InfoArgument];
            Log.TakeArguments(ref args);
            Assert.Equal(["--screen", "HomePage"], args);
            Assert.True(Log.InfoEnabled);
        });
    }
}
