/*
 * Checks how records are saved to and loaded from encrypted files: the file format, the order of
 * the hooks, and what a load does with a damaged, missing, older or foreign file. Each
 * StorageTests instance points DataFolder at its own temporary folder, sets the storage key and
 * captures the log. The tests then save through the record, alter the file by hand where needed,
 * and read it back through Loaded. SampleRecord reports its hooks and loading state, so the tests
 * can see the order of events inside a load. A separate class covers how the default data folder
 * is chosen, since it changes an environment variable.
 */
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

public sealed class SampleRecord : Storage
{
    /// <summary>The record's hooks as they ran in this test's run (tests of records run side by side).</summary>
    public static List<string> Hooks => GameContext.Current.Get<HookLog>().Lines;

    private sealed class HookLog
    {
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// Version and coins must stay the first two members, because a test compares the start of the
    /// written JSON with them.
    /// </summary>
    public int Version = 3;
    /// <summary>
    /// The tests take 200 as the sign that a record kept its defaults, so saved samples use other
    /// numbers wherever the two must be told apart.
    /// </summary>
    public int coins = 200;
    public string name = "player";
    public List<int> levels = new() { 1 };
    public Dictionary<string, int> counts = new();
    public DateTime seen = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    public Nested inner = new();
    [System.Text.Json.Serialization.JsonIgnore] public bool loadingSeenInside;
    [System.Text.Json.Serialization.JsonIgnore] public bool otherLoadingSeenInside;

    public class Nested
    {
        public float speed = 1.5f;
    }

    // A saved member of its own name: two members whose names differ only in case are one member to the reader.
    public int Purse
    {
        get => coins;
        // The reader calls this setter in the middle of a load, which is the moment to ask whether
        // this record, and one of another name, counts as being loaded. The flags it sets are not
        // saved, so they tell only of the current object.
        set
        {
            coins = value;
            if (IsLoading()) loadingSeenInside = true;
            if (new OtherRecord().IsLoading()) otherLoadingSeenInside = true;
        }
    }

    public override string GetName() => nameof(SampleRecord);
    /// <summary>
    /// The hooks note coins as they find it, so the log shows whether they ran before or after the
    /// file's values were filled in.
    /// </summary>
    public override void BeforeLoad() => Hooks.Add("before " + coins);
    public override void AfterLoad()
    {
        Hooks.Add("after " + coins);
        // A saved name of "explode" makes the hook fail after the members have been read, as a
        // failing migration would.
        if (name == "explode") throw new InvalidOperationException("migration failed");
    }
    public override void AfterSave() => Hooks.Add("saved");
}

public sealed class ResettableRecord : Storage
{
    public int coins = 200;
    [System.Text.Json.Serialization.JsonIgnore] public bool WasReset;
    public override string GetName() => nameof(ResettableRecord);
    /// <summary>
    /// Lets a test see that the load found no usable copy and fell back to the defaults.
    /// </summary>
    public override void OnResetAfterDamage() => WasReset = true;
}

public sealed class OtherRecord : Storage
{
    public override string GetName() => nameof(OtherRecord);
}

public sealed class StorageTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    private readonly TestSettings _settings = new();
    /// <summary>
    /// The random part keeps test instances out of each other's files. Dispose deletes the parent
    /// folder, so the nested one goes with it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-store-" + Guid.NewGuid().ToString("N"), "nested");
    private readonly List<(LogLevel level, string line)> _log = new();
    /// <summary>
    /// Kept in a field because Dispose has to hand TestLog.Stop the same delegate that was passed
    /// to Listen.
    /// </summary>
    private readonly Log.Sink _sink;

    public StorageTests()
    {
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        SampleRecord.Hooks.Clear();
        _sink = (l, s) => { lock (_log) _log.Add((l, Log.StripTags(s))); };
        TestLog.Listen(_sink);
    }

    public void Dispose()
    {
        TestLog.Stop(_sink);
        // Cleared here too, so that a test which fails before its own reset leaves no throwing
        // hook behind for the next one.
        StorageHelp.BeforeReplace = null;
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        _run.Dispose();
        var root = Path.GetDirectoryName(_dir)!;
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    private string FilePath => Path.Combine(_dir, "SampleRecord.dat");
    /// <summary>
    /// Evaluated anew at each use, so it covers the lines logged up to that moment and is empty
    /// again after _log.Clear().
    /// </summary>
    private IEnumerable<string> Errors => _log.Where(l => l.level == LogLevel.Error).Select(l => l.line);

    private static SampleRecord Loaded()
    {
        // Starts from a new record, so a member that still has its default afterwards was not read
        // from the file. Load takes the record by ref and may put another object in its place.
        var r = new SampleRecord();
        StorageHelp.Load(ref r);
        return r;
    }

    [Fact]
    public void FirstStartKeepsDefaultsWithoutHooksOrErrors()
    {
        // No file exists yet: that is a normal start, not a failed load, so neither BeforeLoad nor
        // AfterLoad runs.
        var r = Loaded();
        Assert.Equal(200, r.coins);
        Assert.Empty(SampleRecord.Hooks);
        Assert.Empty(Errors);
        Assert.Equal("", Storage.LoadingName);
    }

    [Fact]
    public void SaveThenLoadRoundTripsEveryMemberAndRunsHooksInOrder()
    {
        var r = new SampleRecord { coins = 1234, name = "Zoë ✓", levels = [3, 4], counts = { ["a"] = 1 } };
        r.inner.speed = 2.25f;
        r.Save();
        // No waiting is needed here: the hook has run and the file is in place when Save returns.
        Assert.Equal(["saved"], SampleRecord.Hooks);
        Assert.True(File.Exists(FilePath));
        Assert.Equal(StorageHelp.GetDataFilePath(r), FilePath);

        var back = Loaded();
        // "before 200" shows the default of the new object and "after 1234" the number from the
        // file, so the two hooks enclose the reading.
        Assert.Equal(["saved", "before 200", "after 1234"], SampleRecord.Hooks);
        // Comparing the whole JSON covers each saved member at once, including ones added to the
        // record later.
        Assert.Equal(JsonUtil.Text(r.GetJson()), JsonUtil.Text(back.GetJson()));
        Assert.Equal(r.seen, back.seen);
        Assert.Equal("", Storage.LoadingName);
        Assert.False(Directory.EnumerateFiles(_dir, "*" + StorageHelp.TempSuffix).Any());
    }

    [Fact]
    public void FileIsOneBase64LineOfTheCompactJsonUnderTheStorageKey()
    {
        new SampleRecord { coins = 7 }.Save();
        byte[] raw = File.ReadAllBytes(FilePath);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the writer must leave out.
        Assert.NotEqual(0xEF, raw[0]);
        string text = System.Text.Encoding.UTF8.GetString(raw);
        Assert.DoesNotContain("\n", text);
        string json = SecurityUtil.Decrypt(text, TestSettings.StorageKey, TestSettings.Iv);
        // Only the start is compared, because further members and the checksum follow.
        Assert.StartsWith("{\"Version\":3,\"coins\":7,", json);
        Assert.DoesNotContain("$type", json);
    }

    [Fact]
    public void LoadDoesNotLogTheRecordsContent()
    {
        new SampleRecord { name = "secret-player-id" }.Save();
        Loaded();
        Assert.DoesNotContain(_log, l => l.line.Contains("secret-player-id"));
        Assert.Contains(_log, l => l.line.Contains("SampleRecord"));
    }

    [Fact]
    public void IsLoadingIsTrueOnlyForTheRecordBeingRead()
    {
        new SampleRecord().Save();
        var back = Loaded();
        // The first two flags were taken in the Purse setter during the load; the last check asks
        // again once the load is over.
        Assert.True(back.loadingSeenInside);
        Assert.False(back.otherLoadingSeenInside);
        Assert.False(back.IsLoading());
    }

    /// <summary>
    /// The rows fail at different stages: text that is not Base64, Base64 that does not decrypt to
    /// a record, an empty file, JSON that breaks off, and JSON that is valid but holds no object.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("")]
    [InlineData("json:[1,2")]
    [InlineData("json:null")]
    public void UnreadableFileIsKeptAsideAndDefaultsStay(string content)
    {
        Directory.CreateDirectory(_dir);
        // The "json:" prefix marks rows whose rest is encrypted under the right key, so that
        // decryption succeeds and only the JSON is at fault.
        if (content.StartsWith("json:"))
            content = SecurityUtil.Encrypt(content[5..], TestSettings.StorageKey, TestSettings.Iv);
        File.WriteAllText(FilePath, content);

        var r = Loaded();
        Assert.Equal(200, r.coins);
        Assert.Equal("", Storage.LoadingName);
        Assert.Contains(Errors, e => e.StartsWith("DataMng Load Fail: ", StringComparison.Ordinal) && e.EndsWith(",FileName:SampleRecord"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));

        // Saving afterwards never touches what was kept.
        r.Save();
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Equal(200, Loaded().coins);
    }

    [Fact]
    public void SecondBadFileDoesNotReplaceTheFirstKeptOne()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "first!");
        Loaded();
        File.WriteAllText(FilePath, "second!");
        Loaded();
        Assert.Equal("first!", File.ReadAllText(FilePath + ".bad"));
        // The first kept file has the plain ".bad" name. The second gets one more part between
        // ".dat" and ".bad", and only such a name fits this pattern.
        Assert.Single(Directory.GetFiles(_dir, "SampleRecord.dat.*.bad"), f => File.ReadAllText(f) == "second!");
    }

    [Fact]
    public void WrongKeyFailsTheLoadAndKeepsTheFile()
    {
        new SampleRecord { coins = 5 }.Save();
        // Sixteen characters are a valid key length, so the load fails on the content and not on
        // the key's size.
        StorageHelp.StorageKey = new string('z', 16); // a different key than the fixture's
        var r = Loaded();
        Assert.Equal(200, r.coins);
        Assert.True(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void FailingAfterLoadKeepsTheReadObjectAndTheFile()
    {
        // The file itself is good and only the hook throws. The load therefore keeps the 9 it
        // read, logs the error and does not set the file aside as damaged.
        new SampleRecord { coins = 9, name = "explode" }.Save();
        var r = Loaded();
        Assert.Equal(9, r.coins);
        Assert.Contains(Errors, e => e.Contains("migration failed"));
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void CrashBetweenTempWriteAndRenameLeavesTheOldFileIntact()
    {
        new SampleRecord { coins = 1 }.Save();
        // The first save has already logged its "saved" line; without this the check below could
        // not show that the failed save ran no hook.
        SampleRecord.Hooks.Clear();
        // Runs once the temp file is written and before it takes the record's place. Save catches
        // the exception and logs it, so the caller sees no throw.
        StorageHelp.BeforeReplace = _ => throw new IOException("power cut");
        new SampleRecord { coins = 2 }.Save();
        Assert.Empty(SampleRecord.Hooks);
        Assert.Contains(Errors, e => e == "DataMng Save Fail: power cut");
        StorageHelp.BeforeReplace = null;
        Assert.Equal(1, Loaded().coins);

        // A temp file left by a real crash is ignored by loads and replaced by the next save.
        File.WriteAllText(FilePath + StorageHelp.TempSuffix, "half-writ");
        Assert.Equal(1, Loaded().coins);
        new SampleRecord { coins = 3 }.Save();
        Assert.Equal(3, Loaded().coins);
        Assert.False(File.Exists(FilePath + StorageHelp.TempSuffix));
    }

    [Fact]
    public void FilesWithTypeAnnotationsLoadLikePlainOnes()
    {
        // A list may come wrapped as an object with "$values", and "$type" may stand in any
        // object, even in a dictionary, where it must not become an entry. The unknown member is
        // skipped, and name, which is absent here, keeps its default. The text has no checksum
        // either.
        const string annotated = """
            {"$type":"SampleRecord, Assembly-CSharp","Version":3,"coins":42,
             "levels":{"$type":"System.Collections.Generic.List`1[[System.Int32, mscorlib]], mscorlib","$values":[5,6]},
             "counts":{"$type":"System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]], mscorlib","x":2},
             "inner":{"$type":"SampleRecord+Nested, Assembly-CSharp","speed":3.5},"unknownMember":1}
            """;
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, SecurityUtil.Encrypt(annotated, TestSettings.StorageKey, TestSettings.Iv));
        var r = Loaded();
        Assert.Empty(Errors);
        Assert.Equal(42, r.coins);
        Assert.Equal([5, 6], r.levels);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 2 }, r.counts);
        Assert.Equal(3.5f, r.inner.speed);
        Assert.Equal("player", r.name);
    }

    [Fact]
    public void BomAtTheStartOfTheFileIsAccepted()
    {
        new SampleRecord { coins = 77 }.Save();
        // ReadAllText gives the cipher text, and the encoding made with true writes it back with a
        // byte order mark in front.
        File.WriteAllText(FilePath, File.ReadAllText(FilePath), new System.Text.UTF8Encoding(true));
        Assert.Equal(77, Loaded().coins);
    }

    [Fact]
    public void ServerDataDropsTheVersion()
    {
        var r = new SampleRecord();
        Assert.NotNull(r.GetJson()["Version"]);
        Assert.Null(r.GetServerData()["Version"]);
    }

    public static TheoryData<string> Damages => new() { "flip", "truncate", "garbage", "badsum", "empty" };

    /// <summary>The record file after one kind of damage, from its good content.</summary>
    private static void Damage(string file, string how)
    {
        string good = File.ReadAllText(file);
        // Each kind has to be caught by a different check. "#!" is outside the Base64 alphabet.
        // The "badsum" text decrypts and parses well, and its sum has the right length of 64 hex
        // digits, so only comparing the checksum can reject it; if it were accepted, coins would
        // be 999. The last arm serves "empty".
        string bad = how switch
        {
            "flip" => FlipMiddle(good),
            "truncate" => good[..(good.Length / 2)],
            "garbage" => "#!" + good,
            "badsum" => SecurityUtil.Encrypt("{\"Version\":3,\"coins\":999}" + StorageHelp.ChecksumMark + new string('0', 64),
                TestSettings.StorageKey, TestSettings.Iv),
            _ => "",
        };
        File.WriteAllText(file, bad);
    }

    private static string FlipMiddle(string base64)
    {
        byte[] b = Convert.FromBase64String(base64);
        // XOR with a value other than zero changes the byte for certain, while length and Base64
        // form stay valid, so the damage shows only after decoding.
        b[b.Length / 2] ^= 0x5A;
        return Convert.ToBase64String(b);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedRecordIsMovedAsideAndItsLastGoodCopyRestored(string how)
    {
        new SampleRecord { coins = 1 }.Save();
        // The second save turns the first file into the backup, which is why the restored record
        // has coins 1 and not 2. The long name gives the file several blocks, so the middle byte
        // lies well inside it.
        new SampleRecord { coins = 2, name = "long enough to span several cipher blocks of the record" }.Save();
        Assert.True(File.Exists(FilePath + StorageHelp.BackupSuffix));
        Damage(FilePath, how);
        string damaged = File.ReadAllText(FilePath);

        var r = Loaded();
        Assert.Equal(1, r.coins);
        Assert.Equal(damaged, File.ReadAllText(FilePath + StorageHelp.BadSuffix));
        Assert.Contains(_log, l => l.level == LogLevel.Warn && l.line.Contains("restored its last good copy"));
        Assert.DoesNotContain(Errors, e => e.Contains("starts from its defaults"));

        // The record file itself is whole again.
        _log.Clear();
        // A second load without errors shows that the good copy was written back to the record
        // file and not just used in memory.
        Assert.Equal(1, Loaded().coins);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutAGoodCopyTheRecordStartsOverAndSaysSo()
    {
        new SampleRecord { coins = 1 }.Save();
        new SampleRecord { coins = 2 }.Save();
        Damage(FilePath, "flip");
        Damage(FilePath + StorageHelp.BackupSuffix, "truncate");
        var reset = new ResettableRecord();
        // The damaged pair is copied under the other record's name, because ResettableRecord is
        // the one that reports OnResetAfterDamage.
        File.Copy(FilePath, Path.Combine(_dir, "ResettableRecord.dat"));
        File.Copy(FilePath + StorageHelp.BackupSuffix, Path.Combine(_dir, "ResettableRecord.dat.bak"));

        Assert.Equal(200, Loaded().coins);
        StorageHelp.Load(ref reset);
        Assert.True(reset.WasReset);
        Assert.Contains(Errors, e => e.Contains("ResettableRecord has no good copy left and starts from its defaults"));
        Assert.True(File.Exists(FilePath + StorageHelp.BadSuffix));
        Assert.True(File.Exists(FilePath + StorageHelp.BackupSuffix + StorageHelp.BadSuffix));
    }

    [Fact]
    public void AMissingRecordFileComesBackFromItsBackup()
    {
        new SampleRecord { coins = 1 }.Save();
        new SampleRecord { coins = 2 }.Save();
        // Only the backup of the first save is left, so the load returns coins 1 and puts the
        // record file back.
        File.Delete(FilePath);
        Assert.Equal(1, Loaded().coins);
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void ARecordCarriesAChecksumAndOlderFilesWithoutOneStillLoad()
    {
        new SampleRecord { coins = 7 }.Save();
        string plain = SecurityUtil.Decrypt(File.ReadAllText(FilePath), TestSettings.StorageKey, TestSettings.Iv);
        int mark = plain.LastIndexOf(StorageHelp.ChecksumMark, StringComparison.Ordinal);
        Assert.True(mark > 0);
        // The plain text is the JSON, then the mark, then the SHA-256 of the JSON's UTF-8 bytes in
        // lowercase hex.
        string json = plain[..mark];
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json))),
            plain[(mark + StorageHelp.ChecksumMark.Length)..]);

        // Written back without mark and sum, the same JSON must load with no error: a missing
        // checksum is accepted, a wrong one is not.
        File.WriteAllText(FilePath, SecurityUtil.Encrypt(json, TestSettings.StorageKey, TestSettings.Iv));
        Assert.Equal(7, Loaded().coins);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// 99999999999 is above int.MaxValue (2147483647) and becomes that limit. The negative number
    /// does not even fit a long and still becomes int.MinValue. 12 passes unchanged and without a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999999999999999", int.MinValue)]
    [InlineData("12", 12)]
    public void AWholeNumberBeyondItsTypeIsClampedAndLogged(string value, int expected)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, SecurityUtil.Encrypt("{\"Version\":3,\"coins\":" + value + ",\"name\":\"kept\"}", TestSettings.StorageKey, TestSettings.Iv));
        var r = Loaded();
        Assert.Equal(expected, r.coins);
        // name follows coins in the text, so this shows that reading goes on after a clamped
        // number.
        Assert.Equal("kept", r.name);
        Assert.Empty(Errors);
        Assert.Equal(expected != 12, _log.Any(l => l.level == LogLevel.Warn && l.line.Contains("coins is beyond a whole number's range in SampleRecord")));
    }
}

/// <summary>The default data folder follows XDG_DATA_HOME: the test changes the process's environment, so it runs alone.</summary>
[Collection("Process environment")]
public sealed class DataFolderEnvironmentTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void DataFolderFollowsXdgAndOverride()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tv-xdg-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(dir);
        Assert.Equal(Path.GetFullPath(dir), DataFolder.Path);
        // The variable belongs to the whole process, so its old value, which may be null, is put
        // back in the finally block even when a check fails.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/Tilevale", DataFolder.DefaultPath());
            // A relative path is not accepted, so the answer falls back to .local/share under the
            // home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "Tilevale"), DataFolder.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            DataFolder.Override(null);
        }
    }
}
