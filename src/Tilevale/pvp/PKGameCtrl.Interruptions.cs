
namespace Tilevale.Pvp;

/// <summary>The open parameters of the network-loss box: the seconds of play left and what giving up does.</summary>
public class PKDisconnectedMsgBoxUIOpenParams : UIOpenEventParams
{
    public int leftSeconds;
    public Action? onQuit;

    public PKDisconnectedMsgBoxUIOpenParams() : base(UIName.PKDisconnectedMsgBoxUI)
    {
    }
}

/// <summary>
/// Leaving the application, losing the network and quitting: time never stops. The countdown and the replay's
/// timer are suspended while away and restarted with what is left (the replay catches up its missed steps);
/// a return after the time limit ends the match by time.
/// </summary>
public partial class PKGameCtrl
{
    public void OnEnterBackground(BaseEventParams? param)
    {
        if (state == GameState.Preparing) SetAnimSpeed(0);
        isBackGround = true;
        enterBackgroundTime = Now;
        if (!isPKGame) return;
        if (operatePlayer is { IsRunning: true }) operatePlayer.Pause();
        // A match whose result is booked already is not counted again at the next start.
        if (!ResultBooked) logic.ApplicationInterrupt();
        CancelGameCountDown();
    }

    public void OnEnterForeground(BaseEventParams? param)
    {
        if (state == GameState.Preparing) SetAnimSpeed(1);
        isBackGround = false;
        if (!isPKGame) return;
        logic.ApplicationResume();
        if (!isDisconnected && HasStarted)
        {
            ResumeOperatePlayer();
            RestartOrTimeOver(enterBackgroundTime);
        }
        CheckInternet();
    }

    /// <summary>Restarts the countdown with the time left after an absence that began at <paramref name="since"/>; none left ends the match.</summary>
    private void RestartOrTimeOver(DateTime since)
    {
        double before = (since - gameStartTime).TotalSeconds;
        double away = (Now - since).TotalSeconds;
        double left = GetDuration() - before - away;
        if (left > 0) StartGameCountDown((float)Math.Ceiling(left - 1e-9));
        else GameTimeOver();
    }

    public void OnInternetDisconnected(BaseEventParams? param)
    {
        if (isBackGround) return;
        if (state == GameState.Preparing) SetAnimSpeed(0);
        isDisconnected = true;
        disconnectedTime = Now;
        if (!isPKGame) return;
        _ = ShowDisconnectedMsgBox();
        if (operatePlayer is { IsRunning: true }) operatePlayer.Pause();
        CancelGameCountDown();
    }

    public void OnInternetConnected(BaseEventParams? param)
    {
        bool was = isDisconnected;
        isDisconnected = false;
        if (state == GameState.Preparing)
        {
            SetAnimSpeed(1);
            _ = CloseDisconnectedMsgBox();
        }
        if (!isPKGame) return;
        ResumeOperatePlayer();
        if (!HasStarted || !was) return;
        _ = CloseDisconnectedMsgBox();
        RestartOrTimeOver(disconnectedTime);
    }

    public void OnApplicationQuit(BaseEventParams? param)
    {
        if (!isPKGame) return;
        UpdatePKData(false);
        new PKLevelResultTrackEvent { PlayingLev = LevelID }.Trigger();
        // The match is over for good: a second quit notice reports nothing.
        operatePlayer?.Stop();
        CancelGameCountDown();
        updateState(GameState.Over);
        var data = Records.Get<PKActivityData>();
        if (!data.HasQuit) return;
        data.HasQuit = false;
        data.Save();
    }

    public void CheckInternet()
    {
        if (!Util.IsInternetReachable()) OnInternetDisconnected(null);
    }

    public void ResumeOperatePlayer()
    {
        if (isDisconnected || isBackGround || !isPKGame || operatePlayer == null) return;
        operatePlayer.Resume();
    }

    private void SetAnimSpeed(float speed)
    {
        var anim = gameUI?.GetAnimator;
        if (anim != null) anim.Speed = speed;
    }

    public async Task ShowDisconnectedMsgBox()
    {
        try
        {
            if (curMessageBoxs.Any(b => b is PKDisconnectedMsgBoxUI)) return;
            double left = GetDuration();
            if (HasStarted) left -= (disconnectedTime - gameStartTime).TotalSeconds;
            var box = UIHelp.Open(new PKDisconnectedMsgBoxUIOpenParams
            {
                leftSeconds = (int)Math.Floor(left),
                onQuit = () =>
                {
                    UpdatePKData(false);
                    SetAnimSpeed(1);
                    QuitGame(true);
                },
            });
            if (box == null) Log.Error("PKDisconnectedMsgBoxUI open failed!!");
            else curMessageBoxs.Add(box);
            await Task.CompletedTask;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameCtrl-->ShowDisconnectedMsgBox</color> ", e);
        }
    }

    public async Task CloseDisconnectedMsgBox()
    {
        try
        {
            var box = curMessageBoxs.FirstOrDefault(b => b is PKDisconnectedMsgBoxUI);
            if (box == null) return;
            curMessageBoxs.Remove(box);
            if (Component.IsAlive(box)) await box.Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameCtrl-->CloseDisconnectedMsgBox</color> ", e);
        }
    }
}
