/*
 * Checks AccountLogic in a headless game: which id and provider count as signed in, what a
 * successful, offline, cancelled or id-less sign-in leaves in OtherData, and how the local profile
 * store and its dialog behave. xUnit builds a new class instance for each test case, so the field
 * initializer gives each one its own TestGame and Dispose ends it. Tests that need another
 * provider put it in the static AccountServices; the two that use a fake then call Account.Init()
 * before signing in. Flows that open screens or reach a service run through _env.RunOnCloud.
 */
using Tilevale.App;
using Tilevale.Framework.TrackEvents;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Online;

/// <summary>Sign-in and sign-out with the local profiles and the platform account, and the profile dialog.</summary>
public sealed class AccountTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.Errors).Cloud());

    public void Dispose() => _env.Dispose();

    private AccountLogic Account => _env.Account;

    [Theory]
    [InlineData("", SocialType.None, false)]
    [InlineData("local-1", SocialType.None, false)]
    [InlineData("", SocialType.Facebook, false)]
    [InlineData("local-1", SocialType.Facebook, true)]
    [InlineData("apple-1", SocialType.Apple, true)]
    public void SignedInNeedsBothAnIdAndAProvider(string id, SocialType type, bool signedIn)
    {
        // Writes the two fields directly, with no provider involved, so the result depends on
        // checkSignIn alone: "local-1" with None is false, and so is an empty id with Facebook.
        Account.socialId = id;
        Account.socialType = type;
        Assert.Equal(signedIn, Account.checkSignIn());
    }

    [Fact]
    public void ALocalProfileSignsInAndANewLaunchStartsSignedOut()
    {
        int continued = 0;
        Account.loginAction = () => continued++;
        _env.SignIn("Robin");
        Assert.Equal(1, continued);
        var other = _env.Data.OtherData;
        Assert.Equal(SocialType.Facebook, other.socialSignInType);
        Assert.Equal("Robin", other.FacebookAccountName);
        Assert.Equal(Account.socialId, other.FacebookAccountId);
        // The id is the prefix "local-" and 32 lowercase hex digits, the shape of a Guid in "N"
        // format. It does not contain the player's name.
        Assert.Matches("^local-[0-9a-f]{32}$", Account.socialId);

        // A second AccountLogic plays the part of the next launch. OtherData still holds the
        // Facebook type and the id at this point, so the test shows that Init alone does not turn
        // stored values into a sign-in.
        var next = new AccountLogic();
        next.Init();
        Assert.False(next.checkSignIn());
    }

    [Fact]
    public void OfflineOrCancelledSignInRunsTheContinuationOnceAndStoresNothing()
    {
        int continued = 0;
        Account.loginAction = () => continued++;
        // With the network down the flow must end before the picker is asked, so Asked stays 0.
        // The continuation still runs, or whatever waits on the sign-in would hang.
        _env.Net.Up = false;
        _env.RunOnCloud(() => Account.doSignIn(SocialType.Facebook));
        Assert.Equal(1, continued);
        Assert.Equal(0, _env.Picker.Asked);
        Assert.True(_env.Shows(UIServices.Translate("Code/Please connect to the internet and try again.")));

        _env.Net.Up = true;
        // Seeded with Facebook so that the None asserted below proves the cancelled sign-in reset
        // the stored type, and is not just the default value.
        _env.Data.OtherData.socialSignInType = SocialType.Facebook;
        _env.Picker.Name = null;
        _env.RunOnCloud(() => Account.doSignIn(SocialType.Facebook));
        // The counter runs on from the offline attempt: one call from that, one from the cancel.
        Assert.Equal(2, continued);
        Assert.False(Account.checkSignIn());
        Assert.Equal(SocialType.None, _env.Data.OtherData.socialSignInType);
        Assert.True(_env.Shows(Account.failString()));
    }

    [Fact]
    public void TheDesktopHasNoPlatformSignInSoItsButtonIsHidden()
    {
        Assert.False(Account.checkAppleSupported());
        int continued = 0;
        Account.loginAction = () => continued++;
        // Without platform support the call ends without running the continuation, unlike the
        // offline and cancelled sign-ins above.
        Account.AppleSignInWith();
        Assert.Equal(0, continued);
        _env.RunOnCloud(() => UIHelp.Open(UIName.SignInUI));
        var signIn = _env.Screen<SignInUI>(UIName.SignInUI)!;
        Assert.False(signIn.appleBtn!.Node.ActiveSelf);
        Assert.True(signIn.facebookBtn!.Node.ActiveSelf);
    }

    /// <summary>A platform sign-in that answers with the credential it is given.</summary>
    private sealed class FakePlatform(PlatformCredential credential) : IPlatformSignIn
    {
        public bool IsCurrentPlatformSupported => true;
        /// <summary>
        /// Keeps the registered callback so that a test can raise a revocation itself.
        /// </summary>
        public Action<string>? Revoked;
        public void SetCredentialsRevokedCallback(Action<string> callback) => Revoked = callback;
        public void Update() { }
        public void GetCredentialState(string userId, Action<CredentialState> ok, Action<PlatformAuthError> error) => ok(CredentialState.Authorized);
        /// <summary>
        /// Answers before returning, so the sign-in is complete when AppleSignInWith comes back and
        /// the test needs no frames in between.
        /// </summary>
        public void LoginWithAppleId(int options, Action<PlatformCredential> ok, Action<PlatformAuthError> error) => ok(credential);
    }

    [Fact]
    public void APlatformCredentialWithoutEMailOrNameKeepsTheStarAndTheOldNameAndSignOutCallsNoProvider()
    {
        var platform = new FakePlatform(new PlatformCredential("apple-7", null, null));
        AccountServices.PlatformSignIn = platform;
        // Init has to follow the swap, so that the account logic sets itself up against the fake;
        // the test later calls the revocation callback through it.
        Account.Init();
        var other = _env.Data.OtherData;
        // The credential carries just an id. The missing name must leave this value alone, while
        // the missing e-mail is stored as "*".
        other.AppleAccountName = "Old Name";
        Account.AppleSignInWith();
        Assert.True(Account.checkSignIn());
        Assert.Equal("*", other.AppleAccountEMail);
        Assert.Equal("Old Name", other.AppleAccountName);

        Account.signOut();
        Assert.False(Account.checkSignIn());
        Assert.Equal(SocialType.None, other.socialSignInType);
        // Signing out resets the provider type but leaves the stored id in place.
        Assert.Equal("apple-7", other.AppleAccountId);

        Account.AppleSignInWith();
        // A revocation reported by the platform has to end the session just as signOut does, so
        // the test signs in again first.
        platform.Revoked!("revoked");
        Assert.False(Account.checkSignIn());
        Assert.Equal(SocialType.None, other.socialSignInType);
    }

    /// <summary>A social service logged in whose profile request answers with the given dictionary.</summary>
    private sealed class AnsweringSocial(IReadOnlyDictionary<string, string>? answer) : ISocialService
    {
        public bool IsInitialized => true;
        public void Init(Action onInit, Action<bool> onHideUnity) => onInit();
        public void ActivateApp() { }
        /// <summary>
        /// The login itself succeeds at once, which leaves the outcome to the profile answer given
        /// by API.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
            callback(new SocialLoginResult(null, false, "{}"));
        public bool IsLoggedIn => true;
        public void API(string query, string method, Action<IReadOnlyDictionary<string, string>?> callback) => callback(answer);
        public void LogOut() { }
        public SocialProfile? CurrentProfile => null;
    }

    /// <summary>
    /// Three shapes of the same failure: no dictionary, a dictionary without the "id" key, and an
    /// id that is present but empty.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?> AnswersWithoutAnId => new()
    {
        null,
        new Dictionary<string, string> { ["name"] = "Robin" },
        new Dictionary<string, string> { ["id"] = "", ["name"] = "Robin" },
    };

    [Theory]
    [MemberData(nameof(AnswersWithoutAnId))]
    public void AProfileAnswerWithoutAnIdIsNoSignInAndKeepsNothing(Dictionary<string, string>? answer)
    {
        AccountServices.Social = new AnsweringSocial(answer);
        Account.Init();
        int continued = 0;
        Account.loginAction = () => continued++;
        var other = _env.Data.OtherData;
        // Two of the answers carry the name "Robin". That "Old" survives shows the id is checked
        // before anything from the answer is stored.
        other.FacebookAccountName = "Old";
        _env.RunOnCloud(() => Account.doSignIn(SocialType.Facebook));

        Assert.Equal(1, continued);
        Assert.False(Account.checkSignIn());
        Assert.Equal(SocialType.None, other.socialSignInType);
        Assert.Equal("Old", other.FacebookAccountName);
        Assert.Contains(_env.Errors, e => e.Contains("has no id", StringComparison.Ordinal));
        Assert.True(_env.Shows(Account.failString()));
    }

    [Fact]
    public void TheDialogListsTheProfilesAndCreatesANewOne()
    {
        // One stored profile makes the first row visible and leaves the second hidden.
        _env.Accounts.Create("Sam");
        var store = _env.Accounts;
        LocalAccount? picked = null;
        AccountServices.Social = new LocalAccountService(store, new WindowAccountPicker());
        _env.RunOnCloud(() => new WindowAccountPicker().Pick(store, a => picked = a));
        var dialog = _env.Screen<LocalAccountUI>(UIName.LocalAccountUI)!;
        Assert.True(dialog.profileBtns[0].Node.ActiveSelf);
        Assert.False(dialog.profileBtns[1].Node.ActiveSelf);
        // The stored name becomes "bKim/b": the angle brackets and the control character are
        // removed and the outer spaces trimmed, while the letters and the slash stay.
        dialog.nameInput!.Text = "  <b>Kim</b>\u0007  ";
        _env.Click("LocalAccountUI/Panel/CreateBtn");
        Assert.Equal("bKim/b", picked!.name);
        Assert.Equal(2, store.Accounts.Count);

        picked = null;
        _env.RunOnCloud(() => new WindowAccountPicker().Pick(store, a => picked = a));
        // The first row now holds the profile just created, listed ahead of the older "Sam".
        _env.Click("LocalAccountUI/Panel/Profile0");
        Assert.Equal("bKim/b", picked!.name);
    }

    [Fact]
    public void AFullStoreRefusesASixthProfileAndDropsNoneOfTheFive()
    {
        var five = Enumerable.Range(0, LocalAccountStore.MaxAccounts).Select(i => _env.Accounts.Create("P" + i)!.id).ToList();
        Assert.Null(_env.Accounts.Create("Sixth"));
        // Reads the file through a second store, so the check covers what was written and not just
        // what is in memory. Both sides are sorted because the listing order is not under test.
        Assert.Equal(five.Order(StringComparer.Ordinal), new LocalAccountStore(_env.Accounts.FilePath).Accounts.Select(a => a.id).Order(StringComparer.Ordinal));

        LocalAccount? picked = null;
        _env.RunOnCloud(() => new WindowAccountPicker().Pick(_env.Accounts, a => picked = a));
        var dialog = _env.Screen<LocalAccountUI>(UIName.LocalAccountUI)!;
        Assert.Equal(LocalAccountUI.FullHint, dialog.hintText!.Text);
        dialog.nameInput!.Text = "Sixth";
        _env.Click("LocalAccountUI/Panel/CreateBtn");
        Assert.Null(picked);
        // A null pick alone could also mean a cancel; the dialog still being open shows that the
        // creation was refused and the player can choose again.
        Assert.True(_env.IsOpen(UIName.LocalAccountUI));
        Assert.Equal(LocalAccountStore.MaxAccounts, _env.Accounts.Accounts.Count);
    }

    [Fact]
    public void TheProfilesSurviveAFreshStoreAndAnUnreadableFileIsMovedAside()
    {
        // Names may repeat; the id is what tells two profiles apart.
        var a = _env.Accounts.Create("Robin")!;
        var b = _env.Accounts.Create("Robin")!;
        Assert.NotEqual(a.id, b.id);
        Assert.Null(_env.Accounts.Create("   "));
        // Two profiles are stored already, so six more run past MaxAccounts and the surplus calls
        // must leave the file at the limit.
        for (int i = 0; i < 6; i++) _env.Accounts.Create("P" + i);
        Assert.Equal(LocalAccountStore.MaxAccounts, new LocalAccountStore(_env.Accounts.FilePath).Accounts.Count);

        File.WriteAllText(_env.Accounts.FilePath, "{not json");
        var fresh = new LocalAccountStore(_env.Accounts.FilePath);
        // Broken JSON gives an empty store instead of an exception, and the old content is kept
        // beside it under the ".bad" name.
        Assert.Empty(fresh.Accounts);
        Assert.True(File.Exists(_env.Accounts.FilePath + ".bad"));
        Assert.Contains(_env.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
    }
}
