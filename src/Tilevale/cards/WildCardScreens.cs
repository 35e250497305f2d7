
/*
 * Holds the wild-card counter and three popups that explain wild cards, show token progress and
 * give help. The counter takes its number from CardLogic in InitView or from its caller in
 * SetWildCardCount. WildCardUI and WildCardTokenUI read CardLogic in OnEnable, so each showing has
 * current numbers, and they add their button listeners there and remove them in OnDisable. The
 * popups only read card data; going on to the use screen is left to the onWildCardUse callback.
 */
namespace Tilevale.Cards;

/// <summary>The wild-card counter: the card with a count badge. Only the album page's counter has a click.</summary>
public class WildCardWidget : Component
{
    public Button? button;
    public Node? countNode;
    public Label? countText;
    public Node? particle;
    public Action? onClicked;

    /// <summary>
    /// The lambda looks up onClicked at the moment of the click, so the owner may set or replace it
    /// after Awake.
    /// </summary>
    protected override void Awake() => button?.OnClick.AddListener(() => onClicked?.Invoke());

    public void InitView()
    {
        particle?.SetActive(false);
        SetWildCardCount(Logics.Get<CardLogic>().GetWildCardCount());
    }

    /// <summary>
    /// At 0 the text is still written, but the badge around it is hidden.
    /// </summary>
    public void SetWildCardCount(int count)
    {
        if (countText != null) countText.Text = count.ToString(CultureInfo.InvariantCulture);
        countNode?.SetActive(count > 0);
    }

    public void PlayAddParticle()
    {
        if (particle == null) return;
        // Off and then on, so an effect that is already showing starts again.
        particle.SetActive(false);
        particle.SetActive(true);
    }
}

/// <summary>Explains wild cards; its continue button leads to the wild-card use screen when one can be used.</summary>
public class WildCardUI : BaseUI
{
    public OrvButton? closeButton;
    public OrvButton? continueButton;
    public OrvButton? continueGrayButton;
    public CanvasGroup? tipGroup;
    public WildCardWidget? cardWidget;
    public Action? onWildCardUse;
    public bool isShowingTip;

    protected override void OnEnable()
    {
        base.OnEnable();
        closeButton?.AddListener(OnClose);
        continueButton?.AddListener(OnContinueButton);
        continueGrayButton?.AddListener(OnGrayButton);
        if (tipGroup != null) tipGroup.Alpha = 0;
        isShowingTip = false;
        var cards = Logics.Get<CardLogic>();
        // TablesReady is tested before HasAllCards, which therefore isn't called until the tables
        // are there. The result shows exactly one of the two continue buttons.
        bool usable = cards.GetWildCardCount() != 0 && CardPage.TablesReady && !cards.HasAllCards();
        continueButton?.Node.SetActive(usable);
        continueGrayButton?.Node.SetActive(!usable);
        cardWidget?.InitView();
    }

    /// <summary>
    /// Mirrors OnEnable; without the removal each reopening would add another listener and one
    /// click would run its handler several times.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        closeButton?.OnClick.RemoveListener(OnClose);
        continueButton?.OnClick.RemoveListener(OnContinueButton);
        continueGrayButton?.OnClick.RemoveListener(OnGrayButton);
    }

    public void OnContinueButton()
    {
        onWildCardUse?.Invoke();
        _ = Close();
    }

    public void OnGrayButton()
    {
        if (isShowingTip) return;
        string key = Logics.Get<CardLogic>().GetWildCardCount() > 0 ? "Code/You have collect all card!" : "Code/You don t have a Wild Card.";
        UIHelp.ShowTip(LocalizationUtil.TranslateCode(UIServices.Translate(key)));
    }

    public void OnClose() => _ = Close();
}

/// <summary>The tokens collected toward the next wild card.</summary>
public class WildCardTokenUI : BaseUI
{
    public OrvButton? closeButton;
    public Label? wildProgressText;
    public Node? wildProgressRect;
    public float progressMaxWidth;

    protected override void Awake()
    {
        // The full width must be read before OnEnable resizes the bar, or a partly filled bar
        // would be taken for the full one.
        if (wildProgressRect != null) progressMaxWidth = wildProgressRect.SizeDelta.X;
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        closeButton?.AddListener(OnClose);
        int tokens = Logics.Get<CardLogic>().GetToken();
        int charge = GameConfig.Card.WildCardChargeNum;
        if (wildProgressText != null) wildProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", tokens, charge);
        // The cast avoids integer division and the cap stops the bar at full width: 30 of 100
        // tokens on a 200 wide bar gives 60, and 120 of 100 gives 200.
        CardArt.SetWidth(wildProgressRect, progressMaxWidth * Math.Min(1f, tokens / (float)charge));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        closeButton?.OnClick.RemoveListener(OnClose);
    }

    public void OnClose() => _ = Close();
}

/// <summary>How the album works; one button closes it.</summary>
public class WildCardHelpUI : BaseUI
{
    public OrvButton? okBtn;

    protected override void Awake()
    {
        base.Awake();
        if (okBtn == null) return;
        okBtn.OnClick.RemoveAllListeners();
        okBtn.OnClick.AddListener(onBtnClick);
    }

    public override void Init(object? data) => base.Init(data);

    public void onBtnClick()
    {
        if (!canClick) return;
        // Dropped before Close, so a second press while the popup is closing does nothing.
        canClick = false;
        _ = Close();
    }
}
