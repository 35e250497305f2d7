using System.Globalization;
using Tilevale.Data;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>Stand-in for the home screen until it is built: a labelled page with the player's coins, lives and level,
/// the lives counter and the play button, opened under the home screen's name (<see cref="UIName.MainUI"/>).</summary>
public sealed class HomeStandInUI : BaseUI
{
    public const string Note = "The home screen is not built yet.\nThis page shows your progress meanwhile.";

    public Label? cashText;
    public Label? lifeText;
    public Label? levelText;
    public OrvButton? playBtn;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public override void Init(object? data)
    {
        base.Init(data);
        if (playBtn == null) return;
        playBtn.RemoveAllListeners();
        playBtn.AddListener(OnPlay);
    }

    /// <summary>The play button: the player's level when a life allows it, else the lives window.</summary>
    public void OnPlay()
    {
        if (!canClick) return;
        if (!DataMng.Instance.PlayerData.checkLife(Framework.TrackEvents.LevelKind.Regular))
        {
            LifeUI.Show(null);
            return;
        }
        _ = GameCtrl.Instance.startPentix(true);
    }

    /// <summary>Shows the player's record as it is now.</summary>
    public void Refresh()
    {
        var player = DataMng.Instance.PlayerData;
        if (cashText != null) cashText.Text = player.Cash.ToString("N0", CultureInfo.InvariantCulture);
        if (lifeText != null) lifeText.Text = FlowScreens.LifeText(player);
        if (levelText != null) levelText.Text = player.Level.ToString(CultureInfo.InvariantCulture);
    }
}
