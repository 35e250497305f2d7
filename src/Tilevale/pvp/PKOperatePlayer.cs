using Tilevale.Board;

namespace Tilevale.Pvp;

/// <summary>
/// Replays the opponent's recorded play on a real-time schedule, one timer at a time. The schedule is stretched
/// (or its long gaps compressed, never below <see cref="GameConfig.PK.ChasingMin"/> ms) so the play takes the
/// opponent's chosen time; steps that fall behind (pause, late start) follow each other at most 200 ms apart
/// until the replay is back on its timeline.
/// </summary>
public class PKOperatePlayer
{
    public int pIndex = -1;
    public long baseTimeTicks;
    public long logicUsedTicks;
    public PKOperateQueue operateQueue;
    public PKOperate? curOperate;
    public OrvTimer? timer;
    private bool isRunning;
    public float expTimeScale = 1f;
    public float effectSpeed = 1f;

    /// <summary>Where a step goes: the match controller's hand-over unless the owner plays the record on a board of its own.</summary>
    public Action<PKOperatePlayer> onOperate = p => PKGameCtrl.Instance.doOpertion(p);

    public PKOperatePlayer(PKOperateQueue operateQueue, int pIndex)
    {
        this.operateQueue = operateQueue;
        this.pIndex = pIndex;
    }

    public bool IsRunning => isRunning;

    /// <summary>Milliseconds since the schedule's origin.</summary>
    public long CurTimeTicks => (DateTimeUtil.Now.Ticks - baseTimeTicks) / 10000;

    public bool HasNext() => operateQueue.operateQueues.Count > 0;

    public PKGameResult GetRecordResult() => operateQueue.gameResult switch
    {
        GameRecordResult.Win or GameRecordResult.WinWithItem or GameRecordResult.WinWithItemNoRevive => PKGameResult.Win,
        GameRecordResult.Timeout => PKGameResult.OutOfTime,
        GameRecordResult.OutOfSpace => PKGameResult.OutOfSpace,
        _ => PKGameResult.None,
    };

    public void Start(PKGameInfo gameInfo, MatchLevelData? levelData, float passedTime, PKGameEnterType enterType)
    {
        baseTimeTicks = DateTimeUtil.Now.AddSeconds(-passedTime).Ticks;
        logicUsedTicks = 0;
        isRunning = true;
        expTimeScale = 1f;
        long recorded = operateQueue.timeCost * 10000 / 10000000;
        if (enterType == PKGameEnterType.Simple) Scale(gameInfo.expRobotPlayTime, levelData, recorded);
        GoNext();
    }

    /// <summary>Fits the record to the opponent's time: a longer time stretches every gap, a shorter one compresses the long gaps.</summary>
    private void Scale(float playTime, MatchLevelData? levelData, long recorded)
    {
        var kind = operateQueue.gameResult;
        if (kind == GameRecordResult.OutOfSpace)
        {
            int tiles = levelData?.Step1.totalTileCount ?? 0;
            if (tiles > 0) playTime = playTime * operateQueue.operateQueues.Count / tiles;
        }
        if (kind is not (GameRecordResult.OutOfSpace or GameRecordResult.Win or GameRecordResult.WinWithItem or GameRecordResult.WinWithItemNoRevive))
            return;
        if (playTime >= recorded)
        {
            // A record shorter than a second has nothing to stretch.
            if (recorded > 0) expTimeScale = playTime / recorded;
            return;
        }
        int min = GameConfig.PK.ChasingMin;
        float need = recorded - playTime;
        float avail = 0;
        foreach (var op in operateQueue.operateQueues) avail += Math.Max(0, op.timeTicks - min) / 1000f;
        if (avail <= 0) return;
        float d = Math.Min(need, avail) / avail;
        foreach (var op in operateQueue.operateQueues)
            if (op.timeTicks > min) op.timeTicks -= (long)(d * (op.timeTicks - min));
    }

    public void GoNext()
    {
        if (operateQueue.TryDequeue(out curOperate)) SetTimer();
        else Log.Info($"<color=green>PKOperatePlayer-->GoNext</color> replay ended at {(logicUsedTicks / 1000).ToString(CultureInfo.InvariantCulture)} s");
    }

    public void SetTimer()
    {
        var op = curOperate;
        if (op == null) return;
        float planned = logicUsedTicks + expTimeScale * op.timeTicks;
        long now = CurTimeTicks;
        float delay, speed = 1f;
        if (planned >= now) delay = (planned - now) / 1000f;
        else
        {
            float gap = expTimeScale * op.timeTicks;
            if (gap > GameConfig.PK.ChasingMin)
            {
                speed = gap / GameConfig.PK.ChasingMin;
                gap = GameConfig.PK.ChasingMin;
            }
            delay = gap / 1000f;
        }
        timer?.Cancel();
        timer = OrvTimer.RegisterOnceTime(delay, () =>
        {
            effectSpeed = speed;
            PlayStep();
        });
    }

    public void PlayStep()
    {
        if (!isRunning) return;
        var op = curOperate;
        if (op != null)
        {
            if (op.operate is >= EPKOperate.Simple and <= EPKOperate.Revive) onOperate(this);
            logicUsedTicks += (long)(expTimeScale * op.timeTicks);
        }
        // The hand-over may have ended the match.
        if (isRunning) GoNext();
    }

    public void Pause()
    {
        if (isRunning && timer != null) timer.Cancel();
    }

    public void Resume()
    {
        if (!isRunning) return;
        if (curOperate != null) SetTimer();
        else GoNext();
    }

    public void Stop()
    {
        isRunning = false;
        curOperate = null;
        timer?.Cancel();
        timer = null;
    }
}

/// <summary>The opponent's board: performs replayed operations as if a finger had tapped it; it never takes touches.</summary>
public class OperateTileRegion : BaseTileRegion
{
    public Animator? otherUseHintItemAnim;
    public List<Node> nodesList = new();
    public List<EPKOperate> operateList = new();

    public const string StateUse = "Use", StateRevive = "Revive";

    public new static OperateTileRegion Create(Node parent, BottomRegion? bar = null, Microsoft.Xna.Framework.Vector2? area = null) =>
        Create<OperateTileRegion>(parent, bar, area);

    public override void Init()
    {
        base.Init();
        otherUseHintItemAnim?.Node.SetActive(false);
    }

    public void doOpertion(PKOperate operation, float speedRate)
    {
        switch (operation.operate)
        {
            case EPKOperate.Simple:
                var parts = (operation.param ?? "").Split('|');
                if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int x)
                                      && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int y)
                                      && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int z))
                    onSelectTileAt(x, y, z);
                else Log.Warn("<color=red>OperateTileRegion-->doOpertion</color> step " + operation.id + " has no tile position: " + operation.param);
                return;
            case EPKOperate.Hint: bottomRegion?.Hint(); break;
            case EPKOperate.Shuffle: Shuffle(-1); break;
            case EPKOperate.Undo: bottomRegion?.Undo(); break;
            case EPKOperate.Revive: revive(GameConfig.PK.HintCountInRevive); break;
            default: return;
        }
        _ = OnOperateEffect(speedRate, operation.operate);
    }

    /// <summary>Taps on the waiting second step that came before it was in play, oldest first.</summary>
    private readonly List<MatchTile> _early = new();

    /// <summary>
    /// Offers the tile at a board position to the bar; a position no tile holds is skipped and logged. A tap on a
    /// tile of the waiting second step (the first step's last match is still vanishing, so the step has not come in
    /// yet) waits until the step is in play, as a player's finger would.
    /// </summary>
    public void onSelectTileAt(int x, int y, int z)
    {
        var tile = AllMatchTiles.FirstOrDefault(t => t.X == x && t.Y == y && t.Layer == z);
        if (tile != null && _early.Count == 0)
        {
            tile.OnSelectCard();
            return;
        }
        tile ??= AllMatchTiles2.FirstOrDefault(t => t.X == x && t.Y == y && t.Layer == z);
        if (tile == null)
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "<color=red>OperateTileRegion-->onSelectTileAt</color> no tile at {0}|{1}|{2}", x, y, z));
            return;
        }
        _early.Add(tile);
    }

    /// <summary>True while replayed taps wait for the second step.</summary>
    public bool HasEarlyTaps => _early.Count > 0;

    protected override void Update()
    {
        while (_early.Count > 0 && AllMatchTiles.Contains(_early[0]))
        {
            var tile = _early[0];
            _early.RemoveAt(0);
            tile.OnSelectCard();
        }
    }

    public new void Clear()
    {
        _early.Clear();
        base.Clear();
    }

    public async Task OnOperateEffect(float speedRate, EPKOperate operate)
    {
        var anim = otherUseHintItemAnim;
        if (anim == null) return;
        try
        {
            anim.Node.SetActive(true);
            anim.Speed = speedRate;
            for (int i = 0; i < nodesList.Count; i++) nodesList[i].SetActive(i < operateList.Count && operateList[i] == operate);
            await AsyncHelp.PlayAnim(anim, operate == EPKOperate.Revive ? StateRevive : StateUse, true);
            anim.Node.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OperateTileRegion-->OnOperateEffect</color> ", e);
        }
    }
}
