using Tilevale.Engine.Testing;

namespace Tilevale.Publish.Tests;

/// <summary>
/// The game's release publishes for the tests that start or read one. A publish writes the game project's shared
/// release build folders, so they are made one at a time, each building on what the one before left there; the
/// publish with the development settings is made once, for every test that reads it. They start as soon as the game
/// is built, beside the build and the tests of the other assemblies, at the priority of the rest: raised, they held
/// up the largest assembly's build; lowered, they were starved and ended last.
/// </summary>
public static class ReleasePublish
{
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    /// <summary>The publish folders, beside the test build: a run replaces those of the run before.</summary>
    private static readonly string Root = Fresh(Path.Combine(AppContext.BaseDirectory, "release-publishes"));

    private static readonly Lazy<Task<(int Exit, string Output, string Folder)>> Development =
        new(() => Publish("dev", []), LazyThreadSafetyMode.ExecutionAndPublication);

    private static string Fresh(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>`dotnet publish src/Tilevale -c Release` with no settings named: its exit code, its output and its folder.</summary>
    public static Task<(int Exit, string Output, string Folder)> WithDevelopmentSettings() => Development.Value;

    /// <summary>A release publish with these extra arguments, into a folder of its own, after the development one.
    /// It publishes that publish's release build (--no-build): what the arguments change is what is published.</summary>
    public static async Task<(int Exit, string Output, string Folder)> With(string name, params string[] args)
    {
        await WithDevelopmentSettings();
        return await Publish(name, ["--no-build", .. args]);
    }

    private static async Task<(int Exit, string Output, string Folder)> Publish(string name, string[] args)
    {
        string folder = Path.Combine(Root, name);
        await OneAtATime.WaitAsync();
        try
        {
            var (exit, output) = await ProcessRun.RunAsync("dotnet",
                ["publish", Path.Combine(WindowRun.RepoRoot(), "src", "Tilevale"), "-c", "Release", "-o", folder, "-nologo", .. args],
                TimeSpan.FromMinutes(6), ProcessRun.WithoutNamedSettings);
            return (exit, output, folder);
        }
        finally
        {
            OneAtATime.Release();
        }
    }
}
