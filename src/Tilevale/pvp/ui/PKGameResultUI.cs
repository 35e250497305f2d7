/*
 * Shows how a finished versus match ended, then returns control to PKGameCtrl, whose results must
 * be set before this opens. Init fills the labels and avatars and blocks input; OnAfterOpen starts
 * PlayResultAnim, which picks animation states from both results and lifts the block when it ends.
 * From then on OnContinueBtnClicked responds: a win first plays the claim animation, and then the
 * match is quit and the screen closed. canClick and blockCount together carry the input lock
 * between these steps.
 */
using Tilevale.Board;
using Tilevale.Events;
using Tilevale.Leaderboards;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>
/// The screen that closes every versus match: both avatars, the outcome, each side's change of score and the prize;
/// continue flies the prize coins (already credited) and hands back to the match controller. It changes no data.
/// </summary>
public sealed class PKGameResultUI : BaseUI
{
    public Avatar? selfAvatar, otherAvatar;
    public OrvButton? continueBtn;
    public Animator? selfAvatarAnimator, otherAvatarAnimator;
    public Node? selfAvatarAnchor, otherAvatarAnchor;
    public Animator? selfLightAnimator, otherLightAnimator;
    public Label? selfIncreaseText, selfReduceText, otherIncreaseText, otherReduceText;
    public Label? selfCoinsText, otherCoinsText;
    public Node? selfCoinTrans;
    public Node? youFailedTitle, timeIsUpTitle;
    public Label? tapBtnText;
    public string localTapStr = "", localTapStr2 = "";
    public float avatarMoveDuration = 0.4f;
    /// <summary>
    /// Continue works only at zero: Init sets 1 and the end of PlayResultAnim takes it back to 0.
    /// </summary>
    public int blockCount;

    public const string StateWin = "Win", StateLose = "Lose", StateDraw = "Draw", StateDrawLose = "DrawLose", StateWinClaim = "WinClaim", StateIdle = "Idle";

    /// <summary>A victory-score index from 1 to the last, both ends included (the opponent's shown gain).</summary>
    public Func<int, int, int> IntRange = (min, max) => EngineLoop.Current?.Random.Range(min, max) ?? min;

    private static PKGameCtrl Ctrl => PKGameCtrl.Instance;

    public override void Init(object? data)
    {
        base.Init(data);
        AddListener();
        blockCount = 1;
        canClick = false;
        InitView();
    }

    private void AddListener()
    {
        if (continueBtn == null) return;
        continueBtn.RemoveAllListeners();
        continueBtn.AddListener(() => _ = OnContinueBtnClicked());
    }

    public void InitData()
    {
        blockCount = 1;
        canClick = false;
    }

    public void InitView()
    {
        InitTexts();
        InitAvatars();
        // A winner is asked to claim, every other result just to continue; InitTexts must have
        // loaded both strings before this.
        if (tapBtnText != null) tapBtnText.Text = Ctrl.SelfGameResult == PKGameResult.Win ? localTapStr : localTapStr2;
    }

    public void InitTexts()
    {
        localTapStr = UITheme.Term("Code/Tap to Claim!", "Tap to Claim!");
        localTapStr2 = UITheme.Term("Code/Tap to Continue", "Tap to Continue");
        string fee = PK.EntryFee.ToString(CultureInfo.InvariantCulture);
        if (selfCoinsText != null) selfCoinsText.Text = fee;
        if (otherCoinsText != null) otherCoinsText.Text = fee;
    }

    public void InitAvatars()
    {
        var game = Ctrl.gameUI;
        Side(Ctrl.Player, selfAvatar, selfAvatarAnimator, selfAvatarAnchor, game?.selfSlotPanel?.avatar, selfLightAnimator);
        Side(Ctrl.Opponent, otherAvatar, otherAvatarAnimator, otherAvatarAnchor, game?.otherSlotPanel?.avatar, otherLightAnimator);

        void Side(GamePlayer who, Avatar? avatar, Animator? anim, Node? anchor, Avatar? from, Animator? light)
        {
            if (avatar != null)
            {
                avatar.SetAvatar(who.avatar);
                avatar.SetNick(who.nick);
                anim?.Play(StateIdle);
                // Starting from the small avatar's place makes the glide look continuous with the
                // game screen. If that avatar is missing or inactive, the glide starts from the
                // layout position instead.
                if (from != null && from.Node.ActiveInHierarchy) avatar.Node.WorldPosition = from.Node.WorldPosition;
                if (anchor != null) DoMoveToAnchor(avatar.Node, anchor);
            }
            light?.Node.SetActive(false);
        }
    }

    /// <summary>The avatar glides from its place on the game screen to its anchor of the result layout.</summary>
    public void DoMoveToAnchor(Node transform, Node anchor) => transform.TweenMove(anchor.WorldPosition, avatarMoveDuration);

    public override void OnAfterOpen()
    {
        base.OnAfterOpen();
        _ = PlayResultAnim();
    }

    public async Task PlayResultAnim()
    {
        try
        {
            var s = Ctrl.SelfGameResult;
            var o = Ctrl.OtherGameResult;
            AvatarResultAnim(selfAvatarAnimator, s);
            AvatarResultAnim(otherAvatarAnimator, o);
            LightResultAnim(selfLightAnimator, s, selfIncreaseText, selfReduceText, true);
            LightResultAnim(otherLightAnimator, o, otherIncreaseText, otherReduceText, false);
            // The order decides ties between rules: a player out of space against a winning
            // opponent gets Lose, and DrawLose remains for when the opponent did not win either.
            // Two OutOfTime results give Draw.
            string state = s == PKGameResult.Win ? StateWin
                : o == PKGameResult.Win ? StateLose
                : s == PKGameResult.OutOfSpace ? StateDrawLose : StateDraw;
            if (GetAnimator is { } anim) await AsyncHelp.PlayAnim(anim, state, true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameResultUI-->PlayResultAnim</color> ", e);
        }
        finally
        {
            // Runs after an exception too, so a failed animation cannot leave the player stuck on
            // this screen. Without an animator it is reached at once.
            canClick = true;
            blockCount--;
        }
    }

    /// <summary>
    /// Fail and OutOfTime fall to Idle together with None; OutOfSpace is the one result that plays
    /// Lose on the avatar.
    /// </summary>
    public static string AvatarState(PKGameResult result) => result switch
    {
        PKGameResult.Win => StateWin,
        PKGameResult.OutOfSpace => StateLose,
        _ => StateIdle,
    };

    public void AvatarResultAnim(Animator? animator, PKGameResult result) => animator?.Play(AvatarState(result));

    public void LightResultAnim(Animator? lightAnimator, PKGameResult result, Label? increaseText, Label? reduceText, bool isSelf)
    {
        // Both labels are hidden first, so at most the one matching the result is turned on below.
        increaseText?.Node.SetActive(false);
        reduceText?.Node.SetActive(false);
        var light = lightAnimator?.Node;
        // Outside the event's Go phase no score change is shown, whatever the result.
        if (!Logics.Get<PKActivityLogic>().isGo())
        {
            light?.SetActive(false);
            return;
        }
        switch (result)
        {
            case PKGameResult.Fail:
            case PKGameResult.OutOfSpace:
            case PKGameResult.OutOfTime:
                light?.SetActive(true);
                if (reduceText != null)
                {
                    reduceText.Text = "-1";
                    reduceText.Node.SetActive(true);
                }
                break;
            case PKGameResult.Win:
                light?.SetActive(true);
                // The player's gain is the real difference, for example 12 to 15 shows +3. The
                // opponent's is display only, taken from a randomly indexed victory score.
                int gain = isSelf
                    ? Ctrl.PKRankUIOpenParams.newScore - Ctrl.PKRankUIOpenParams.oldScore
                    : Logics.Get<PKActivityLogic>().GetVictoryScore(IntRange(1, PK.VictoryScore.Count));
                if (increaseText != null)
                {
                    increaseText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", gain);
                    increaseText.Node.SetActive(true);
                }
                break;
            case PKGameResult.None:
                light?.SetActive(false);
                break;
        }
    }

    public void SetSelfWinCoinText() => DoCoinTextTween(selfCoinsText);
    public void SetOtherWinCoinText() => DoCoinTextTween(otherCoinsText);

    public void DoCoinTextTween(Label? text)
    {
        if (text == null) return;
        float v = PK.EntryFee;
        // Counts from one entry fee to two in a quarter second, cutting fractions: with a fee of
        // 100, a tween value of 150.7 shows 150.
        Tweens.To(() => v, x => { v = x; text.Text = ((int)x).ToString(CultureInfo.InvariantCulture); }, 2 * PK.EntryFee, 0.25f).SetTarget(text);
    }

    public async Task OnContinueBtnClicked()
    {
        if (!canClick || blockCount > 0) return;
        // Not set back afterwards, so a second tap during the claim animation cannot quit the
        // match twice.
        canClick = false;
        try
        {
            if (Ctrl.SelfGameResult == PKGameResult.Win)
            {
                // Not awaited, so the coins fly while the claim animation plays; the animation
                // alone delays the exit.
                _ = UIHelp.FlyCash(2 * PK.EntryFee, true, CashBarType.NoPlusButton, selfCoinTrans, 8);
                if (GetAnimator is { } anim) await AsyncHelp.PlayAnim(anim, StateWinClaim, true);
            }
            Ctrl.QuitGame(false);
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameResultUI-->OnContinueBtnClicked</color> ", e);
        }
    }
}
