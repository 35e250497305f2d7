/*
 * Checks the mail and invitation logic directly, without the windows, against an embedded server
 * that can hold, delay or spoil its answers. A mail test puts a mail in the server's store,
 * fetches the list, claims, and then awaits lastReport, the background message that tells the
 * server of the claim. Between claim and acknowledgement the mail's id stays in the local
 * completed record, which blocks a second claim and lets a new start send the report again. Save
 * failures are injected through the static StorageHelp.BeforeReplace hook, and network loss
 * through the reachability object. The invitation tests cover the step arithmetic, the inviter's
 * pay and the invitee's one-time gift.
 */
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Rewards;
using Tilevale.Server;
using Tilevale.Server.Storage;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>Compensation mail and invitations against the embedded game server, with its fault kinds.</summary>
public sealed class MailAndInviteTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private const string GetRoute = "Compensation/getCompensation", ReceiveRoute = "Compensation/receiveCompensation";

    private readonly LocalServerFixture _fx;
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.RewardsStart).Frames(awaitInFrames: false, firstFrame: true)
        .TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards());
    private readonly TestReachability _reach;
    /// <summary>
    /// Shared by all instances and raised atomically, so ids stay unique on the common server and
    /// rise in the order mails are added, which the order checks rely on.
    /// </summary>
    private static int _nextMail = 7000;
    private readonly string _player = "mail-" + Guid.NewGuid().ToString("N");

    public MailAndInviteTests(LocalServerFixture fx)
    {
        _fx = fx;
        _reach = fx.Connect();
        _env.Player.Id = _player;
        _env.Player.UserId = _player;
    }

    public void Dispose() => _env.Dispose();

    private CompensationLogic Mail => _env.Logic.CompensationLogic;
    private CompensationLocalData Local => _env.Data.CompensationLocalData;

    /// <summary>A mail for this test's player only; its id is returned.</summary>
    private int AddMail(string rewardsJson, string title = "Sorry")
    {
        int id = Interlocked.Increment(ref _nextMail);
        // Addressed to this player alone, so mails left by other tests do not show up in this
        // one's list; the wait makes the mail fetchable on return.
        _fx.Server.Store.AddMail(new MailRow(id, rewardsJson, title, "For the outage", [_player])).Wait();
        return id;
    }

    [Fact]
    public async Task TheUnclaimedMailsComeInIdOrder_WithoutThoseClaimedHere()
    {
        int a = AddMail("[]"), b = AddMail("[]"), c = AddMail("[]");
        // The server still holds b as unclaimed; only the local record says otherwise, so its
        // absence shows that the client filters the answer.
        Local.addCompleted(b);
        Assert.True(await Mail.tryS2CGetCompensations());
        Assert.Equal(new[] { a, c }, Mail.compensationList.Select(m => m.id));
    }

    [Fact]
    public async Task TwoFetchesAtOnce_ListEachMailOnce()
    {
        int a = AddMail("[]"), b = AddMail("[]");
        // The home icon's quiet look and the mail button may ask together: the server holds its answer until both
        // have asked (a busy machine could otherwise answer the first before the second asks).
        Task<bool> quiet, button;
        using (_fx.Server.Faults.Hold(GetRoute))
        {
            quiet = Mail.RefreshUnclaimed();
            // A quiet look during a running one gets the same task back, so no second request is
            // made for it.
            Assert.Same(quiet, Mail.RefreshUnclaimed());
            button = Mail.tryS2CGetCompensations();
        }
        // Awaited only after the hold is released; inside the block the answers could not arrive
        // and the test would hang.
        Assert.True(await quiet);
        Assert.True(await button);
        Assert.Equal(new[] { a, b }, Mail.compensationList.Select(m => m.id));
    }

    [Fact]
    public void TheHomeMailIconShowsItsDotWhileTheServerHoldsUnclaimedMail()
    {
        int id = AddMail("""[{"type":0,"count":10}]""");
        StartupState.Current.IsStarted = true; // the home screen of a started game
        var icon = _env.Frames.Loop.Scene.CreateRoot("MailIcon");
        // The widget sits on a bare node here, so its dot has to be built and assigned by hand
        // before frames run.
        var badge = icon.AddComponent<MailIconWidget>();
        badge.redPoint = new Tilevale.Engine.Scene.Node("RedPoint", icon);
        badge.redPoint.SetActive(false);

        _env.Frames.RunUntil(() => badge.redPoint.ActiveSelf);
        Assert.Equal(1, Mail.UnclaimedCount());

        Assert.True(Mail.ClaimCompensation(id));
        // The claim changes the count at once, but the dot follows on the widget's next frame.
        _env.Frames.Step();
        Assert.False(badge.redPoint.ActiveSelf);
        icon.Destroy();
    }

    [Fact]
    public async Task AClaimGrantsKnownKindsSavesAndIsReportedInTheBackground()
    {
        // A mixed mail: type 0 gives 120 cash and type 1 gives two hints, while the unknown 77 is
        // logged and must not stop the rest. Of the five entries, two reach the tracking event.
        int id = AddMail("""[{"type":0,"count":120},{"type":1,"count":2},{"type":77,"count":5},{"type":3,"count":0},{"type":99,"count":1}]""");
        Assert.True(await Mail.tryS2CGetCompensations());
        // The report cannot be answered until the claim has been looked at: its answer clears the saved claim.
        using (_fx.Server.Faults.Hold(ReceiveRoute))
        {
            Assert.True(Mail.ClaimCompensation(id));

            // Granted and saved before the server hears of it.
            Assert.Equal(120, _env.Player.Cash);
            Assert.Equal(2, _env.Player.getItemNum(InventoryItemType.Hint));
            Assert.Equal(0, _env.Player.getItemNum(InventoryItemType.Shuffle));
            Assert.True(_env.Player.IsRemoveAd);
            Assert.True(Local.checkCompleted(id));
            Assert.True(_env.Logged("Error", "reward 77 x 5 is not a known item"));
            var record = Assert.Single(_env.EventsOf<CompensationTrackEvent>());
            Assert.Equal(2, record.Rewards.Count);
        }

        Assert.True(await Mail.lastReport!);
        // The mark is needed only until the server knows of the claim; from then on the server
        // itself leaves the mail out of its list.
        Assert.False(Local.checkCompleted(id));
        Assert.True(await Mail.tryS2CGetCompensations());
        Assert.DoesNotContain(Mail.compensationList, m => m.id == id);
        // A second claim of the same mail grants nothing.
        Local.addCompleted(id);
        Assert.False(Mail.ClaimCompensation(id));
        Assert.Equal(120, _env.Player.Cash);
    }

    [Fact]
    public async Task AFailedReportIsTriedTwice_AndSentAgainAtTheNextStart()
    {
        int id = AddMail("""[{"type":0,"count":50}]""");
        Assert.True(await Mail.tryS2CGetCompensations());
        // Set without a count, the fault outlasts the retry: one claim makes two requests, and
        // lastReport yields false only after both.
        _fx.Server.Faults.Set(ReceiveRoute, FaultKind.Http500);
        Assert.True(Mail.ClaimCompensation(id));
        Assert.False(await Mail.lastReport!);
        Assert.Equal(2, _fx.Server.Requests.ForRoute(ReceiveRoute).Count);
        Assert.True(Local.checkCompleted(id));
        Assert.Equal(50, _env.Player.Cash);

        // A new start reports what is still waiting; the acknowledgement clears it.
        _fx.Server.Faults.ClearAll();
        // The new session reads the saved data again, so the mark found next must have reached
        // storage. Init then sends the report without granting the 50 a second time.
        _env.Save.NewSession();
        Assert.True(_env.Data.CompensationLocalData.checkCompleted(id));
        Mail.Init();
        Assert.True(await Mail.lastReport!);
        Assert.False(_env.Data.CompensationLocalData.checkCompleted(id));
        Assert.Equal(50, _env.Player.Cash);
    }

    [Fact]
    public async Task ACrashBetweenTheClaimAndItsGoodsNeverPaysTwice()
    {
        int id = AddMail("""[{"type":0,"count":50}]""");
        Assert.True(await Mail.tryS2CGetCompensations());
        // The power goes off once the first of the claim's records is written: no later write lands, and the
        // server hears nothing.
        bool firstWritten = false;
        StorageHelp.BeforeReplace = tmp =>
        {
            // The hook runs before each file replacement. Unrelated files pass until the player or
            // the claim record comes by; that one is still written, and each later write throws.
            // If the claim record comes first, for example, the player's cash never lands, and the
            // next start has to make up for it.
            if (firstWritten) throw new IOException("power cut");
            string name = Path.GetFileName(tmp);
            firstWritten = name.StartsWith(nameof(PlayerData) + ".", StringComparison.Ordinal)
                           || name.StartsWith(nameof(CompensationLocalData) + ".", StringComparison.Ordinal);
        };
        // With the network down as well, the server cannot learn of the claim before the restart.
        _reach.Up = false;
        try
        {
            // The result is ignored on purpose: either answer is acceptable at the moment of the
            // cut, and only the state after the restart counts.
            Mail.ClaimCompensation(id);
        }
        finally
        {
            // The hook is static, so it must be removed even when the claim throws, or later saves
            // would fail too.
            StorageHelp.BeforeReplace = null;
            _reach.Up = true;
        }

        // The next start finishes the claim with its goods and reports it; the mail never comes back, and whatever
        // is listed is claimed: paid once.
        _env.Save.NewSession();
        Mail.Init();
        Assert.True(await Mail.lastReport!);
        Assert.Single(_fx.Server.Requests.ForRoute(ReceiveRoute));
        Assert.True(await Mail.tryS2CGetCompensations());
        Assert.DoesNotContain(Mail.compensationList, m => m.id == id);
        // Loops over a copy because a claim may change the list. The total must then be exactly
        // 50: neither lost (0) nor paid twice (100).
        foreach (var mail in Mail.compensationList.ToList()) Mail.ClaimCompensation(mail.id);
        Assert.Equal(50, _env.Data.PlayerData.Cash);
    }

    [Fact]
    public async Task AClaimThatCannotBeSavedGrantsNothing_AndTheMailStaysClaimable()
    {
        int id = AddMail("""[{"type":0,"count":50}]""");
        Assert.True(await Mail.tryS2CGetCompensations());
        StorageHelp.BeforeReplace = tmp =>
        {
            // Only the claim record fails here, while the player's file could still be written.
            // Cash staying at 0 therefore shows that the goods depend on the claim being saved
            // first.
            if (Path.GetFileName(tmp).StartsWith(nameof(CompensationLocalData) + ".", StringComparison.Ordinal)) throw new IOException("disk full");
        };
        try
        {
            Assert.False(Mail.ClaimCompensation(id));
        }
        finally
        {
            StorageHelp.BeforeReplace = null;
        }
        Assert.Equal(0, _env.Player.Cash);
        Assert.False(Local.checkCompleted(id));
        Assert.True(_env.Logged("Error", "the claim could not be saved; nothing granted"));
        Assert.Empty(_fx.Server.Requests.ForRoute(ReceiveRoute));

        // With saving restored, the same mail goes through without a new fetch, so the failed
        // attempt left it in the list.
        Assert.True(Mail.ClaimCompensation(id));
        Assert.Equal(50, _env.Player.Cash);
        Assert.True(await Mail.lastReport!);
    }

    [Theory]
    [InlineData(FaultKind.Http500)]
    [InlineData(FaultKind.Delay)]
    [InlineData(FaultKind.NotBase64)]
    [InlineData(FaultKind.WrongKey)]
    [InlineData(FaultKind.MissingResult)]
    [InlineData(FaultKind.NullResult)]
    public async Task AServerDownOrSlowGivesTheNoticeAndGrantsNothing(FaultKind kind)
    {
        AddMail("""[{"type":0,"count":500}]""");
        // The short timeout makes the five-second delay count as a failure, like the other kinds,
        // without the test waiting it out.
        GameContext.Current.Set(_fx.FastTimeoutClient());
        _fx.Server.Faults.Set(GetRoute, kind, delay: TimeSpan.FromSeconds(5));
        await Mail.GetCompensations();
        Assert.Empty(Mail.compensationList);
        Assert.Equal(0, _env.Player.Cash);
        Assert.True(_env.Logged("Warn", "CompensationLogic-->tryS2CGetCompensations"));
        // No UI runs in this setup, so the attempt to open the notice is visible only as this
        // error in the log.
        Assert.True(_env.Logged("Error", "no screen stack for NoticeUI"));
        Assert.Empty(_env.EventsOf<CompensationTrackEvent>());
    }

    [Fact]
    public async Task WithoutNetworkNothingIsAsked()
    {
        _reach.Up = false;
        Local.addCompleted(4242);
        Assert.False(await Mail.tryS2CGetCompensations());
        // Both calls give up before sending anything, and the waiting id must survive so that it
        // can be reported once the network is back.
        Assert.False(await Mail.tryC2SUpdateCompleted());
        Assert.Empty(_fx.Server.Requests.All());
        Assert.True(Local.checkCompleted(4242));
    }

    // ---- invitations ----

    private InviteGiftLogic Invite => _env.Logic.InviteGiftLogic;

    private void Steps() => Invite.initTableData(
        [new InviteGiftElement(["1", "1", "100"]), new InviteGiftElement(["2", "2", "150"]), new InviteGiftElement(["3", "3", "200"])]);

    /// <summary>
    /// The values are score, completed steps, friends left over and the need of the current step. A
    /// score of 4 uses 1 + 2 for two steps and leaves 1 of 3. Past the table's end the last need
    /// repeats, so 9 is 1 + 2 + 3 + 3, four steps with nothing left over.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(4, 2, 1, 3)]
    [InlineData(6, 3, 0, 3)]
    [InlineData(9, 4, 0, 3)]
    public void TheStepLadder(int score, int step, int left, int max)
    {
        Steps();
        Assert.Equal((step, left, max), Invite.getStepLeftMaxByScore(score));
    }

    [Fact]
    public async Task TheInviterIsPaidOncePerStepFromTheServersCount()
    {
        Steps();
        for (int i = 0; i < 4; i++) Assert.True(await _fx.FriendWhoPlayed(_player, _player + "-friend" + i));
        // The fetch only stores the count; the money comes from claimAllReward, which here pays
        // 100 + 150 for the two steps that 4 friends complete.
        Assert.True(await Invite.tryS2CGetInviteNum());
        Assert.Equal(4, _env.Data.InviteGiftData.InviteNum);
        Invite.claimAllReward(_env.Data.InviteGiftData.InviteNum);
        Assert.Equal(250, Invite.showRewardCash);
        Assert.Equal(250, _env.Player.Cash);
        Invite.claimAllReward(4);
        // The display amount belongs to the latest call, so a repeat with the same count sets it
        // to 0 instead of leaving 250.
        Assert.Equal(0, Invite.showRewardCash);
        Assert.Equal(250, _env.Player.Cash);
    }

    [Fact]
    public async Task TheOwnIdIsRefusedAsInviter_AndTheInviteeGiftComesOnce()
    {
        await Invite.setInvite(_player);
        // The player's own id is turned down on the client, before a request is made or anything
        // is marked as invited.
        Assert.Empty(_fx.Server.Requests.ForRoute("Invitation/acceptInvitation"));
        Assert.False(_env.Data.InviteGiftData.IsInvited);
        Assert.False(Invite.IsNeedInvitedRewardToShow());

        await Invite.setInvite(_player + "-host");
        Assert.True(_env.Data.InviteGiftData.IsInvited);
        Assert.Equal("", _env.Data.InviteGiftData.InviterUserId);
        Assert.True(Invite.IsNeedInvitedRewardToShow());
        // This is more than a getter: the first call adds the 100 cash and uses up the gift, so
        // the second returns null.
        Assert.Equal(100, Invite.getInvitedReward()!.count);
        Assert.Null(Invite.getInvitedReward());
        Assert.False(Invite.IsNeedInvitedRewardToShow());
        Assert.Equal(100, _env.Player.Cash);

        // Already invited: a later link changes nothing.
        await Invite.setInvite(_player + "-other");
        Assert.Single(_fx.Server.Requests.ForRoute("Invitation/acceptInvitation"));
    }

    [Fact]
    public async Task AFailedAcceptanceStaysPendingForTheNextTry()
    {
        // Only the first request fails. The inviter's id stays saved, and the retry below takes it
        // from there, since it is passed no id.
        _fx.Server.Faults.Set("Invitation/acceptInvitation", FaultKind.Http500, times: 1);
        await Invite.setInvite(_player + "-host");
        Assert.Equal(_player + "-host", _env.Data.InviteGiftData.InviterUserId);
        Assert.False(_env.Data.InviteGiftData.IsInvited);
        Assert.True(await Invite.C2SUpdateInvitationScore());
        Assert.True(_env.Data.InviteGiftData.IsInvited);
    }
}
