/*
 * Feeds command-line arguments to the choice of data folder and checks whether a throw-away folder
 * comes back or null, which leaves the run on the user's own. A named screen gets one, unless it
 * is the game screen or a level launch is given, as the two GameUI-style rows show.
 */
using Tilevale.Board;
using Tilevale.Engine.Host;

namespace Tilevale.Tests.AppShell;

/// <summary>A screen opened on its own writes sample records: it must never land in the user's data folder.</summary>
public class ScreenSampleDataTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string[], bool, bool> Cases => new()
    {
        // arguments, a level launch, gets a throw-away folder
        { ["--screen", "CardAlbum"], false, true },
        { ["--screen", "DecorPageFurnished", "--frames", "30"], false, true },
        { [], false, false },
        { ["--screen", Program.GameScreenName], false, false },
        { ["--screen", "GameUI"], true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenSamplesRunOnAThrowAwayFolderAndTheGameOnTheUsersOwn(string[] args, bool levelLaunch, bool throwAway)
    {
        var options = HostOptions.Parse(args);
        string? folder = Program.ScreenSampleDataFolder(options, levelLaunch ? new LevelLaunch(3, false) : null);
        try
        {
            Assert.Equal(throwAway, folder != null);
            // Null was already matched against the expected value above, so the rows without a
            // folder end here.
            if (folder == null) return;
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            Assert.NotEqual(Path.GetFullPath(Tilevale.Framework.DataFolder.Path), Path.GetFullPath(folder));
        }
        finally
        {
            // The call has created the folder on disk, so the test must delete it, even after a
            // failed assertion.
            if (folder != null) Directory.Delete(folder, true);
        }
    }
}
