
/*
 * Drives the dialogs for saving to, restoring from and deleting cloud progress, and for signing in
 * and out. The windows hold display and click state, while the work is done by CloudSaveLogic and
 * AccountLogic. Save or Load in the menu asks the cloud logic for the data-choice screen, whose
 * button runs a check. The confirmation screen then passes through checkOverwrite before it
 * transfers anything, and the warning screen answers through one of two callbacks. Buttons are
 * wired in Awake, but direction, step and callbacks arrive through later init calls or fields, so
 * those must be set before the player can click.
 */
namespace Tilevale.Online;

/// <summary>
/// What the account and cloud-save windows share: a click acts only while <c>canClick</c> is true and clears it
/// first; <see cref="closeUI"/> runs <see cref="closeAction"/> and closes; buttons are wired once at creation,
/// earlier listeners removed, so a reused window never calls a handler twice.
/// </summary>
public abstract class AccountWindow : BaseUI
{
    /// <summary>
    /// Invoked in these windows only by the delete confirmation's OK button; setting it on another
    /// window has no effect.
    /// </summary>
    public Action? okAction;
    /// <summary>
    /// Runs only through closeUI. Windows that act and then call Close directly skip it, while the
    /// sign-in screen runs it after a provider is picked too.
    /// </summary>
    public Action? closeAction;

    /// <summary>
    /// Wiring happens here once, so a button field still null at this moment gets no handler later.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        addListeners();
    }

    protected abstract void addListeners();

    protected static void Wire(OrvButton? button, Action handler)
    {
        if (button == null) return;
        // Clearing has to come before AddListener, or it would drop the handler just added.
        button.RemoveAllListeners();
        button.oneClick = false;
        button.AddListener(handler);
    }

    /// <summary>Runs a cloud step behind the waiting screen; a failure is logged as <paramref name="where"/>'s and
    /// counts as false.</summary>
    protected static async Task<bool> Waiting(string where, Func<Task<bool>> step)
    {
        // The catch takes every exception, cancellation included, so CloseWaiting is reached
        // however the step ends. Callers see only true or false and must decide themselves whether
        // to accept clicks again.
        UIHelp.OpenWaiting();
        bool ok = false;
        try
        {
            ok = await step();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + where + "</color> failed", e);
        }
        UIHelp.CloseWaiting();
        return ok;
    }

    /// <summary>Clears <c>canClick</c> and says whether the click may act.</summary>
    protected bool TakeClick()
    {
        // Whoever gets true owns the click: it must either close the window or set canClick back
        // to true, otherwise the guarded buttons stay dead.
        if (!canClick) return false;
        canClick = false;
        return true;
    }

    public void onCloseBtnClick()
    {
        if (!TakeClick()) return;
        closeUI();
    }

    /// <summary>
    /// Clears canClick without testing it, so a handler that has already taken the click can still
    /// close through here. closeAction runs before Close, whose task is not awaited.
    /// </summary>
    public void closeUI()
    {
        canClick = false;
        closeAction?.Invoke();
        _ = Close();
    }

    /// <summary>
    /// Both logic objects are looked up at each use, so no window keeps an old instance. Only the
    /// account logic is created when missing.
    /// </summary>
    protected static CloudSaveLogic Cloud => Logics.Get<CloudSaveLogic>();
    protected static AccountLogic Account => Logics.GetOrAdd(() => new AccountLogic());

    protected static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    protected static void Show(Node? node, bool shown) => node?.SetActive(shown);

    /// <summary>
    /// Joined directly to the number, so any space between them has to come from the translated
    /// text.
    /// </summary>
    protected static string LvStr() => UIServices.Translate("Code/Lv.");
}

/// <summary>The save menu: Save, Load, Sign out, with the marker of the signed-in provider.</summary>
public class SaveLoadUI : AccountWindow
{
    public OrvButton? saveBtn, loadBtn, signOutBtn, closeBtn;
    public Node? appleNode, facebookNode;
    public Label? accountText;
    /// <summary>
    /// Runs after Account.signOut() and before the menu closes; closeAction is not run on this
    /// path.
    /// </summary>
    public Action? signOutAction;

    protected override void addListeners()
    {
        Wire(saveBtn, () => _ = onSaveBtnClick());
        Wire(loadBtn, () => _ = onLoadBtnClick());
        Wire(signOutBtn, onSignOutBtnClick);
        Wire(closeBtn, onCloseBtnClick);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        initView();
    }

    public void initView()
    {
        // With a social type that is neither of the two, both markers are hidden, yet the name
        // below still falls back to the Facebook one.
        Show(appleNode, Account.socialType == SocialType.Apple);
        Show(facebookNode, Account.socialType == SocialType.Facebook);
        var other = Records.Get<OtherData>();
        SetText(accountText, Account.socialType == SocialType.Apple ? other.AppleAccountName.Trim() : other.FacebookAccountName);
    }

    public Task onSaveBtnClick() => Choose(true);
    public Task onLoadBtnClick() => Choose(false);

    private async Task Choose(bool isSave)
    {
        if (!TakeClick()) return;
        // The step returns true only to fit Waiting's signature; the result is ignored, because
        // the menu stays open whether or not the choice screen came up.
        await Waiting("SaveLoadUI-->" + (isSave ? "onSaveBtnClick" : "onLoadBtnClick"), async () =>
        {
            await Cloud.openCloudDataSelectUI(isSave);
            return true;
        });
        // Reached after a failure as well, since Waiting does not rethrow, so the player can try
        // again.
        canClick = true;
    }

    public void onSignOutBtnClick()
    {
        if (!TakeClick()) return;
        Account.signOut();
        signOutAction?.Invoke();
        _ = Close();
    }
}

/// <summary>The data-choice screen: the local and the server progress side by side, with the transfer's arrow.</summary>
public class CloudDataSelectUI : AccountWindow
{
    public Label? cloudTimeText, cloudLvText, cloudCoinText;
    public Node? cloudDataNode, cloudNoDataNode;
    public Label? localTimeText, localLvText, localCoinText;
    public Node? arrow;
    public OrvButton? saveBtn, loadBtn, closeBtn;

    protected override void addListeners()
    {
        Wire(saveBtn, () => _ = onSaveBtnClick());
        Wire(loadBtn, onLoadBtnClick);
        Wire(closeBtn, onCloseBtnClick);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        initView();
    }

    /// <summary>
    /// Fills both sides but does not set the direction: initSaveView or initLoadView must still be
    /// called to leave just one transfer button visible.
    /// </summary>
    public void initView()
    {
        var cloud = CloudSummary.Read(Cloud.cloudData?.displayData);
        string lv = LvStr();
        // Without a readable cloud summary the labels keep their former text; the node swap below
        // shows the no-data node instead, and Load is disabled because there is nothing to
        // restore.
        if (cloud != null)
        {
            SetText(cloudTimeText, cloud.TimeText);
            SetText(cloudLvText, lv + cloud.Lv);
            SetText(cloudCoinText, cloud.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Show(cloudDataNode, cloud != null);
        Show(cloudNoDataNode, cloud == null);
        if (loadBtn != null) loadBtn.Interactable = cloud != null;
        var local = CloudSummary.Read(Cloud.localData?.displayData);
        // The local side has no no-data node, so a missing summary shows as an empty time, level 0
        // and 0 coins.
        SetText(localTimeText, local?.TimeText ?? "");
        SetText(localLvText, lv + (local?.Lv ?? 0));
        SetText(localCoinText, (local?.Coins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void initSaveView()
    {
        Show(saveBtn?.Node, true);
        Show(loadBtn?.Node, false);
        // The load view turns the same arrow by 180 degrees, so both views must set the rotation
        // in case the window is reused for the other direction.
        if (arrow != null) arrow.LocalRotation = 0;
    }

    public void initLoadView()
    {
        Show(saveBtn?.Node, false);
        Show(loadBtn?.Node, true);
        if (arrow != null) arrow.LocalRotation = 180;
    }

    public async Task onSaveBtnClick()
    {
        if (!TakeClick()) return;
        // Closes only when the check returns true; false or an exception keeps the screen open and
        // gives the click back.
        if (await Waiting("CloudDataSelectUI-->onSaveBtnClick", () => Cloud.checkConfirmSaveToCloud())) _ = Close();
        else canClick = true;
    }

    public void onLoadBtnClick()
    {
        if (!TakeClick()) return;
        UIHelp.OpenWaiting();
        // Unlike the save check, this call yields no result to test, so the screen closes whenever
        // it returns.
        Cloud.checkConfirmLoadFromCloud();
        UIHelp.CloseWaiting();
        _ = Close();
    }
}

/// <summary>The confirmation screen: the progress that will take effect, with arrows against the one it replaces.</summary>
public class SaveLoadConfirmUI : AccountWindow
{
    public Image? panelBg;
    public Label? contentText, okBtnText;
    public Label? timeText, lvText, coinText;
    public Node? redArrow, greenArrow, coinRedArrow, coinGreenArrow;
    public OrvButton? okBtn, cancelBtn, closeBtn;
    /// <summary>
    /// Set by initSaveView or initLoadView and read at the OK click, so one of them must run before
    /// the screen is used.
    /// </summary>
    public bool isSave;

    protected override void addListeners()
    {
        Wire(okBtn, () => _ = onOkBtnClick());
        Wire(cancelBtn, onCloseBtnClick);
        Wire(closeBtn, onCloseBtnClick);
    }

    public void initView()
    {
    }

    /// <summary>
    /// Saving makes the local progress the one shown and the cloud the one compared. With local
    /// level 12 and 300 coins against cloud level 10 and 500 coins, the level arrow is green and
    /// the coin arrow red.
    /// </summary>
    public void initSaveView()
    {
        isSave = true;
        SetText(contentText, UIServices.Translate("Code/Save this progress to cloud?"));
        SetText(okBtnText, UIServices.Translate("Code/Save"));
        var cloud = CloudSummary.Read(Cloud.cloudData?.displayData);
        var local = CloudSummary.Read(Cloud.localData?.displayData);
        Fill(local);
        Arrows(local?.Lv ?? 0, local?.Coins ?? 0, cloud);
    }

    /// <summary>
    /// The mirror case: the cloud progress is shown and measured against the local one. Cloud level
    /// 10 against local level 12 gives a red level arrow.
    /// </summary>
    public void initLoadView()
    {
        isSave = false;
        SetText(contentText, UIServices.Translate("Code/Continue with this progress?"));
        SetText(okBtnText, UIServices.Translate("Code/Load"));
        var cloud = CloudSummary.Read(Cloud.cloudData?.displayData);
        var local = CloudSummary.Read(Cloud.localData?.displayData);
        Fill(cloud);
        Arrows(cloud?.Lv ?? 0, cloud?.Coins ?? 0, local);
    }

    private void Fill(CloudSummary? s)
    {
        SetText(timeText, s?.TimeText ?? "");
        SetText(lvText, LvStr() + (s?.Lv ?? 0));
        SetText(coinText, (s?.Coins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Green: what takes effect is ahead of what it replaces; red: behind; equal or nothing to compare: none.</summary>
    private void Arrows(int lv, int coins, CloudSummary? replaced)
    {
        // A missing incoming side arrives here as zeros, so it shows red against any positive
        // value; a missing replaced side hides all four arrows.
        Show(redArrow, replaced != null && lv < replaced.Lv);
        Show(greenArrow, replaced != null && lv > replaced.Lv);
        Show(coinRedArrow, replaced != null && coins < replaced.Coins);
        Show(coinGreenArrow, replaced != null && coins > replaced.Coins);
    }

    public async Task onOkBtnClick()
    {
        if (!TakeClick()) return;
        // Turns checkOverwrite's two callbacks into one awaitable answer. The click stays taken
        // while the question is open, and TrySetResult ignores a second answer. The rest of this
        // method may run inside the callback itself.
        var proceed = new TaskCompletionSource<bool>();
        // The warning's Keep (or its close) leaves this screen as it was, for another choice.
        Cloud.checkOverwrite(isSave, () => proceed.TrySetResult(true), () =>
        {
            proceed.TrySetResult(false);
            canClick = true;
        });
        if (!await proceed.Task) return;
        if (isSave)
        {
            // The overwrite question has been passed by now, so replaceNewer is true. A failed
            // save leaves both this screen and the menu open for a retry.
            if (await Waiting("SaveLoadConfirmUI-->onOkBtnClick", () => Cloud.saveToCloud(replaceNewer: true)))
            {
                // The menu may already be gone, hence the pattern test; it is closed only after a
                // successful save.
                if (UIManager.Instance?.GetUIByName(UIName.SaveLoadUI) is { } menu) _ = menu.Close();
                _ = Close();
            }
            else canClick = true;
            return;
        }
        // The restore reports no result here and this method does not close the screen, so the
        // click is simply given back.
        Cloud.loadFromCloud();
        canClick = true;
    }
}

/// <summary>
/// The second, explicit warning before a save or a restore replaces progress that is further along (a higher
/// level, or a later time at the same level) or a local save that was started over after damage: Replace goes on,
/// Keep (or close) leaves everything as it was.
/// </summary>
public class SaveLoadWarnUI : AccountWindow
{
    public Label? titleText, descText;
    public OrvButton? replaceBtn, keepBtn, closeBtn;
    public Action? keepAction;
    /// <summary>
    /// Good for one answer: either button clears both callbacks, so initView must supply them again
    /// for each opening.
    /// </summary>
    private Action? _proceed;
    public bool isSave;

    protected override void addListeners()
    {
        Wire(replaceBtn, onReplaceBtnClick);
        Wire(keepBtn, onKeepBtnClick);
        Wire(closeBtn, onKeepBtnClick);
    }

    public void initView(bool save, Action proceed, Action? keep)
    {
        isSave = save;
        _proceed = proceed;
        keepAction = keep;
        var cloud = CloudSummary.Read(Cloud.cloudData?.displayData);
        var local = CloudSummary.Read(Cloud.localData?.displayData);
        // Saving replaces the cloud copy with the local one; restoring does the reverse.
        var replaced = save ? cloud : local;
        var incoming = save ? local : cloud;
        // Picks the wording: levels 8 and 8 give the "newer" text, 10 against 8 the "further
        // along" text. If either summary is missing, the latter is used too.
        bool sameLevel = replaced != null && incoming != null && replaced.Lv == incoming.Lv;
        string detail = replaced == null ? "-" : LvStr() + replaced.Lv + ", " + replaced.TimeText;
        SetText(titleText, save ? WarnTexts.SaveTitle : WarnTexts.LoadTitle);
        // The translated sentence is a format string, so a translation has to keep {0} for the
        // level and time to appear.
        var lines = new List<string> { string.Format(System.Globalization.CultureInfo.InvariantCulture, WarnTexts.Replaced(save, sameLevel), detail) };
        // The damage line is added only for a save, where the local progress is about to overwrite
        // the cloud copy.
        if (save && !Cloud.MayUploadWithoutAsking()) lines.Add(WarnTexts.Damaged);
        lines.Add(WarnTexts.LostForGood);
        SetText(descText, string.Join("\n", lines));
    }

    public void onReplaceBtnClick()
    {
        if (!TakeClick()) return;
        // Copied and cleared before closing, so nothing triggered by Close can run either callback
        // a second time.
        var proceed = _proceed;
        _proceed = null;
        keepAction = null;
        _ = Close();
        if (!isSave) Cloud.ConfirmLocalRecords();
        // Comes last because it may start the transfer at once; by then the warning is closing
        // and, for a restore, ConfirmLocalRecords has been called.
        proceed?.Invoke();
    }

    /// <summary>
    /// Serves the Keep and the close button alike, so closing the warning also tells the caller
    /// that nothing is to be replaced.
    /// </summary>
    public void onKeepBtnClick()
    {
        if (!TakeClick()) return;
        _proceed = null;
        var keep = keepAction;
        keepAction = null;
        _ = Close();
        keep?.Invoke();
    }
}

/// <summary>The overwrite warning's texts, as localisation terms.</summary>
public static class WarnTexts
{
    /// <summary>
    /// Each read asks UITheme.Term again and nothing is cached here. The key is "Code/" plus the
    /// English text, so a change of wording must be made in both arguments and in the translations.
    /// </summary>
    public static string Title => UITheme.Term("Code/WARNING", "WARNING");
    public static string SaveTitle => UITheme.Term("Code/REPLACE CLOUD SAVE?", "REPLACE CLOUD SAVE?");
    public static string LoadTitle => UITheme.Term("Code/REPLACE THIS DEVICE?", "REPLACE THIS DEVICE?");
    public static string Keep => UITheme.Term("Code/Keep", "Keep");
    public static string Replace => UITheme.Term("Code/Replace", "Replace");
    public static string Damaged => UITheme.Term("Code/This device's save was started over after damage; the cloud copy may be your real progress.",
        "This device's save was started over after damage; the cloud copy may be your real progress.");
    public static string LostForGood => UITheme.Term("Code/It will be lost for good. Replace it anyway?", "It will be lost for good. Replace it anyway?");

    /// <summary>The side being replaced ({0}: its level and time) and why it counts as better.</summary>
    public static string Replaced(bool save, bool sameLevel) => (save, sameLevel) switch
    {
        (true, false) => UITheme.Term("Code/The cloud save ({0}) is further along than the one that will replace it.",
            "The cloud save ({0}) is further along than the one that will replace it."),
        (true, true) => UITheme.Term("Code/The cloud save ({0}) is at the same level but newer than the one that will replace it.",
            "The cloud save ({0}) is at the same level but newer than the one that will replace it."),
        (false, false) => UITheme.Term("Code/The progress on this device ({0}) is further along than the one that will replace it.",
            "The progress on this device ({0}) is further along than the one that will replace it."),
        (false, true) => UITheme.Term("Code/The progress on this device ({0}) is at the same level but newer than the one that will replace it.",
            "The progress on this device ({0}) is at the same level but newer than the one that will replace it."),
    };
}

/// <summary>The sign-in screen: the platform account (only where the platform has one) or a profile of the social sign-in.</summary>
public class SignInUI : AccountWindow
{
    public OrvButton? appleBtn, facebookBtn, closeBtn;

    protected override void addListeners()
    {
        Wire(appleBtn, onAppleBtnClick);
        Wire(facebookBtn, onFacebookBtnClick);
        Wire(closeBtn, onCloseBtnClick);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        initView();
    }

    /// <summary>
    /// Affects only the Apple button; the Facebook one is left as it is on every platform.
    /// </summary>
    public void initView() => Show(appleBtn?.Node, Account.checkAppleSupported());

    public void onAppleBtnClick()
    {
        if (!TakeClick()) return;
        Account.doSignIn(SocialType.Apple);
        // onCloseBtnClick would return early here, as the click is already taken. The window
        // closes right after the sign-in call, without showing its outcome.
        closeUI();
    }

    public void onFacebookBtnClick()
    {
        if (!TakeClick()) return;
        Account.doSignIn(SocialType.Facebook);
        closeUI();
    }
}

/// <summary>The not-signed-in notice of the delete flow; both buttons only close it.</summary>
public class NoSignInUI : AccountWindow
{
    public OrvButton? okBtn, closeBtn;

    protected override void addListeners()
    {
        // OK takes the same path as the close button, so closeAction runs for both and okAction
        // for neither.
        Wire(okBtn, onCloseBtnClick);
        Wire(closeBtn, onCloseBtnClick);
    }

    public void initView()
    {
    }
}

/// <summary>Both steps of deleting the server copy ("DeleteSaveConfirmUI" and "DeleteSaveConfirmUI2"); the question names the provider.</summary>
public class DeleteSaveConfirmUI : AccountWindow
{
    public OrvButton? okBtn, closeBtn, closeBtn2;
    /// <summary>
    /// 0 selects the first question, any other value the second; set it before initView, which
    /// reads it once.
    /// </summary>
    public int step;
    public Label? desc;
    public string step1Desc = "", step2Desc = "";

    protected override void addListeners()
    {
        Wire(okBtn, onOkBtnClick);
        Wire(closeBtn, closeUI);
        Wire(closeBtn2, closeUI);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        // The texts are fetched here, so Init has to run before initView, which would otherwise
        // show an empty question. Init does not call initView itself.
        step1Desc = UIServices.Translate("Code/Are you sure you want to continue to delete the account connected with v1?");
        step2Desc = UIServices.Translate("Code/After you clear your account, your game progress, recharge content and account information on the server will be cleared! Are you sure you want to continue to delete the account connected with v1?");
    }

    public void initView()
    {
        string text = step != 0 ? step2Desc : step1Desc;
        // Replaces each exact, case-sensitive "v1" with the provider's name: "connected with v1?"
        // becomes "connected with Facebook?" if that is the name returned. Translations must keep
        // the marker.
        SetText(desc, text.Replace("v1", Account.providerName(), StringComparison.Ordinal));
    }

    public void onOkBtnClick()
    {
        if (!TakeClick()) return;
        // The window deletes nothing itself: the next step is whatever okAction does, and it runs
        // before this window closes.
        okAction?.Invoke();
        _ = Close();
    }
}
