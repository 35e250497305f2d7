using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Board;

/// <summary>The screen on which a regular or daily-challenge level is played.</summary>
public sealed class GameUI : BaseUI
{
    public Label? LevelText;
    public OrvButton? SettingBtn, ShopBtn;
    public CashBarWidget? cashBar;
    public Node? sunNode;
    public Label? sunText;
    public Node? sunCollectNode, sunCollectLight, flySunRoot, goldenSunTemplate, moveArea, rectArea, boardNode, backgroundRegion, boosterRow;
    public IconItem? collectTemplate;
    public Animator? animAdIsComming;
    internal BarView? barSmall, barBig;
    internal readonly List<BoosterView> boosterViews = new();

    /// <summary>Starts the screen's "Clear" state and lets go of the level.</summary>
    public void clear()
    {
        GetAnimator?.Play("Clear");
    }
}
