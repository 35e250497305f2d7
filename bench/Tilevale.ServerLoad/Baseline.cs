using System.Diagnostics;

namespace Tilevale.ServerLoad;

/// <summary>
/// The server of another revision of this repository, to measure beside this build: the revision is checked out
/// in a throw-away git worktree (detached, under the run's temporary folder), its local server built in Release
/// there, and the worktree removed again at the end of the run.
/// </summary>
internal sealed class Baseline : IAsyncDisposable
{
    private readonly string repository, worktree;

    private Baseline(string repository, string worktree, string name, string serverDll)
    {
        this.repository = repository;
        this.worktree = worktree;
        Name = name;
        ServerDll = serverDll;
    }

    /// <summary>The revision's short commit id, as the figures name it.</summary>
    public string Name { get; }

    public string ServerDll { get; }

    public static async Task<Baseline> Make(string revision, string folder)
    {
        // The repository the tool was built in (its output lies inside it).
        string repository = (await Run("git", AppContext.BaseDirectory, "rev-parse", "--show-toplevel")).Trim();
        // Named by the caller, looked up as a commit only: "--end-of-options" keeps it from being read as an option.
        string commit = (await Run("git", repository, "rev-parse", "--verify", "--end-of-options", revision + "^{commit}")).Trim();
        string worktree = Path.Combine(folder, "baseline-" + commit[..8]);
        Console.WriteLine($"-- building the server of {revision} ({commit[..8]}) in a throw-away worktree {worktree}");
        await Run("git", repository, "worktree", "add", "--detach", worktree, commit);
        var made = new Baseline(repository, worktree, commit[..8], "");
        try
        {
            string project = Path.Combine(worktree, "tools", "Tilevale.LocalServer", "Tilevale.LocalServer.csproj");
            await Run("dotnet", worktree, "build", project, "-c", "Release", "-nologo", "-v", "q");
            string dll = Path.Combine(worktree, "tools", "Tilevale.LocalServer", "bin", "Release", "net10.0", "Tilevale.LocalServer.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"the build of {revision} left no {dll}");
            return new Baseline(repository, worktree, commit[..8], dll);
        }
        catch
        {
            await made.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Run("git", repository, "worktree", "remove", "--force", worktree);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"the throw-away worktree {worktree} was not removed: {e.Message}");
        }
    }

    // Runs a program with its arguments as given (no shell) and gives its output; a failure says what it printed.
    private static async Task<string> Run(string program, string directory, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} could not be started");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {(await errors).Trim()} {(await output).Trim()}");
        return await output;
    }
}
