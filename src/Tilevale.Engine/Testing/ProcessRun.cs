using System.Diagnostics;
using System.Globalization;

namespace Tilevale.Engine.Testing;

/// <summary>
/// Runs a program to its end for a test and gives back its exit code and everything it wrote (standard output,
/// then standard error). A run that outlives its time-out has its whole process tree killed, and the test is
/// told so with a <see cref="TimeoutException"/> rather than left waiting.
/// </summary>
public static class ProcessRun
{
    /// <param name="prepare">Changes the start before it is made (its environment, for one).</param>
    public static async Task<(int Exit, string Output)> RunAsync(string file, IEnumerable<string> args, TimeSpan timeout,
        Action<ProcessStartInfo>? prepare = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        WithNeutralSystemLanguage(psi);
        prepare?.Invoke(psi);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not end within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>A build of the game (its dll) run headless for <paramref name="frames"/> frames with a data folder
    /// of its own and the settings beside it: the settings file named to the test process is not passed on.</summary>
    public static Task<(int Exit, string Output)> HeadlessGameAsync(string dll, string dataDir, int frames = 300) =>
        RunAsync("dotnet", [dll, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir],
            TimeSpan.FromSeconds(240), WithoutNamedSettings);

    /// <summary>
    /// The program sees a system without a language of its own (the C locale), so a game started for a test shows
    /// English on its first start whatever language the machine running the tests is set to. A test of another
    /// language sets it after this.
    /// </summary>
    public static void WithNeutralSystemLanguage(ProcessStartInfo start)
    {
        foreach (var name in new[] { "LANG", "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) start.Environment.Remove(name);
        start.Environment["LANG"] = "C.UTF-8";
    }

    /// <summary>The start takes the settings beside the game, not a file named in the test process's environment.</summary>
    public static void WithoutNamedSettings(ProcessStartInfo start) => start.Environment.Remove("TILEVALE_SETTINGS");
}
