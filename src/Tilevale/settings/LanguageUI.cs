/*
 * Drives three windows of the settings: the language list, the paged help and the update prompt.
 * Each window's Init runs the base Init, then wires its buttons and refreshes what it shows; the
 * buttons' old listeners are removed before new ones are added, so running Init again does not
 * make one tap act twice. The language list and the update prompt draw their state from the
 * localisation and UpdateAppLogic, while the help window keeps its own page index, which its page
 * view updates through a callback.
 */
using Tilevale.Online;

namespace Tilevale.Settings;

/// <summary>One language row: its button, where the selection mark sits, and the localisation's name of the language.</summary>
public class LanguageItem : Component
{
    public OrvButton? button;
    public Node? selectNode;
    public string languageName = "";
    public Action? clickAction;

    protected override void Awake()
    {
        button?.RemoveAllListeners();
        // Reads clickAction at the tap, not here, so the list may assign it before or after Awake;
        // a tap while it is null does nothing.
        button?.AddListener(() => clickAction?.Invoke());
    }
}

/// <summary>The language list: the one in use carries the mark; a tap switches the localisation at once.</summary>
public class LanguageUI : BaseUI
{
    public OrvButton? closeBtn;
    public Node? selectFlag;
    public List<LanguageItem?> list = new();

    public override void Init(object? data)
    {
        base.Init(data);
        addListeners();
        setSelectFlag();
    }

    public void addListeners()
    {
        closeBtn?.RemoveAllListeners();
        closeBtn?.AddListener(() => _ = closeUI());
        foreach (var item in list)
        {
            if (item == null) continue;
            string name = item.languageName;
            item.clickAction = () => onSelectLanguage(name);
        }
    }

    /// <summary>
    /// The close button discards this task, so a failure is caught and logged here or it would go
    /// unnoticed.
    /// </summary>
    private async Task closeUI()
    {
        try
        {
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LanguageUI-->closeUI</color> failed", e);
        }
    }

    /// <summary>
    /// One mark node is shared by the rows and moved under the first row whose name equals the
    /// current language exactly. With no such row, or a row without a selectNode, it is hidden
    /// rather than left on the old row.
    /// </summary>
    public void setSelectFlag()
    {
        string name = LocalizationUtil.GetLanguageName();
        var item = list.FirstOrDefault(i => i != null && i.languageName == name);
        Log.Info($"<color=green>LanguageUI-->setSelectFlag</color> {name}");
        if (selectFlag == null) return;
        if (item?.selectNode == null)
        {
            selectFlag.SetActive(false);
            return;
        }
        selectFlag.SetParent(item.selectNode, false);
        selectFlag.LocalPosition = Vector2.Zero;
        selectFlag.SetActive(true);
    }

    public void onSelectLanguage(string languageName)
    {
        Log.Info($"<color=green>LanguageUI-->onSelectLanguage</color> {languageName}");
        LocalizationUtil.ChangeLanguage(languageName);
        // Asks the localisation again instead of marking the tapped row, so the mark shows the
        // language really in use; this must follow ChangeLanguage.
        setSelectFlag();
    }

    public void updateInfo() => setSelectFlag();
}

/// <summary>One help page.</summary>
public class HelpPageWidget : SVItem
{
    public Label? Title, Description;
    public Image? ContentImage;
    public HelpSVData? Data;

    public override void UpdateData(SVData data) => Data = data as HelpSVData;

    public void InitViewImageByIndex(int index)
    {
    }
}

public class HelpSVData : SVData
{
}

/// <summary>The help pages, paged sideways, with arrows and a row of page dots.</summary>
public class HelpUI : BaseUI
{
    public OrvButton? CloseBtn, LeftBtn, RightBtn;
    public Node? PageParnet, PageItem;
    public List<HelpPageWidget> PageList = new();
    public UIScrollViewH? scrollViewH;
    public PageView? pageView;
    public Node? PointParnet, PointItem;
    public List<DotSign> PointList = new();
    /// <summary>
    /// Zero-based page that the arrows and dots are drawn from.
    /// </summary>
    public int Index;
    public int TotalPageNumber = 1;

    public override void Init(object? data)
    {
        base.Init(data);
        Index = 0;
        AddListeners();
        InitView();
    }

    public void AddListeners()
    {
        Wire(CloseBtn, OnCloseBtnClick);
        Wire(LeftBtn, () => ChangePage(-1));
        Wire(RightBtn, () => ChangePage(1));
    }

    private static void Wire(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.AddListener(a);
    }

    public void OnCloseBtnClick()
    {
        if (canClick) _ = Close();
    }

    public void InitView()
    {
        if (PointParnet != null) PointList = UIUtil.AddChildrenInLayoutGroup<DotSign>(PointParnet, PointItem, TotalPageNumber, false);
        InitPageView();
        RefreshListViewPointsNode();
    }

    public void InitPageView()
    {
        scrollViewH?.InitData(new List<SVData?>(), 0);
        if (pageView == null) return;
        pageView.Init();
        // Assigned rather than added, so opening again leaves a single handler.
        pageView.OnPageChanged = OnPageChanged;
        if (pageView.scrollRect?.Content is { } content) content.AnchoredPosition = Vector2.Zero;
    }

    public void ChangePage(int offsetIndex)
    {
        if (!canClick || pageView == null) return;
        // With 3 pages, a step of +1 from page 2 gives 3 and is clamped back to 2. The inner Max
        // matters when TotalPageNumber is 0: the upper bound would be -1, and Math.Clamp throws
        // when it lies below the lower one.
        int index = Math.Clamp(pageView.currentPageIndex + offsetIndex, 0, Math.Max(0, TotalPageNumber - 1));
        Index = index;
        pageView.pageTo(index);
    }

    public void OnPageChanged(int index)
    {
        Index = index;
        RefreshListViewPointsNode();
    }

    /// <summary>
    /// With 3 pages, index 0 shows only the right arrow, 1 shows both and 2 only the left; a single
    /// page shows neither arrow nor the dot row.
    /// </summary>
    public void RefreshListViewPointsNode()
    {
        LeftBtn?.Node.SetActive(Index > 0);
        RightBtn?.Node.SetActive(Index < TotalPageNumber - 1);
        PointParnet?.SetActive(TotalPageNumber > 1);
        if (TotalPageNumber > 1 && Index < TotalPageNumber)
            for (int i = 0; i < PointList.Count; i++) PointList[i].SetSelect(i == Index);
    }

    public void InitData() => Index = 0;
}

/// <summary>The update prompt: update opens the store page; a forced update has no close button.</summary>
public class UpdateAppUI : BaseUI
{
    public OrvButton? CloseBtn, UpdateBtn;

    public override void Init(object? data)
    {
        base.Init(data);
        CloseBtn?.RemoveAllListeners();
        CloseBtn?.AddListener(() => { if (canClick) _ = Close(); });
        UpdateBtn?.RemoveAllListeners();
        UpdateBtn?.AddListener(() => Logics.Get<UpdateAppLogic>().UpdateApp());
        UpdateInfo();
    }

    public void UpdateInfo()
    {
        var type = Logics.Get<UpdateAppLogic>().GetUpdateType();
        Log.Info($"GetUpdateType: {type}");
        // Set both ways, so a button hidden by a forced update returns when a later refresh finds
        // another type.
        CloseBtn?.Node.SetActive(type != Online.AppUpdateType.ForceUpdate);
    }
}
