using Tilevale.Platform;

namespace Tilevale.Online;

/// <summary>
/// The player's account for cloud save: signs in with the social service (provider <see cref="SocialType.Facebook"/>;
/// on the desktop the local profiles stand in for it) or the platform account sign-in (<see cref="SocialType.Apple"/>,
/// where the platform has one), holds the identity while the app runs, mirrors provider and profile in
/// <c>OtherData</c>, and signs out. Every launch starts signed out. Account ids and e-mails are never logged.
/// </summary>
public class AccountLogic
{
    public const string ReadPermission = "public_profile";
    public const string ProfileQuery = "me?fields=id,name";
    /// <summary>Login options: full name (1) and e-mail (2).</summary>
    public const int LoginOptions = 3;

    public string socialId = "";
    public SocialType socialType = SocialType.None;
    public IPlatformSignIn? _appleAuthManager;
    /// <summary>Run when a sign-in attempt ends (success or failure); set by whoever opens the sign-in screen.</summary>
    public Action? loginAction;

    /// <summary>Frames forwarded by the registry since start.</summary>
    public long UpdateCount { get; private set; }

    public AccountLogic()
    {
    }

    private static ISocialService Social => AccountServices.Social;

    public void Init()
    {
        Log.Info("<color=green>AccountLogic-->Init</color>");
        initApple();
        initFacebook();
    }

    /// <summary>Lets the platform sign-in deliver its pending callbacks.</summary>
    public void Update()
    {
        UpdateCount++;
        _appleAuthManager?.Update();
    }

    public bool checkSignIn() => !string.IsNullOrEmpty(socialId) && socialType != SocialType.None;

    public bool checkAppleSupported() => AccountServices.PlatformSignIn.IsCurrentPlatformSupported;

    public string GetSocialIds() => socialId;
    public SocialType GetSocialType() => socialType;

    public void initApple()
    {
        var platform = AccountServices.PlatformSignIn;
        if (!platform.IsCurrentPlatformSupported) return;
        _appleAuthManager = platform;
        platform.SetCredentialsRevokedCallback(_ =>
        {
            var other = Records.Get<OtherData>();
            if (other.socialSignInType == SocialType.Apple)
            {
                other.socialSignInType = SocialType.None;
                other.Save();
            }
            if (socialType == SocialType.Apple) socialType = SocialType.None;
        });
    }

    public void initFacebook()
    {
        var social = Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(InitCallback, OnHideUnity);
    }

    /// <summary>While the service's own screens hide the game, game time stands still.</summary>
    private static void OnHideUnity(bool shown)
    {
        if (GameContext.Current.Loop is { } loop) loop.Time.TimeScale = shown ? 1f : 0f;
    }

    public void InitCallback()
    {
        var social = Social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Error("<color=red>AccountLogic-->InitCallback</color> the social service failed to initialise");
    }

    public void doSignIn(SocialType type)
    {
        Log.Info($"<color=green>AccountLogic-->doSignIn</color> {type}");
        if (!UIUtil2.checkInternetReachable())
        {
            loginAction?.Invoke();
            return;
        }
        switch (type)
        {
            case SocialType.Facebook:
                Social.LogInWithReadPermissions([ReadPermission], AuthCallback);
                break;
            case SocialType.Apple:
                AppleSignInWith();
                break;
        }
    }

    /// <summary>End of a social login: the service's login state decides, not the result.</summary>
    public void AuthCallback(SocialLoginResult result)
    {
        var social = Social;
        if (social.IsLoggedIn)
        {
            social.API(ProfileQuery, "GET", answer =>
            {
                if (!StoreSocialProfile(answer))
                {
                    // An answer without an id is no sign-in.
                    FailSocialLogin();
                    return;
                }
                loginAction?.Invoke();
            });
            return;
        }
        FailSocialLogin(result.Cancelled);
    }

    /// <summary>A social login that did not complete; a cancel by the player is told as a cancel, not as a
    /// failed connection.</summary>
    private void FailSocialLogin(bool cancelled = false)
    {
        var other = Records.Get<OtherData>();
        other.socialSignInType = SocialType.None;
        other.Save();
        loginAction?.Invoke();
        UIHelp.Prompt(cancelled ? cancelString() : failString(), titleString());
    }

    /// <summary>Keeps the profile answer's id and name; false (nothing kept) when the answer has no id.</summary>
    private bool StoreSocialProfile(IReadOnlyDictionary<string, string>? answer)
    {
        if (answer == null || !answer.TryGetValue("id", out var id) || string.IsNullOrEmpty(id))
        {
            Log.Error("<color=red>AccountLogic-->AuthCallback</color> the profile answer has no id");
            return false;
        }
        var other = Records.Get<OtherData>();
        other.FacebookAccountId = id;
        other.FacebookAccountName = answer.TryGetValue("name", out var name) ? name ?? "" : "";
        other.socialSignInType = SocialType.Facebook;
        other.Save();
        socialId = id;
        socialType = SocialType.Facebook;
        // The profile's key proves the sign-in to the game server, which keeps the cloud save for it alone.
        if (answer.TryGetValue(LocalAccountService.TokenMember, out var key) && !string.IsNullOrEmpty(key))
            ServerCall.Credentials.SignedIn((int)SocialType.Facebook, id, key);
        else
            Log.Warn("<color=yellow>AccountLogic-->AuthCallback</color> the profile answer has no key: the cloud save cannot be reached");
        return true;
    }

    public void AppleSignInWith()
    {
        Log.Info("<color=green>AccountLogic-->AppleSignInWith</color> ");
        var platform = AccountServices.PlatformSignIn;
        if (!platform.IsCurrentPlatformSupported) return;
        platform.LoginWithAppleId(LoginOptions, credential =>
        {
            Log.Info("<color=green>AccountLogic-->AppleSignInWith credential</color> ");
            var other = Records.Get<OtherData>();
            if (!string.IsNullOrEmpty(credential.UserId)) other.AppleAccountId = credential.UserId;
            other.AppleAccountEMail = string.IsNullOrEmpty(credential.Email) ? "*" : credential.Email;
            if (credential.FullName is { } n)
                other.AppleAccountName = (n.GivenName ?? "") + " " + (n.MiddleName ?? "") + " " + (n.FamilyName ?? "");
            other.socialSignInType = SocialType.Apple;
            other.Save();
            Log.Info($"<color=green>AccountLogic-->AppleSignInWith</color> id {(string.IsNullOrEmpty(credential.UserId) ? "absent" : "present")}, e-mail {(string.IsNullOrEmpty(credential.Email) ? "absent" : "present")}, name {(credential.FullName == null ? "absent" : "present")}");
            socialId = credential.UserId ?? "";
            socialType = SocialType.Apple;
            loginAction?.Invoke();
        }, error =>
        {
            loginAction?.Invoke();
            UIHelp.Prompt(failString(), titleString());
            Log.Warn("Sign in with Apple failed " + error.Code + " " + error.Text);
        });
    }

    public void signOut()
    {
        var other = Records.Get<OtherData>();
        if (other.socialSignInType == SocialType.Facebook) Social.LogOut();
        other.socialSignInType = SocialType.None;
        other.Save();
        clearSignData();
    }

    public void clearSignData()
    {
        socialId = "";
        socialType = SocialType.None;
    }

    /// <summary>Restores the identity of an earlier launch by asking its provider (nothing in the game calls it).</summary>
    public void autoSignIn()
    {
        var other = Records.Get<OtherData>();
        Log.Info($"<color=green>AccountLogic-->autoSignIn</color> {other.socialSignInType}");
        if (other.socialSignInType == SocialType.Apple && other.AppleAccountId.Length > 0 && _appleAuthManager != null)
            AppleCheckCredentialStatusForUserId(other.AppleAccountId);
        else if (other.socialSignInType == SocialType.Facebook && other.FacebookAccountId.Length > 0)
            FacebookCheckLoginStatus();
    }

    public void AppleCheckCredentialStatusForUserId(string appleUserId)
    {
        Log.Info("<color=green>AccountLogic-->AppleCheckCredentialStatusForUserId</color> ");
        AccountServices.PlatformSignIn.GetCredentialState(appleUserId, state =>
        {
            Log.Info($"<color=green>AccountLogic-->AppleCheckCredentialStatusForUserId</color> {state}");
            var other = Records.Get<OtherData>();
            switch (state)
            {
                case CredentialState.Revoked:
                case CredentialState.NotFound:
                    if (other.socialSignInType == SocialType.Apple)
                    {
                        other.socialSignInType = SocialType.None;
                        other.Save();
                    }
                    break;
                case CredentialState.Authorized:
                    other.socialSignInType = SocialType.Apple;
                    other.Save();
                    socialId = appleUserId;
                    socialType = SocialType.Apple;
                    break;
            }
        }, error => Log.Warn("Error while trying to get credential state " + error.Code + " " + error.Text));
    }

    public void FacebookCheckLoginStatus()
    {
        Log.Info("<color=green>AccountLogic-->FacebookCheckLoginStatus</color> ");
        var social = Social;
        if (!social.IsLoggedIn)
        {
            var other = Records.Get<OtherData>();
            other.socialSignInType = SocialType.None;
            other.Save();
            return;
        }
        social.API(ProfileQuery, "GET", answer => StoreSocialProfile(answer));
    }

    public string failString() => UIServices.Translate("Code/Connection Failed.");

    public string cancelString() => UIServices.Translate("Code/Sign-in cancelled.");

    /// <summary>
    /// What the player signed in with, as the account questions name it: the provider's name, or, where the
    /// desktop's local profiles stand in for the social service, that profile by its name.
    /// </summary>
    public string providerName()
    {
        if (socialType == SocialType.Facebook && Social is LocalAccountService)
        {
            string name = Records.Get<OtherData>().FacebookAccountName ?? "";
            string profile = UIServices.Translate("Code/your local profile");
            return name.Length == 0 ? profile : profile + " \u201C" + name + "\u201D";
        }
        return socialType.ToString();
    }
    public string titleString() => UIServices.Translate("Code/SignIn");
}
