/*
 * Checks how AvatarLogic numbers avatars, keeps the player's name and draws names and avatars for
 * simulated players, and also reads the shipped nickname files. The identity tests change things
 * through the logic and then look at AvatarData or its save file, so they cover what is shown as
 * well as what is stored. Tests that draw names first call Names, which puts a small table and a
 * translation in static places. The draws are random, so they are repeated many times and checked
 * for properties rather than exact values.
 */
using Tilevale.App;
using Tilevale.Data.Tables;
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

/// <summary>The player's own identity and the random ones of simulated players.</summary>
public sealed class AvatarTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private readonly TableTestKit _tables = new();
    private readonly AvatarLogic _logic = new();

    public void Dispose()
    {
        _tables.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Registers a table of count rows: the row for 12 holds the term "nick_12", and Translate cuts
    /// its first five characters, so it reads "Name 12". Both places are static and the draws read
    /// them, so this has to run before the first draw.
    /// </summary>
    private void Names(int count)
    {
        var table = new NickNameTable("NickName");
        table.CreateTable(TableTestKit.Encipher("Id\tnickName\n" + string.Join("\n", Enumerable.Range(1, count).Select(i => i + "\tnick_" + i)) + "\n"));
        GameTable.tableDic[typeof(NickNameTable)] = table;
        TableSources.Translate = term => "Name " + term["nick_".Length..];
    }

    /// <summary>
    /// Numbers above 28 start again at 1: 29 and 57 lie 28 and 56 steps past 1 and give 1, while 30
    /// gives 2. Zero and negatives do not wrap backwards; they give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(28, 28)]
    [InlineData(29, 1)]
    [InlineData(57, 1)]
    [InlineData(30, 2)]
    public void AvatarIndicesWrapIntoOneToTwentyEight(int index, int shown)
    {
        Assert.Equal(shown, _logic.GetAvatarNumber(index));
        Assert.Equal("rank/avatar" + shown, _logic.GetAvatarPath(index));
    }

    [Fact]
    public void TheOwnNameIsTheChosenOneElseYou_AndAChangeAlwaysSaves()
    {
        var data = _save.Data.AvatarData;
        Assert.Equal("YOU", _logic.getAvatarName());
        string file = _save.FilePath(nameof(AvatarData));
        Assert.False(File.Exists(file));
        // An empty name with index 0 still counts as a change: the file appears, the name stays
        // empty and the index is stored as 1.
        _logic.ChangeNickNameAndAvatarIndex("", 0);
        Assert.True(File.Exists(file));
        Assert.Equal("", data.AvatarName);
        Assert.Equal(1, data.AvatarIndex);

        _logic.ChangeNickNameAndAvatarIndex("Wren", 12);
        // The reads below come after a new session, so the name and index must have outlived the
        // old one.
        _save.NewSession();
        Assert.Equal("Wren", _logic.getAvatarName());
        Assert.Equal(12, _logic.getAvatarIndex());
    }

    // Names in their normal form: no invisible, control or direction characters, look-alike forms of letters made
    // the letters, spaces made one; nothing visible left keeps the name there was.
    [Theory]
    [InlineData("Wren", "Wren")]
    [InlineData("  Wren  Ash ", "Wren Ash")]
    [InlineData("Wr\u200Ben", "Wren")]
    [InlineData("\u202EnerW", "nerW")]
    [InlineData("\u2066Wren\u2069\u200F", "Wren")]
    [InlineData("\uFF37\uFF52\uFF45\uFF4E", "Wren")]
    [InlineData("Wren\tA\nB", "Wren A B")]
    [InlineData("\u3164Wren\u115F", "Wren")]
    [InlineData("Caf\u0065\u0301", "Caf\u00E9")]
    [InlineData("\uD83D\uDE00 Joy", "\uD83D\uDE00 Joy")]
    [InlineData("ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNO")]
    [InlineData("\u200B\u200D\u00AD ", "Ash")]
    public void ANameIsKeptAndShownInItsNormalForm(string typed, string kept)
    {
        // Ash is the name to fall back on: the last row has nothing visible in it, so Ash must
        // stay. The row of 17 letters shows the length limit, cut after the 15th.
        _logic.ChangeNickNameAndAvatarIndex("Ash", 3);
        _logic.ChangeNickNameAndAvatarIndex(typed, 0);
        Assert.Equal(kept, _save.Data.AvatarData.AvatarName);
        Assert.Equal(kept, _logic.getAvatarName());
    }

    [Fact]
    public void ANameSavedBeforeTheNormalFormIsShownInItAndKeptAsItIs()
    {
        // setName stores the text as given, without the clean-up ChangeNickNameAndAvatarIndex
        // does. Reading it must clean the result without writing it back.
        _save.Data.AvatarData.setName("\u202EWren\u200B");
        Assert.Equal("Wren", _logic.getAvatarName());
        Assert.Equal("\u202EWren\u200B", _save.Data.AvatarData.AvatarName);
        // Half a character (a lone surrogate) is no character.
        Assert.Equal("Wren", DisplayNames.Normal("W\uD800re\uDC00n"));
    }

    private static List<RankItemData> Rows(params (string name, int avatar)[] rows) =>
        rows.Select(r => new RankItemData { PlayerName = r.name, AvatarImageIndex = r.avatar }).ToList();

    [Fact]
    public void AnAvatarFiveRowsCarryIsNeverDrawn_FourStillCanBe()
    {
        var five = Rows(Enumerable.Repeat(("a", 3), 5).ToArray());
        var four = Rows(Enumerable.Repeat(("a", 3), 4).ToArray());
        // Drawn evenly, 2000 tries over 27 values have practically no chance of missing one, so a
        // count of 27 shows that 3 alone is left out.
        var drawn = Enumerable.Range(0, 2000).Select(_ => _logic.GetRandomAvatarIndex(five)).ToHashSet();
        Assert.DoesNotContain(3, drawn);
        Assert.Equal(27, drawn.Count);
        Assert.Contains(3, Enumerable.Range(0, 2000).Select(_ => _logic.GetRandomAvatarIndex(four)));
        Assert.All(Enumerable.Range(0, 500).Select(_ => _logic.GetRandomAvatarIndex(null)), n => Assert.InRange(n, 1, 28));
    }

    [Fact]
    public void WithAListANameTheRowsAlreadyCarryIsNotDrawnAgain()
    {
        Names(1000);
        // These rows hold 60 of the 1000 names. A draw that ignored them would hit a taken name
        // about 18 times in 300 tries.
        var rows = Rows(Enumerable.Range(1, 60).Select(i => ("Name " + i, 1)).ToArray());
        for (int i = 0; i < 300; i++)
        {
            string name = _logic.GetRandomNickName(rows);
            Assert.StartsWith("Name ", name);
            Assert.DoesNotContain(rows, r => r.PlayerName == name);
        }
        Assert.StartsWith("Name ", _logic.GetRandomNickName(null));
    }

    [Fact]
    public void AGroupsNamesDoNotRepeatWhileTheTableHasFreeOnes()
    {
        Names(5);
        var taken = new HashSet<string>();
        // The test never fills taken, so GetUnusedNickName has to add what it draws for five draws
        // from five rows to differ. ToList runs them here, before the sixth draw.
        var drawn = Enumerable.Range(0, 5).Select(_ => _logic.GetUnusedNickName(taken)).ToList();
        Assert.Equal(5, drawn.Distinct().Count());
        // With every name taken a sixth racer still gets one.
        Assert.StartsWith("Name ", _logic.GetUnusedNickName(taken));
    }

    [Fact]
    public void TheShippedNicknamesAreAFewHundredDistinctEnglishNames()
    {
        var dir = Path.Combine(RepoPaths.TableSources, "0");
        var terms = File.ReadAllLines(Path.Combine(dir, "NickName.tsv")).Skip(1).Select(l => l.Split('\t')[1]).ToList();
        var english = File.ReadAllLines(Path.Combine(RepoPaths.Root, "content", "localisation", "English.tsv"))
            .Select(l => l.Split('\t')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        // A term without an English line throws here, so a missing translation fails the test too.
        var names = terms.Select(t => english["Table/" + t]).ToList();
        Assert.InRange(names.Count, 200, 1000);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches("^[A-Z][a-z]+$", n));
    }
}
