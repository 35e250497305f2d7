namespace Tilevale.UI;

/// <summary>The open request the screen stack takes; the same record reaches the screen's Init.</summary>
public class UIOpenEventParams : BaseEventParams
{
    public string uiName = "";
    public string ShowMsg = "";
    public string ShowTitleMsg = "";
    public int Param;
    public List<int>? GetCashIDList;
    public object? data;

    public UIOpenEventParams()
    {
    }

    public UIOpenEventParams(string name)
    {
        uiName = name;
    }

    public UIOpenEventParams(string name, int param, string showMsg, string showTitleMsg, object? data, List<int>? getCashIDList)
    {
        uiName = name;
        Param = param;
        ShowMsg = showMsg;
        ShowTitleMsg = showTitleMsg;
        this.data = data;
        GetCashIDList = getCashIDList;
    }
}

/// <summary>The close request; only <see cref="BaseUI.Close"/> sends it to the stack.</summary>
public class UICloseEventParams : BaseEventParams
{
    public string uiName;

    public UICloseEventParams(string name)
    {
        uiName = name;
    }
}

/// <summary>Parameter of "finishCloseUI": the screen that has just finished closing.</summary>
public class FinishCloseUIEvent : BaseEventParams
{
    public string CloseUIName;

    public FinishCloseUIEvent(string uiname)
    {
        CloseUIName = uiname;
    }
}

/// <summary>Open request of the notice box.</summary>
public class NoticeUIOpenEventParams : UIOpenEventParams
{
    public string? Title;
    public string? Content;
    public Action? OnOK;
    public string? OKText;
}

/// <summary>Placement of a pop tip for one direction.</summary>
[Serializable]
public class TipParam
{
    public float arrowEuler;
    public float contentXOffset;
    public float contentYOffset;
}

/// <summary>Which of the coin overlay's two bars a flight uses.</summary>
public enum CashBarType
{
    WithPlusButton = 0,
    NoPlusButton = 1,
}

/// <summary>Open request and flight description of the coin overlay.</summary>
public class FlyCashOpenEventParams : UIOpenEventParams
{
    public int CashNum;
    public bool IsForceUpdate;
    public CashBarType Type;
    public Node? StartPoint;
    public int FlyCount;
    /// <summary>The coin counter of the screen beneath the flight: the overlay's bar is laid over it, so the coins
    /// land on the counter the player sees. None: the overlay's bar stays where it was built.</summary>
    public CashBarWidget? LandOn;
}

/// <summary>Open request and flight description of the star overlay (only the first three are read).</summary>
public class FlyStarOpenEventParams : UIOpenEventParams
{
    public int StarNum;
    public bool IsForceUpdate;
    public Node? StartPoint;
    public int FlyCount;
    public Vector3[]? path;
}
