using System.Diagnostics;
using System.Text;
using Tilevale.Engine.Testing;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// The real game started headless as a process of its own on <c>dataFolder</c>, running until it is stopped: its
/// output (both streams) collected as it comes, and the moment it has opened (its app-open line) awaitable.
/// Disposing it kills whatever is still running.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RunningGame(string dataFolder)
    {
        Process = Process.Start(WindowRun.GameStart(["--headless", "--frames", "100000000", "--data-dir", dataFolder]))!;
        Process.OutputDataReceived += (_, e) => Line(e.Data);
        Process.ErrorDataReceived += (_, e) => Line(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>What the game has printed so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Completes once the game has opened; throws after 90 s (a loaded machine's start, not a hang).</summary>
    public Task Opened() => _opened.Task.WaitAsync(TimeSpan.FromSeconds(90));

    /// <summary>Waits at most <paramref name="seconds"/> for the process to end.</summary>
    public async Task Exited(int seconds = 20)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await Process.WaitForExitAsync(cts.Token);
    }

    private void Line(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
        if (line.Contains("Program-->AppOpen", StringComparison.Ordinal)) _opened.TrySetResult();
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
