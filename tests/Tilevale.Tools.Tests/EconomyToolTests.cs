using SkiaSharp;
using Tilevale.Tools.Economy;

namespace Tilevale.Tools.Tests;

/// <summary>The coin flow of the shipped tables for a player who does not pay, and the notes written from it.</summary>
public sealed class EconomyToolTests : IDisposable
{
    private readonly ToolRun _run = new();

    public void Dispose() => _run.Dispose();

    private static string Tables => Path.Combine(RepoArt.Root, "content", "tables", "0");

    [Fact]
    public void APlayerWhoDoesNotPayAffordsAContinueOrABoosterEveryFewLevels()
    {
        var m = EconomyModel.Build(Tables);
        Assert.Equal(30, m.Chapters.Count);
        Assert.All(m.Chapters, c => Assert.Equal(m.ChapterChest, c.Chest));
        foreach (var (from, to) in new[] { (1, 5), (6, 15), (16, 30) })
        {
            Assert.True(m.LevelsPerContinue(from, to) <= 10, $"chapters {from}-{to}: a continue every {m.LevelsPerContinue(from, to):F1} levels");
            Assert.True(m.LevelsPerBooster(from, to) <= 4, $"chapters {from}-{to}: a booster every {m.LevelsPerBooster(from, to):F1} levels");
        }
        // Every room pays at least 25 coins for each star it costs, so dearer rooms are worth waiting for.
        Assert.All(m.Rooms, r => Assert.True(r.Coins >= 25 * r.Price, $"{r.Name}: {r.Coins} coins for {r.Price} stars"));
        // The first room comes with the game's first room, then the unlock order follows the table.
        Assert.Equal(Tilevale.Framework.GameConfig.Decor.DefaultRoomID, m.Rooms[0].Id);
        Assert.Equal(m.Rooms.Count, m.Rooms.Select(r => r.Id).Distinct().Count());
    }

    [Fact]
    public void TheNotesInTheRepositoryAreWhatTheToolWrites()
    {
        var m = EconomyModel.Build(Tables);
        string written = File.ReadAllText(Path.Combine(RepoArt.Root, "content", "ECONOMY.md"));
        Assert.Equal(EconomyCommand.Markdown(m).ReplaceLineEndings(), written.ReplaceLineEndings());

        string png = Path.Combine(Path.GetTempPath(), "tv-economy-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            EconomyPlot.Write(m, png, Path.Combine(RepoArt.Fonts, "game.ttf"));
            using var bitmap = SKBitmap.Decode(png);
            Assert.Equal((1800, 800), (bitmap.Width, bitmap.Height));
        }
        finally
        {
            File.Delete(png);
        }
        Assert.True(File.Exists(Path.Combine(RepoArt.Root, "content", "economy.png")));
    }
}
