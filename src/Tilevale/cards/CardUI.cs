using Tilevale.Flow;

namespace Tilevale.Cards;

/// <summary>The popup entry of the album's one-time unlock notice.</summary>
public class CardPopUpUI() : LogicPopUpUI(PopUpUIType.CardUI,
    () => Logics.Get<CardLogic>().IsNeedToShowUnlock(), () => Logics.Get<CardLogic>().ShowUnlockUI());

/// <summary>The notice that the card album is open; its button takes the player to the album page.</summary>
public class CardUI : BaseUI
{
    public OrvButton? onShowCard;

    protected override void Awake()
    {
        base.Awake();
        onShowCard?.AddListener(OnShowCard);
    }

    public void OnShowCard()
    {
        if (UIManager.Instance?.GetUIByName(UIName.MainUI) is MainUI home) home.DelaySetPage(MainUI.CardIndex);
        _ = Close();
    }
}
