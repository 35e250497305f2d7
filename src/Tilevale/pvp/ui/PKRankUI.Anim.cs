using Tilevale.Leaderboards;

namespace Tilevale.Pvp;

/// <summary>
/// The after-match presentation of the ranking window: the list as it was (old score, old shown ranks), the own
/// row lifted out as the floating copy, the score change on it (lights flying in from the streak ladder, or the
/// lose animation); when the rank changed the copy rises, the list scrolls to the new place, the copy moves there
/// while the rows in between slide by one place and every rank number counts to its new value, and the copy sets
/// down; then the ladder's rise, and the list as it is now.
/// </summary>
public sealed partial class PKRankUI
{
    private async Task AfterMatchPresentation()
    {
        var old = MakeOldRankList(out int lastRank, out int newRank);
        RefreshListView(old, false);
        LocatePosByRank(old, lastRank);
        ShowMyRankItemByRank(old, lastRank);
        if (newRank != lastRank) SetOtherItemAnimStartPos(old, lastRank, newRank);
        HideSelfItem(false);
        isRankUpAnim = true;
        mask?.Show(true);
        await Waits.Until(() => !isWaitingOpen);
        await PlayLightAnim(old, data?.oldStreakLevel ?? Saved.WinningStreakLevel);
        if (lastRank != newRank)
        {
            SetOtherItemAnimStartPos(old, lastRank, newRank);
            HideSelfItem(false);
            await DoMyRankFloatUp();
            await DoContentMoveTween(old, lastRank, newRank);
            await DoMyRankMoveToTargetRankAndOtherMoveAway(old, lastRank, newRank);
            await DoMyRankFloatDown();
        }
        HideSelfItem(true);
        MyRankItem?.Node.SetActive(false);
        foreach (var row in rows)
            if (row.childRoot != null) row.childRoot.LocalPosition = Vector2.Zero;
        Logic.UpdateLastRank();
        if (data != null && data.oldStreakLevel < data.newStreakLevel)
        {
            int lev = data.oldStreakLevel;
            data.oldStreakLevel = data.newStreakLevel;
            if (streakLevBar != null) await streakLevBar.DoAnim(lev, data.newStreakLevel);
        }
        RefreshListView(RankList, true);
        LocatePosByRank(RankList, newRank);
        canClick = true;
        isRankUpAnim = false;
        blockCount--;
        mask?.Show(false);
        startAutoClose = true;
        if (data != null && data.newStreakLevel < data.oldStreakLevel) await WaitJumpToRetry();
        else await AutoJumpToActivity();
    }

    /// <summary>
    /// The ranking as it was before the change: copies of the live rows (same order, same server ranks) with the
    /// own score the last one shown and the shown ranks of the rows between the two places as they were.
    /// </summary>
    public List<RankItemData> MakeOldRankList(out int lastRank, out int newRank)
    {
        var d = Saved;
        lastRank = d.LastRank > 0 ? d.LastRank : RankList.Count;
        newRank = d.Rank;
        var copy = RankList.Select(r => new RankItemData
        {
            index = r.index, ActivityType = r.ActivityType, AvatarImageIndex = r.AvatarImageIndex, isSelf = r.isSelf,
            PlayerName = r.PlayerName, PlayerRank = r.PlayerRank,
            RankInfo = r.RankInfo == null ? null : new GroupPlayerRankInfo
            {
                playerId = r.RankInfo.playerId, rank = r.RankInfo.rank, score = r.RankInfo.score, updateTimestamp = r.RankInfo.updateTimestamp,
            },
        }).ToList();
        if (d.Score == d.LastScore) return copy;
        var own = copy.FirstOrDefault(r => r.isSelf);
        if (own?.RankInfo != null) own.RankInfo.score = d.LastScore;
        if (newRank == lastRank) return copy;
        if (lastRank < newRank)
        {
            int from = GetRankListIndexByRank(lastRank), to = GetRankListIndexByRank(newRank);
            if (from < 0 || to < 0) return copy;
            for (int i = from; i <= to; i++) copy[i].PlayerRank = lastRank + 1 + (i - from);
            copy[to].PlayerRank = lastRank;
        }
        else
        {
            int from = GetRankListIndexByRank(newRank), to = GetRankListIndexByRank(lastRank);
            if (from < 0 || to < 0) return copy;
            copy[from].PlayerRank = lastRank;
            for (int i = from + 1; i <= to; i++) copy[i].PlayerRank = newRank + (i - from - 1);
        }
        return copy;
    }

    private IEnumerable<PKRankItem> VisibleRows => rows.Where(r => r.Node.ActiveSelf && r.Data != null);

    private PKRankItem? VisibleRowOfRank(int rank) => VisibleRows.FirstOrDefault(r => r.Data!.RankInfo?.rank == rank);

    /// <summary>The rows between the two places drawn one slot off, where they stood before the change.</summary>
    public void SetOtherItemAnimStartPos(List<RankItemData> oldRankList, int lastRank, int newRank)
    {
        int minRank = Math.Min(lastRank, newRank), maxRank = Math.Max(lastRank, newRank);
        int fIdx = GetRankListIndexByRank(minRank), lIdx = GetRankListIndexByRank(maxRank);
        if (lIdx < fIdx || fIdx < 0) return;
        float offset = newRank < lastRank ? RowHeight : -RowHeight;
        for (int i = fIdx; i <= lIdx; i++)
        {
            int lowest = minRank + (i - fIdx);
            var row = VisibleRows.FirstOrDefault(r => r.Data!.RankInfo?.rank is int rank && rank >= lowest && rank <= maxRank);
            if (row?.childRoot == null) continue;
            row.childRoot.LocalPosition = new Vector2(0, offset);
            row.childRoot.SetActive(true);
        }
    }

    /// <summary>The own row in the list, drawn from the live data, its inner node shown or hidden.</summary>
    public void HideSelfItem(bool active)
    {
        var view = VisibleRows.FirstOrDefault(r => r.Data!.isSelf);
        var live = RankList.FirstOrDefault(r => r.isSelf);
        if (view == null) return;
        if (live != null) view.Init(live);
        view.childRoot?.SetActive(active);
    }

    /// <summary>The floating copy, with the old score and shown rank, over the slot of a rank.</summary>
    public void ShowMyRankItemByRank(List<RankItemData> oldRankList, int rank)
    {
        var slot = VisibleRowOfRank(rank);
        var own = oldRankList.FirstOrDefault(r => r.isSelf);
        if (MyRankItem == null || own == null) return;
        MyRankItem.Init(own);
        MyRankItem.onBoxBtnClickAction = OnPkRankItemChestClicked;
        MyRankItem.Node.SetActive(true);
        if (slot != null) MyRankItem.Node.WorldPosition = slot.Node.WorldPosition;
        MyRankItem.setRank(rank);
    }

    /// <summary>The score change on the floating copy: one light per point won (at most 20), or the lose animation.</summary>
    public async Task PlayLightAnim(List<RankItemData> oldRankList, int streakLevel)
    {
        var d = Saved;
        if (d.LastScore == d.Score || MyRankItem == null) return;
        int oldScore = d.LastScore, newScore = d.Score;
        await Waits.Seconds(0.1f);
        if (oldScore < newScore)
        {
            var source = streakLevBar?.GetLightItem(Math.Clamp(streakLevel, 1, 5));
            if (source != null) await MyRankItem.CollectLights(source, Math.Clamp(newScore - oldScore, 1, 20), oldScore);
        }
        else await MyRankItem.LoseLights(newScore - oldScore, oldScore);
        await Waits.Seconds(0.1f);
    }

    public Task DoMyRankFloatUp() => FloatTo(itemFloatUpScale, itemFloatUpDuration, itemFloatUpEase);

    public Task DoMyRankFloatDown() => FloatTo(Vector2.One, itemFloatDownDuration, itemFloatDownEase);

    private async Task FloatTo(Vector2 scale, float duration, Ease ease)
    {
        if (MyRankItem == null) return;
        await MyRankItem.Node.TweenScale(scale, duration).SetEase(ease).AwaitCompletion();
    }

    /// <summary>Scrolls the list to centre the new place; rows that scroll in are given their start offsets on the way.</summary>
    public async Task DoContentMoveTween(List<RankItemData> list, int lastRank, int newRank)
    {
        if (ScrollView?.content is not { } content) return;
        float target = ScrollView.checkOffsetY(CentredOffset(GetRankListIndexByRank(newRank)));
        float y = content.AnchoredPosition.Y;
        await Tweens.To(() => y, v =>
        {
            y = v;
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, v);
            // The list recycles its row views as the content moves (each frame); fill them now for this offset.
            ScrollView.OnScroll(content.AnchoredPosition);
            SetOtherItemAnimStartPos(list, lastRank, newRank);
            HideSelfItem(false);
        }, target, 0.3f).SetTarget(this).AwaitCompletion();
    }

    /// <summary>The copy moves to the new place while the rows slide back to their slots and every rank counts to its new value.</summary>
    public async Task DoMyRankMoveToTargetRankAndOtherMoveAway(List<RankItemData> list, int lastRank, int newRank)
    {
        if (MyRankItem == null) return;
        var floating = MyRankItem;
        var seq = Tweens.Sequence().SetTarget(this);
        var slot = VisibleRowOfRank(newRank);
        if (slot != null) _ = seq.Append(floating.Node.TweenMove(slot.Node.WorldPosition, 0.5f));
        _ = seq.Insert(0, CountRank(floating, lastRank, newRank));
        foreach (var row in VisibleRows.ToList())
        {
            if (row.childRoot != null) _ = seq.Insert(0, row.childRoot.TweenLocalMove(Vector2.Zero, 0.5f));
            int serverRank = row.Data!.RankInfo?.rank ?? row.Data.PlayerRank;
            var count = CountRank(row, row.Data.PlayerRank, serverRank);
            _ = count.OnComplete(() =>
            {
                var live = RankList.FirstOrDefault(r => r.RankInfo?.rank == serverRank);
                if (live != null) row.Init(live);
            });
            _ = seq.Insert(0, count);
        }
        await seq.AwaitCompletion();
    }

    private Tweener<float> CountRank(PKRankItem row, int from, int to) =>
        Tweens.Value(from, to, itemFloatingDuration, v =>
        {
            int shown = (int)v;
            if (row.rankText != null) row.rankText.Text = shown.ToString(CultureInfo.InvariantCulture);
            row.setRank(shown);
        }).SetEase(Ease.InOutCubic);
}
