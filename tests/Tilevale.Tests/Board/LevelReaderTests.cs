/*
 * Exercises the path of a level from packaged file to data object: file name, zipped bundle,
 * encoded text, JSON. The main test builds a small bundle in a temporary folder, points the
 * reader's static folder setting at it, then calls init before ReadLevel. As the reader's state is
 * static, Dispose has to put it back for other tests.
 */
using System.IO.Compression;
using Tilevale.Board;
using Tilevale.Framework;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Board;

public class LevelReaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this fixture is set up first; Dispose releases
    /// it last.
    /// </summary>
    private readonly GameRunFixture _run = new();

    private readonly TableTestKit _kit = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The cached bundle is dropped before its folder is deleted, so no later test reads from a
        // folder that is gone.
        LevelReader.clearBundle();
        LevelReader.PackagedDataFolder = AppContext.BaseDirectory;
        _kit.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    [Theory]
    [InlineData(7, "Level0007.txt")]
    [InlineData(12345, "Level12345.txt")]
    public void FileNamesArePaddedToFourDigits(int level, string name) => Assert.Equal(name, LevelReader.FileName(level));

    [Fact]
    public void ReadsALevelFromTheBundleWithTheSettingsKey()
    {
        // Step2, the limit fields and quietfitId are left out on purpose, and an unknown key is
        // added: reading must fill defaults and ignore the extra.
        const string json = "{\"ID\":7,\"Level\":7,\"Step1\":{\"UpList\":[{\"ID\":0,\"AllTiles\":[{\"Layer\":0,\"X\":2,\"Y\":4,\"Type\":5,\"Direction\":-1}]}]," +
                            "\"DownList\":[{\"X\":1,\"Y\":1,\"Blocks\":1,\"Direction\":2,\"AllTiles\":[{\"Layer\":0,\"X\":1,\"Y\":1,\"Type\":6,\"Direction\":2}]}]," +
                            "\"tileTypeList\":[5,6],\"typeCountDic\":{\"5\":1,\"6\":1},\"totalTileCount\":2},\"unknown\":1}";
        Directory.CreateDirectory(Path.Combine(_dir, LevelReader.basePath));
        // The stacked usings close the writer, then the archive. The zip's directory is written
        // only at that last step, so init must come after it.
        using (var zip = ZipFile.Open(Path.Combine(_dir, LevelReader.basePath, "levels"), ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("Assets/AssetsEncryptLevels/OldLevel/Level0007.txt").Open()))
            w.Write(LevelReader.Encode(json, AppConfig.Keys.Level));
        LevelReader.PackagedDataFolder = _dir;
        LevelReader.init();
        var first = LevelReader.levelBundle;
        LevelReader.init();
        // A second init keeps the loaded bundle instead of building another.
        Assert.Same(first, LevelReader.levelBundle);

        var d = LevelReader.ReadLevel(7);
        // Empty text and -1 are what absent fields read as.
        Assert.Equal((7, 7, "", -1, -1), (d.ID, d.Level, d.quietfitId, d.limitTime, d.duration));
        Assert.Equal(5, d.Step1.UpList[0].AllTiles[0].Type);
        Assert.Equal(Direction.Left, d.Step1.DownList[0].AllTiles[0].Direction);
        Assert.Equal(1, d.Step1.typeCountDic[6]);
        Assert.Empty(d.Step2.UpList);

        Assert.ThrowsAny<Exception>(() => LevelReader.ReadLevel(8)); // missing entry
    }

    [Fact]
    public void AWrongKeyOrDamagedTextFails()
    {
        string file = LevelReader.Encode("{}", new string('a', 32));
        Assert.ThrowsAny<Exception>(() => LevelReader.Decode(file, new string('b', 32)));
        Assert.ThrowsAny<Exception>(() => LevelReader.Decode("not base64!", new string('a', 32)));
        // The right key still decodes the same text, which shows that the first failure came from
        // the key alone.
        Assert.Equal("{}", LevelReader.Decode(file, new string('a', 32)));
    }
}
