using Tilevale.Board;
using Tilevale.Flow;

namespace Tilevale.Ads;

/// <summary>
/// The video button of the gameplay screen: shown at level start when a video may be offered for coins, hidden
/// by its one-second check as soon as it may not (and then only back at the next level start). A tap opens the
/// offer window, or plays the video at once once the player has ticked "do not show this again".
/// </summary>
public sealed class RewardedVideoWidget : Component
{
    public const string NodeName = "RewardedVideoWidget";

    /// <summary>At the right end of the magnet row, across from the help button.</summary>
    public static readonly Vector2 Position = new(462, BoardScreens.BarY + BoardScreens.MagnetRise);

    public OrvButton? RVBtn;
    public RewardedAdFrom from = RewardedAdFrom.GameButton;
    /// <summary>The button takes a tap: no video of its own plays, and the play screen it sits on is not beginning
    /// a level (its opening animation).</summary>
    public bool isCanClick
    {
        get => _canClick && Node.Parent?.GetComponent<GameUI>() is not { IsBeginning: true };
        set => _canClick = value;
    }
    private bool _canClick = true;
    private OrvTimer? timer;

    private static AdLogic Ad => Logics.Get<AdLogic>();

    protected override void OnEnable()
    {
        if (RVBtn != null)
        {
            RVBtn.RemoveAllListeners();
            RVBtn.AddListener(() => _ = OnRewardedVideo());
        }
        from = RewardedAdFrom.GameButton;
        UpdateInfo(false);
        if (timer != null) timer.Restart();
        else timer = OrvTimer.RepeaterTime(1, () => UpdateInfo(false));
    }

    protected override void OnDisable() => timer?.Cancel();

    protected override void OnDestroy() => timer?.Cancel();

    /// <summary>A level starts on the gameplay screen.</summary>
    public void begin() => UpdateInfo(true);

    public void UpdateInfo(bool EnterGame)
    {
        var map = GameConfig.Ad.RewardedVideo.LevelCountMap;
        bool visible = map.Count > 0 && TrackHelper.GetPlayerLevel() >= map.Keys.First() && Ad.checkRVAdLevel(from);
        if (EnterGame) showRvWidget(visible);
        else if (!visible) showRvWidget(false);
    }

    public void showRvWidget(bool bShow)
    {
        Node.SetActive(bShow);
        if (!bShow || Records.Get<OtherData>().IsRVShowMeAgain) return;
        new RewardedAdDisplayTrackEvent
        {
            From = from, Available = Ad.IsRVAvailable() ? 1 : 0, CanClick = "true",
            Reason = RewardedAdDisplayTrackEvent.ReasonFor(Ad.rewardAdNotShowReason),
        }.Trigger();
    }

    public async Task OnRewardedVideo()
    {
        try
        {
            if (!isCanClick || !GameCtrl.Instance.isGaming) return;
            if (Records.Get<OtherData>().IsRVShowMeAgain)
            {
                if (UIHelp.Open(UIName.RewardedVideoUI) is RewardedVideoUI window) window.SetFrom(from);
                return;
            }
            new RewardedAdClickTrackEvent { From = from, Available = Ad.IsRVAvailable() ? 1 : 0, CanClick = "true" }.Trigger();
            // One video at a time from this button.
            isCanClick = false;
            bool earned;
            try
            {
                earned = await Ad.ShowRewarded(from);
            }
            finally
            {
                isCanClick = true;
            }
            if (!earned) return;
            if (UIHelp.Open(UIName.RewardedVideoUI) is RewardedVideoUI ui)
            {
                ui.SetFrom(from);
                await ui.AfterWatchIsEarned();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RewardedVideoWidget-->OnRewardedVideo</color> failed", e);
        }
    }

    /// <summary>The gameplay screen's widget, made on the screen the first time a level starts on it.</summary>
    public static RewardedVideoWidget? On(GameUI? game)
    {
        if (game == null || !Node.IsAlive(game.Node)) return null;
        var existing = game.Node.Find(NodeName);
        if (existing != null) return existing.GetComponent<RewardedVideoWidget>();
        return Build(game.Node);
    }

    public static RewardedVideoWidget Build(Node parent)
    {
        var disc = UITheme.Picture(NodeName, parent, new Vector2(130, 130), Position, "ui/button_orange");
        disc.RaycastTarget = true;
        var node = disc.Node;
        // Built hidden: the level start decides.
        node.SetActive(false);
        UITheme.Picture("Icon", node, new Vector2(84, 84), new Vector2(0, 12), "common/coin");
        UITheme.Outlined(UITheme.Label("Text", node, new Vector2(120, 44), new Vector2(0, -40), 34, Color.White, display: true), new Color(0x8A, 0x3A, 0x10), 3)
            .Text = "+" + GameConfig.Ad.RewardedVideo.GameCash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var button = node.AddComponent<OrvButton>();
        button.oneClick = false;
        var widget = node.AddComponent<RewardedVideoWidget>();
        widget.RVBtn = button;
        return widget;
    }
}
