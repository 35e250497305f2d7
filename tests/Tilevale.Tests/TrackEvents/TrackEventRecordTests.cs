/*
 * Checks what happens when a track event is triggered: the debug log gets one coloured line with
 * the record as JSON, and listeners get the record object itself. The constructor turns verbose
 * logging on and hooks Capture into the test log, so lines gather in _lines, and LoggedJson picks
 * out the line of one type and parses it. Dispose undoes both changes, since the log settings and
 * the event bus are shared static state. The later tests call helpers that fill reward counts,
 * time buckets and text fields.
 */
using Tilevale.Framework;
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.TrackEvents;

public sealed class TrackEventRecordTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly List<string> _lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the test switches it on.
    /// </summary>
    private readonly bool _verbose = Log.VerboseEnabled;

    public TrackEventRecordTests()
    {
        Log.VerboseEnabled = true;
        TestLog.Listen(Capture);
    }

    public void Dispose()
    {
        TestLog.Stop(Capture);
        Log.VerboseEnabled = _verbose;
        TrackEventMng.Instance.RemoveAllEventListener();
        _run.Dispose();
    }

    private void Capture(LogLevel level, string line) => _lines.Add(line);

    /// <summary>
    /// Demands exactly one line for the type, so a test that triggers the same type twice cannot
    /// use it. The prefix includes the colon and space, which keeps a type whose name merely starts
    /// the same from matching. The slice cuts the prefix and the closing colour tag, leaving the
    /// bare JSON.
    /// </summary>
    private JsonObject LoggedJson(string type)
    {
        string prefix = "<color=yellow>" + type + ": ";
        var line = Assert.Single(_lines, l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.EndsWith("</color>", line);
        return JsonUtil.ParseObject(line[prefix.Length..^"</color>".Length]);
    }

    [Fact]
    public void TriggerLogsTheWholeRecordThenDeliversIt()
    {
        TrackEvent? seen = null;
        TrackEventMng.Instance.AddEventListener(TrackEventType.LevelStart, e => seen = e);
        var start = new LevelStartTrackEvent { StartEnergy = -1, Stage = 2, DarkDiff = 0.25f, YmdDate = "20250301" };
        start.Trigger();

        // Listeners receive the same instance, not a copy.
        Assert.Same(start, seen);
        var json = LoggedJson("LevelStart");
        Assert.Equal("Type", json.First().Key);
        Assert.Equal("LevelStart", (string?)json["Type"]);
        Assert.Equal(-1, (int)json["StartEnergy"]!);
        Assert.Equal(2, (int)json["Stage"]!);
        Assert.Equal(0.25f, (float)json["DarkDiff"]!);
        // TenWinStreak was not set above, so this pins its default of -1 and shows that defaults
        // are logged too.
        Assert.Equal(-1, (int)json["TenWinStreak"]!);
        Assert.Equal("20250301", (string?)json["YmdDate"]);
    }

    [Fact]
    public void EnumerationsAreNumbersAndRewardsAreKeyedByKindName()
    {
        var buy = new IAPBuySuccTrackEvent { Name = "pack1", Price = 1.99f };
        buy.AddRewardDataList2TrackEvent(new[]
        {
            new RewardData(InventoryItemType.Cash, 100), new RewardData(InventoryItemType.Addstorage, 2),
        });
        buy.Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Shuffle }.Trigger();

        var rewards = LoggedJson("IAPBuySucc")["Rewards"]!.AsObject();
        Assert.Equal(100, (int)rewards["Cash"]!);
        // Rewards are keyed by the ItemKind name, so the inventory type Addstorage turns up as
        // AddStorage. Enumeration members are logged as numbers instead, which is why Shuffle
        // reads 5 below.
        Assert.Equal(2, (int)rewards["AddStorage"]!);
        Assert.Equal(5, (int)LoggedJson("Inventory")["Kind"]!);
    }

    /// <summary>
    /// Redaction touches only the logged text: the listener still gets the full receipt. ProductId
    /// stays readable, and the last assertion searches all captured lines, so a leak outside the
    /// expected JSON member would fail as well.
    /// </summary>
    [Fact]
    public void SecretsAreRedactedInTheLogButReachListenersIntact()
    {
        string? receiptSeen = null;
        TrackEventMng.Instance.AddEventListener(TrackEventType.IAPReceipt, e => receiptSeen = ((IAPReceiptTrackEvent)e).Receipt);
        new IAPReceiptTrackEvent { Receipt = "secret-receipt-body" }.Trigger();
        new IAPBuySuccTrackEvent { ProductId = "coins_1", TransactionId = "GPA.1234-5678" }.Trigger();

        Assert.Equal("secret-receipt-body", receiptSeen);
        Assert.Equal(TrackEventLog.Redacted, (string?)LoggedJson("IAPReceipt")["Receipt"]);
        var buy = LoggedJson("IAPBuySucc");
        Assert.Equal(TrackEventLog.Redacted, (string?)buy["TransactionId"]);
        Assert.Equal("coins_1", (string?)buy["ProductId"]);
        Assert.DoesNotContain(_lines, l => l.Contains("secret-receipt-body") || l.Contains("GPA.1234"));
    }

    /// <summary>
    /// The decision rests on the member name alone. ProductId shows that ending in Id is not enough
    /// to be redacted.
    /// </summary>
    [Theory]
    [InlineData("Receipt", true)]
    [InlineData("TransactionId", true)]
    [InlineData("savePayload", true)]
    [InlineData("AccountId", true)]
    [InlineData("Email", true)]
    [InlineData("ProductId", false)]
    [InlineData("Name", false)]
    public void SensitiveMemberNamesAreRecognised(string name, bool sensitive) =>
        Assert.Equal(sensitive, TrackEventLog.IsSensitiveName(name));

    [Fact]
    public void NothingIsWrittenWhenTheDebugLogIsOff()
    {
        Log.VerboseEnabled = false;
        new AppOpenTrackEvent().Trigger();
        Assert.Empty(_lines);
    }

    /// <summary>
    /// Counts add up per kind across both ways of adding: Hint gets 1 + 2 = 3. The null entry is
    /// skipped. CardUniversal and CardFragment have no kind of their own, so they share the None
    /// key with 3 + 4 = 7, leaving two keys.
    /// </summary>
    [Fact]
    public void SecondRewardOfOneKindAddsTheCounts()
    {
        var ev = new DecorRewardTrackEvent();
        ev.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Hint, 1));
        TrackHelper.AddRewardDataList2TrackEvent(ev, new RewardData?[]
        {
            new(InventoryItemType.Hint, 2), null,
            new(InventoryItemType.CardUniversal, 3), new(InventoryItemType.CardFragment, 4),
        });

        Assert.Equal(3, ev.Rewards[ItemKind.Hint]);
        Assert.Equal(7, ev.Rewards[ItemKind.None]);
        Assert.Equal(2, ev.Rewards.Count);
    }

    /// <summary>
    /// Takes milliseconds and gives seconds rounded down to a step of five: 9999 ms is still 5, and
    /// 10000 ms is the first to give 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4999, 0)]
    [InlineData(5000, 5)]
    [InlineData(9999, 5)]
    [InlineData(10000, 10)]
    public void InterstitialTimerBuckets(long elapsedMs, int expected) =>
        Assert.Equal(expected, InterstitialAdTrackEvent.AdTimerFor(elapsedMs));

    [Fact]
    public void FinishRewardTextAndPerLevelListsKeepTheirSeparators()
    {
        // The reward text ends with a separator even after its last entry, whereas JoinEach puts
        // commas only between numbers. Trimming the tail would change the reported value.
        Assert.Equal("100*Cash, 1*Hint, ", ActivityFinishTrackEvent.FormatActRewards(new[]
        {
            new RewardData(InventoryItemType.Cash, 100), new RewardData(InventoryItemType.Hint, 1),
        }));
        Assert.Equal("", ActivityFinishTrackEvent.FormatActRewards(Array.Empty<RewardData>()));
        Assert.Equal("12,30,45", CarRaceFinishTrackEvent.JoinEach(new[] { 12, 30, 45 }));
        Assert.Equal(1, RewardedAdDisplayTrackEvent.ReasonFor(RewardAdNotShowReason.None));
        Assert.Equal(-7, RewardedAdDisplayTrackEvent.ReasonFor(RewardAdNotShowReason.CashLimit));
    }
}
