namespace Tilevale.UI;

/// <summary>The entry points the game uses to open and close screens, prompts, toasts and flights.</summary>
public static class UIHelp
{
    public static BaseUI? Open(string uiName) => Open(new UIOpenEventParams(uiName));

    public static BaseUI? Open(UIOpenEventParams openParam)
    {
        var mgr = UIManager.Instance;
        if (mgr == null)
        {
            Log.Error("<color=red>UIHelp-->Open</color> no screen stack for " + openParam.uiName);
            return null;
        }
        return mgr.OpenUI(openParam);
    }

    /// <summary>Starts the close of the stacked screen of that name without waiting; nothing when none is stacked.</summary>
    public static void Close(string uiName)
    {
        var ui = UIManager.Instance?.GetUIByName(uiName);
        Log.Info($"<color=green>UIHelp-->Close</color> {uiName}");
        if (ui == null) return;
        _ = ui.Close();
    }

    public static void ShowTip(string msg) => Open(new UIOpenEventParams(UIName.TipUI, 0, msg, "", null, null));

    /// <summary>The notice box; a null title or button text becomes the translation of "Code/NOTICE" or "Code/OK".</summary>
    public static void Prompt(string content, string? title = null, Action? onOK = null, string? okBtnText = null)
    {
        title ??= UIServices.Translate("Code/NOTICE");
        okBtnText ??= UIServices.Translate("Code/OK");
        Open(new NoticeUIOpenEventParams
        {
            uiName = UIName.NoticeUI,
            Title = title,
            Content = content,
            OnOK = onOK,
            OKText = okBtnText,
        });
    }

    /// <summary>Flies coins into the coin bar; completes when they have arrived. An open overlay is reused. With
    /// <paramref name="landOn"/> the overlay's bar is laid over that counter.</summary>
    public static async Task FlyCash(int cashNum, bool isForceUpdate, CashBarType type, Node? startPoint, int flyCount, CashBarWidget? landOn = null)
    {
        var param = new FlyCashOpenEventParams
        {
            uiName = UIName.FlyCashUI,
            CashNum = cashNum,
            IsForceUpdate = isForceUpdate,
            Type = type,
            StartPoint = startPoint,
            FlyCount = flyCount,
            LandOn = landOn,
        };
        await FlyOn<FlyCashUI>(param, ui => ui.Fly(param), UpdateLogicCashToDisplay);
    }

    /// <summary>Flies a star into the star bar; completes when it has arrived. An open overlay is reused.</summary>
    public static async Task FlyStar(int starNum, bool isForceUpdate, Node? startPoint, Vector3[]? path, int flyCount)
    {
        var param = new FlyStarOpenEventParams
        {
            uiName = UIName.FlyStarUI,
            StarNum = starNum,
            IsForceUpdate = isForceUpdate,
            StartPoint = startPoint,
            FlyCount = flyCount,
            path = path,
        };
        await FlyOn<FlyStarUI>(param, ui => ui.Fly(param), UpdateLogicStarToDisplay);
    }

    /// <summary>Runs a flight on the open overlay of <paramref name="param"/>'s screen, else on a new one; with no
    /// overlay <paramref name="none"/> brings the display up to date at once.</summary>
    private static async Task FlyOn<T>(UIOpenEventParams param, Func<T, Task> fly, Action none) where T : BaseUI
    {
        var ui = UIManager.Instance?.GetUIByName(param.uiName) as T ?? Open(param) as T;
        if (ui == null)
        {
            none();
            return;
        }
        await fly(ui);
    }

    public static void OpenWaiting() => Open(UIName.WaitingUI);

    public static void CloseWaiting() => Close(UIName.WaitingUI);

    public static void UpdateLogicCashToDisplay()
    {
        FlyCashUI.CurDisplayCash = UIServices.Records.Cash;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UpdateCashBar);
    }

    public static void UpdateLogicStarToDisplay()
    {
        FlyStarUI.CurDisplayStar = UIServices.Records.Star;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UpdateStarBar);
    }

    /// <summary>"45m" under an hour, "2h" for whole hours, otherwise fractional hours such as "1.5h".</summary>
    public static string GetTimeStr(int minute)
    {
        if (minute < 60) return minute.ToString(CultureInfo.InvariantCulture) + "m";
        if (minute % 60 == 0) return (minute / 60).ToString(CultureInfo.InvariantCulture) + "h";
        // Single precision shown with at most seven significant digits: 70 minutes read "1.166667h".
        float hours = (minute % 60) / 60f + minute / 60;
        return hours.ToString("G7", CultureInfo.InvariantCulture) + "h";
    }
}
