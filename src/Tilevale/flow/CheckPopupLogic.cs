using Tilevale.Levelgen;

namespace Tilevale.Flow;

/// <summary>The moments at which due popups are shown.</summary>
public enum CheckPopUpkCondition
{
    MainOrder = 0,
    LevelStartOrder = 1,
    NextLevelOrder = 2,
    ForegroundOrder = 3,
    AfterLevelClearAnim = 4,
}

/// <summary>
/// The popup scheduler: at each moment it queues the popups of the "PopupOrder" table in their order for that
/// moment and shows them one at a time; the next opens only once every screen the previous one opened has closed.
/// </summary>
public class CheckPopupLogic
{
    /// <summary>Master switch; features turn it off while their screens must not be interrupted.</summary>
    public bool IsCanPop = true;
    public List<PopUpUIType> popUpList = new();
    public List<string> willPopUpList = new();
    public bool isFinished = true;

    /// <summary>Builds the entry of a popup type; the features' entries by default (tests give their own).</summary>
    public Func<PopUpUIType, PopUpUI?> entryFactory = PopUpUI.Create;

    /// <summary>The table rows the scheduler reads; the shipped "PopupOrder" table by default.</summary>
    public Func<IReadOnlyList<PopupOrderElement>> rows = ShippedRows;

    public CheckPopupLogic()
    {
    }

    public void Init()
    {
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.FinishCloseUI, FinishCloseUI);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.FinishCloseUI, FinishCloseUI);
        TrackEventMng.Instance.AddEventListener(TrackEventType.EnterForeground, OnEnterForeground);
    }

    private static IReadOnlyList<PopupOrderElement> ShippedRows()
    {
        try
        {
            return GameTable.GetTable<PopupOrderTable>().GetAllElement();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CheckPopupLogic-->rows</color> the PopupOrder table is not loaded", e);
            return Array.Empty<PopupOrderElement>();
        }
    }

    private static bool IsCloseAllPopUp => AIConfig.Instance.IsCloseAllPopUp;

    /// <summary>The order of a row at a moment; 0 when the moment queues nothing.</summary>
    public static int OrderOf(PopupOrderElement row, CheckPopUpkCondition condition) => condition switch
    {
        CheckPopUpkCondition.MainOrder => row.MainOrder,
        CheckPopUpkCondition.NextLevelOrder => row.NextLevelOrder,
        CheckPopUpkCondition.ForegroundOrder => row.ForegroundOrder,
        CheckPopUpkCondition.AfterLevelClearAnim => row.LevelClearOrder,
        _ => 0,
    };

    /// <summary>The rows of a moment, ascending by their order there (equal orders keep table order).</summary>
    public List<PopupOrderElement> RowsOf(CheckPopUpkCondition condition) =>
        rows().Where(r => OrderOf(r, condition) > 0).OrderBy(r => OrderOf(r, condition)).ToList();

    private bool NeedsToShow(PopUpUIType type)
    {
        var entry = entryFactory(type);
        if (entry == null) return false;
        try
        {
            return entry.IsNeedToShow();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CheckPopupLogic</color> " + type + " IsNeedToShow failed", e);
            return false;
        }
    }

    /// <summary>Runs the popups of a moment; completes when the run has ended.</summary>
    public async Task<bool> PopUpIfNeeded(CheckPopUpkCondition condition)
    {
        Log.Info($"<color=green>CheckPopupLogic-->PopUpIfNeeded</color> {condition} {IsCanPop}");
        if (!IsCanPop) return false;
        if (!isFinished) return true;
        AddPopUp(RowsOf(condition));
        isFinished = false;
        bool result;
        if (popUpList.Count == 0)
        {
            isFinished = true;
            result = false;
        }
        else
        {
            result = ShowPopUpUI();
        }
        if (!isFinished) await Waits.Until(() => isFinished);
        return result;
    }

    private void AddPopUp(List<PopupOrderElement> list)
    {
        if (IsCloseAllPopUp) return;
        foreach (var row in list)
        {
            Log.Info($"AddPopUp Type: {row.Name} {row.Eat} {popUpList.Count}");
            if (row.Eat == 1 && popUpList.Count > 0 && popUpList.Any(NeedsToShow)) continue;
            var type = PopUpUI.GetType(row.Name);
            popUpList.Add(type);
            Log.Info($"AddPopUp Type:{type}");
        }
    }

    /// <summary>Shows the next queued popup that needs to show; ends the run when none is left.</summary>
    private bool ShowPopUpUI()
    {
        while (popUpList.Count > 0)
        {
            var type = popUpList[0];
            popUpList.RemoveAt(0);
            var entry = entryFactory(type);
            bool need = entry != null && NeedsToShow(type);
            Log.Info($"ShowPopUpUI Type {type} {need}");
            if (!need || entry == null) continue;
            string uiName = entry.GetUIName();
            WillPopUI(uiName);
            try
            {
                entry.Show();
            }
            catch (Exception e)
            {
                Log.Error("<color=red>CheckPopupLogic-->ShowPopUpUI</color> " + type + " Show failed", e);
            }
            // The run waits for this screen to close; a screen that did not open would hold every later moment.
            if (UIManager.Instance?.GetUIByName(uiName) != null) return true;
            Log.Error("<color=red>CheckPopupLogic-->ShowPopUpUI</color> " + type + " did not open " + uiName + "; skipped");
            willPopUpList.Remove(uiName);
            if (willPopUpList.Count > 0) return true;
        }
        isFinished = true;
        return false;
    }

    /// <summary>Whether any popup of a moment would show now; shows nothing.</summary>
    public bool checkHasPopUp(CheckPopUpkCondition condition)
    {
        if (condition == CheckPopUpkCondition.LevelStartOrder || !Enum.IsDefined(condition)) return false;
        if (IsCloseAllPopUp) return false;
        foreach (var row in RowsOf(condition))
        {
            bool need = NeedsToShow(PopUpUI.GetType(row.Name));
            Log.Info($"<color=green>checkElementsHasPopUp--></color> {row.Name} {need}");
            if (need) return true;
        }
        return false;
    }

    /// <summary>During a run, makes it wait for one more screen (a popup's follow-up) to close.</summary>
    public void WillPopUI(string uiName)
    {
        if (isFinished) return;
        willPopUpList.Add(uiName);
    }

    /// <summary>Ends the run early: the queue is emptied and only <paramref name="excludeWillPopName"/> is still awaited.</summary>
    public void TerminatePopUp(string excludeWillPopName)
    {
        popUpList.Clear();
        willPopUpList.RemoveAll(n => n != excludeWillPopName);
    }

    public bool IsNoNextPop() => popUpList.Count == 0 || !popUpList.Any(NeedsToShow);

    private void FinishCloseUI(BaseEventParams? param)
    {
        if (param is not FinishCloseUIEvent e) return;
        Log.Info($"FinishCloseUI isFinished: {isFinished}");
        Log.Info($"FinishCloseUI CloseUIName: {e.CloseUIName}");
        if (isFinished) return;
        foreach (var name in willPopUpList) Log.Info($"willPopUpList: {name}");
        willPopUpList.Remove(e.CloseUIName);
        if (willPopUpList.Count > 0) return;
        if (popUpList.Count == 0) isFinished = true;
        else ShowPopUpUI();
    }

    private void OnEnterForeground(TrackEvent e)
    {
        string? top = UIManager.Instance?.GetTopUIName();
        Log.Info("CheckPopupLogic OnEnterForeground");
        Log.Info($"topUIName: {top}");
        if (top == UIName.MainUI || (top == UIName.GameUI && GameCtrl.Instance.isGaming))
        {
            Log.Info("CheckPopupLogic PopUpIfNeeded");
            _ = PopUpIfNeeded(CheckPopUpkCondition.ForegroundOrder);
        }
    }
}
