/*
 * Covers the small helpers the game uses for countdown texts, random ids, JSON conversion and MD5,
 * together with the store, review and translation calls that depend on the platform. The first two
 * classes check results that follow from the arguments or from the desktop device.
 * PlatformStateTests works on shared state instead: it swaps the deployment settings, the
 * NativePlatform services and the localization source, and its Dispose puts them back. Its tests
 * pick a store with UseStore before calling NativeUtil, and read the outcome from the opened
 * addresses, the counters of a fake review client, or the captured error lines.
 */
using Tilevale.Platform;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Framework;

public class DisplayUtilTests
{
    /// <summary>
    /// Below an hour the text is mm:ss, from 3600 on hh:mm:ss, and from 86400 on days and hours
    /// with the rest dropped: 90061 is one day, one hour and 61 seconds, shown as "1d 1h". Negative
    /// times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1d 0h")]
    [InlineData(90061, "1d 1h")]
    [InlineData(10 * 86400 + 23 * 3600, "10d 23h")]
    public void SecondsToCountdownText(long seconds, string text) => Assert.Equal(text, DisplayUtil.GetSecondsToSting(seconds));
}

public class UtilTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void RandomStringsUseTheirAlphabetAndLength()
    {
        for (int i = 0; i < 50; i++)
        {
            string s = Util.GenRandomStr(3, 6);
            // The upper bound is exclusive, so (3, 6) gives 3 to 5 characters; equal bounds, as in
            // (4, 4) below, give exactly that length.
            Assert.InRange(s.Length, 3, 5);
            Assert.Matches("^[A-Z0-9]+$", s);
        }
        Assert.Matches("^[a-z0-9]{24}$", Util.GenUniqueId());
        Assert.Equal(4, Util.GenRandomStr(4, 4).Length);
    }

    [Fact]
    public void UUIDMixesDeviceIdAndRandomWithoutDashes()
    {
        string r = new('R', 24);
        // At each position a 0 from the callback takes the device id's character and a 1 keeps the
        // random one. Where the device id has ended or has a dash, the random character stays:
        // "ab-d" gives "abRd" and then the rest of r. The result keeps r's 24 characters, even
        // with a longer device id.
        Assert.Equal("abcRRRRRRRRRRRRRRRRRRRRR", Util.MixUUID(r, "abc", () => 0));
        Assert.Equal("abRd" + new string('R', 20), Util.MixUUID(r, "ab-d", () => 0));
        Assert.Equal(r, Util.MixUUID(r, "abcdefghijklmnopqrstuvwxyz", () => 1));
        Assert.DoesNotContain("-", Util.MixUUID(r, DesktopDeviceIdentity.AllZero, () => 0));
        Assert.Equal(24, Util.GenUUID().Length);
    }

    [Fact]
    public void FilterOutNullValueDropsOnlyNullAndMinimumDate()
    {
        // Zero, empty text, false and the maximum date are real values and stay. The count of 6
        // below shows that the input dictionary is left as it was.
        var d = new Dictionary<string, object?> { ["a"] = 0, ["b"] = "", ["c"] = false, ["d"] = null, ["e"] = DateTime.MinValue, ["f"] = DateTime.MaxValue };
        var f = Util.FilterOutNullValue(d);
        Assert.Equal(["a", "b", "c", "f"], f.Keys.Order());
        Assert.Equal(6, d.Count);
    }

    [Fact]
    public void ConvertObjTurnsLooseValuesIntoRecords()
    {
        var loose = JsonUtil.ParseObject("{\"type\":2,\"count\":5}");
        var reward = Util.ConvertObj<Tilevale.Data.RewardData>(loose);
        Assert.Equal((Tilevale.Data.InventoryItemType.Cash, 5), (reward.type, reward.count));
        // The enum is written as its number, so the record turns back into the same text it was
        // read from.
        Assert.Equal("{\"type\":2,\"count\":5}", Util.ToJsonStr(reward));

        // An absent reply value is absent, not a failure; a value of the wrong shape fails.
        Assert.Null(Util.ConvertObj<Tilevale.Data.RewardData>(null));
        Assert.Null(Util.ConvertObj<int?>((System.Text.Json.Nodes.JsonNode?)null));
        // An int has no way to be absent, so null fails here, while a class or a nullable int
        // gives null.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Util.ConvertObj<int>(null));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Util.ConvertObj<List<int>>(loose));
    }

    [Fact]
    public void Md5OfTextAndFile()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", OrvUtils.GetMD5Hash(""));
        string path = Path.Combine(Path.GetTempPath(), "tv-md5-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "abc");
        try
        {
            // WriteAllText adds no byte order mark, so the file is just the three bytes of "abc"
            // and has the same digest as the text.
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", OrvUtils.GetMD5HashFromFile(path));
            Assert.Equal(SecurityUtil.CalcMD5("abc"), OrvUtils.GetMD5Hash("abc"));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now: a missing file gives an empty text and no exception.
        Assert.Equal("", OrvUtils.GetMD5HashFromFile(path));
    }

    /// <summary>
    /// An id with characters that do not belong in one gives null instead of an address, so it
    /// cannot add a query parameter or other text to the link. An Apple id with letters in it is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(IapProvider.Apple, "123456789", "https://apps.apple.com/app/id123456789")]
    [InlineData(IapProvider.GP, "com.example.tiles", "https://play.google.com/store/apps/details?id=com.example.tiles")]
    [InlineData(IapProvider.Amazon, "com.example.tiles", "https://www.amazon.com/gp/mas/dl/android?p=com.example.tiles")]
    [InlineData(IapProvider.GP, "com.example&x=1", null)]
    [InlineData(IapProvider.GP, "com.x; rm -rf ~", null)]
    [InlineData(IapProvider.Apple, "12ab", null)]
    public void StorePageAddressesAreBuiltFromCheckedIds(IapProvider store, string id, string? expected) =>
        Assert.Equal(expected, DesktopStorePages.BuildUri(store, id)?.AbsoluteUri);

    [Fact]
    public void TranslateCodeTurnsEscapesIntoLineBreaks() =>
        Assert.Equal("a\nb\n", LocalizationUtil.TranslateCode("a\\nb\\n"));

    [Fact]
    public void DesktopDeviceGivesAFreshIdAndReachabilityAnswers()
    {
        string a = Util.GetUniqueId(), b = Util.GetUniqueId();
        Assert.Matches("^[a-z0-9]{24}$", a);
        Assert.NotEqual(a, b);
        // The answer depends on the machine's network, so it is discarded; the call only has to
        // return without throwing.
        _ = new DesktopReachability().IsReachable();
    }
}

public sealed class PlatformStateTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// Takes the addresses that would otherwise be opened on the desktop.
    /// </summary>
    private readonly List<Uri> _opened = new();
    private List<string> _errors => _logs.Lines;
    private readonly LogLines _logs;
    private TestSettings _settings;

    public PlatformStateTests()
    {
        _settings = new TestSettings();
        NativePlatform.StorePages = new DesktopStorePages(_opened.Add);
        _logs = LogLines.Errors();
    }

    public void Dispose()
    {
        _logs.Dispose();
        // Drops the store pages and any review client a test has put in place. The localization
        // source is likewise replaced by an empty one.
        NativePlatform.UseDesktop();
        LocalizationUtil.Source = new InMemoryLocalization();
        _settings.Dispose();
        _run.Dispose();
    }

    private void UseStore(string build)
    {
        // The old settings go first, because TestSettings remembers the ones in force when it is
        // made and restores them on dispose. Made the other way round, the new object would
        // remember the old test's settings, and these would stay in force after the test.
        _settings.Dispose();
        _settings = new TestSettings($$"""
            "storeBuild": "{{build}}", "appleAppId": "987654", "packageName": { "GP": "com.test.gp", "Amazon": "com.test.amz" }
            """);
    }

    /// <summary>
    /// Names match whatever their case. An empty, unknown or numeric value falls back to Apple, so
    /// "5" is not read as an enum number.
    /// </summary>
    [Theory]
    [InlineData("", IapProvider.Apple)]
    [InlineData("Apple", IapProvider.Apple)]
    [InlineData("GP", IapProvider.GP)]
    [InlineData("amazon", IapProvider.Amazon)]
    [InlineData("Windows", IapProvider.Apple)]
    [InlineData("5", IapProvider.Apple)]
    public void StoreBuildComesFromTheSettings(string build, IapProvider expected)
    {
        UseStore(build);
        Assert.Equal(expected, Util.GetIapProvider());
    }

    [Theory]
    [InlineData("Apple", "https://apps.apple.com/app/id987654")]
    [InlineData("GP", "https://play.google.com/store/apps/details?id=com.test.gp")]
    [InlineData("Amazon", "https://www.amazon.com/gp/mas/dl/android?p=com.test.amz")]
    public void GoToStoreOpensThisGamesPageOfTheBuildsStore(string build, string url)
    {
        UseStore(build);
        // The Apple id is passed in each row, yet the other two stores open the page of their own
        // package name: the store build decides which id is used.
        NativeUtil.GoToStore(AppConfig.PackageName.AppleAppId);
        Assert.Equal(url, Assert.Single(_opened).AbsoluteUri);
    }

    [Fact]
    public void RateByStore()
    {
        // One case per store: Apple opens no page, Amazon opens the game's store page, and GP goes
        // to the review client, which on the desktop reports that it is unavailable.
        UseStore("Apple");
        NativeUtil.Rate();
        Assert.Empty(_opened);
        UseStore("Amazon");
        NativeUtil.Rate();
        Assert.Equal("https://www.amazon.com/gp/mas/dl/android?p=com.test.amz", Assert.Single(_opened).AbsoluteUri);
        UseStore("GP");
        NativeUtil.Rate();
        Assert.Contains(_errors, e => e.Contains(DesktopReviewClient.Unavailable));
    }

    /// <summary>
    /// Counts its calls and answers with finished tasks, where a null error code means success.
    /// When told to fail it throws directly from the call and returns no task.
    /// </summary>
    private sealed class FakeReview(bool throws) : IReviewClient
    {
        public int Requests, Launches;

        public Task<(object? request, string? errorCode)> RequestReviewFlow()
        {
            Requests++;
            if (throws) throw new InvalidOperationException("review service down");
            return Task.FromResult<(object?, string?)>((new object(), null));
        }

        public Task<string?> LaunchReviewFlow(object request)
        {
            Launches++;
            return Task.FromResult<string?>(null);
        }
    }

    [Fact]
    public void GooglePlayReviewRequestServesOnceAndFailuresAreLogged()
    {
        UseStore("GP");
        var review = new FakeReview(throws: false);
        NativePlatform.Review = review;
        NativeUtil.PrepareRate();
        NativeUtil.Rate();
        // Rate uses up the request that PrepareRate fetched, so one request serves one launch. The
        // next Rate finds none prepared and makes its own, which gives (2, 2).
        Assert.Equal((1, 1), (review.Requests, review.Launches));
        NativeUtil.Rate();
        Assert.Equal((2, 2), (review.Requests, review.Launches));
        Assert.Empty(_errors);

        var broken = new FakeReview(throws: true);
        NativePlatform.Review = broken;
        NativeUtil.PrepareRate();
        NativeUtil.Rate();
        // The failed preparation leaves nothing to use, so Rate asks again and fails again: two
        // requests, two logged errors, no launch and no exception for the caller.
        Assert.Equal((2, 0), (broken.Requests, broken.Launches));
        Assert.Equal(2, _errors.Count(e => e.Contains("review service down")));
    }

    [Fact]
    public void BadStoreIdOpensNothingAndLogs()
    {
        UseStore("GP");
        // The text is no valid package id, so the call logs one error and opens nothing.
        NativeUtil.showAppStoreByIdString("javascript:alert(1)");
        Assert.Empty(_opened);
        Assert.Single(_errors);
    }

    [Fact]
    public void TableTranslations()
    {
        var loc = new InMemoryLocalization();
        // Terms are stored under "Table/" while callers pass the bare name. The stored backslash
        // and n come out as a line break.
        loc.AddLanguage("English", "en", new Dictionary<string, string> { ["Table/Hello"] = "Hello\\nthere" });
        loc.AddLanguage("Deutsch", "de", new Dictionary<string, string> { ["Table/Hello"] = "Hallo" });
        LocalizationUtil.Source = loc;
        // An empty term is a valid one: it translates to empty text without an error and counts as
        // existing. A missing term is returned as it is, with one error logged.
        Assert.Equal("", LocalizationUtil.TranslateTable(""));
        Assert.Empty(_errors);
        Assert.Equal("Hello\nthere", LocalizationUtil.TranslateTable("Hello"));
        Assert.Equal("Missing", LocalizationUtil.TranslateTable("Missing"));
        Assert.Equal("LocalizationUtil-->TranslateTable Error Missing", Assert.Single(_errors));
        Assert.True(LocalizationUtil.IsTranslateTableTermExist(""));
        Assert.False(LocalizationUtil.IsTranslateTableTermExist("Missing"));
        // An unknown language is refused and the current one stays, here English, the first one
        // added.
        Assert.False(LocalizationUtil.ChangeLanguage("Klingon"));
        Assert.Equal("en", LocalizationUtil.GetLanguageCode());
        Assert.True(LocalizationUtil.ChangeLanguage("Deutsch"));
        Assert.Equal(("Deutsch", "de", "Hallo"), (LocalizationUtil.GetLanguageName(), LocalizationUtil.GetLanguageCode(), LocalizationUtil.TranslateTable("Hello")));
    }
}
