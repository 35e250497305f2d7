using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>
/// The one-time announcement that the daily challenge is open, due after a regular level when the player stands
/// exactly at the unlock level. Held by the logic registry; its state is <see cref="DCData.IsNewFeatureShowed"/>.
/// </summary>
public class DCUnlockLogic
{
    public DCUnlockLogic()
    {
    }

    public bool IsNeedToShow()
    {
        if (GameConfig.DC.PopUpPlan == 2) return false;
        if (GameUtils.PlayType != LevelKind.Regular) return false;
        return Records.Get<PlayerData>().Level == GameConfig.DC.UnlockLevel && !Records.Get<DCData>().IsNewFeatureShowed;
    }

    public void Show()
    {
        var data = Records.Get<DCData>();
        data.IsNewFeatureShowed = true;
        data.Save();
        UIHelp.Open(UIName.DCUnlockUI);
    }
}

/// <summary>The popup entry of the unlock announcement.</summary>
public sealed class DCUnlockPopUpUI : PopUpUI
{
    public DCUnlockPopUpUI() : base(PopUpUIType.DCUnlockUI) { }

    public override bool IsNeedToShow() => Logics.Get<DCUnlockLogic>().IsNeedToShow();

    public override void Show() => Logics.Get<DCUnlockLogic>().Show();
}
