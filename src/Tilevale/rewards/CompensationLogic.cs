
namespace Tilevale.Rewards;

/// <summary>The open parameters of the mail screen: the mail to show.</summary>
public class CompensateUIOpenEventParams : UIOpenEventParams
{
    public CompensationData? compensationData;

    public CompensateUIOpenEventParams() : base(UIName.CompensateUI) { }
}

/// <summary>
/// Mail from the game server: the unclaimed mails are fetched on the mail button and shown one at a time; a claim
/// is saved, then granted and saved, then reported in the background; claims the server has not acknowledged
/// are reported again at every start.
/// </summary>
public class CompensationLogic
{
    public List<CompensationData> compensationList = new();

    /// <summary>The report of a claim started last (for tests and the screen; null before any).</summary>
    public Task<bool>? lastReport;

    public CompensationLogic()
    {
    }

    private static CompensationLocalData Local => Records.Get<CompensationLocalData>();

    public void Init()
    {
        compensationList.Clear();
        Local.completedDic ??= new Dictionary<int, long>();
        lastReport = tryC2SUpdateCompleted();
    }

    /// <summary>The mail button: fetch behind the waiting screen, then the first mail, "no mail" or the network notice.</summary>
    public async Task GetCompensations()
    {
        try
        {
            UIHelp.OpenWaiting();
            bool ok;
            try
            {
                ok = await tryS2CGetCompensations();
            }
            finally
            {
                UIHelp.CloseWaiting();
            }
            if (!ok) ShowNetErrorNotice();
            else if (UnclaimedCount() == 0) UIHelp.Prompt(UIServices.Translate("Code/There's no mail in the box."), UIServices.Translate("Code/MAIL"));
            else ShowNextCompensation();
        }
        catch (Exception e)
        {
            LogError("GetCompensations failed: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Fetches the player's mails, leaving out those claimed here; false (logged) on any failure.</summary>
    public async Task<bool> tryS2CGetCompensations()
    {
        if (!Util.IsInternetReachable()) return false;
        try
        {
            compensationList.Clear();
            var call = await ServerCall.Run("CompensationLogic-->tryS2CGetCompensations", net => net.GetCompensation(Records.Get<PlayerData>().Id));
            if (!call.TryGet(out var mails))
            {
                compensationList.Clear();
                return false;
            }
            var local = Local;
            // Built apart and put in place at once: a second fetch running beside this one (the home icon's
            // badge and the mail button) would otherwise add every mail twice.
            var fetched = new List<CompensationData>();
            foreach (var mail in mails)
            {
                if (mail == null) continue;
                executeServerDataType(mail);
                if (!local.checkCompleted(mail.id)) fetched.Add(mail);
            }
            compensationList.Clear();
            compensationList.AddRange(fetched.OrderBy(m => m.id));
            return true;
        }
        catch (Exception e)
        {
            compensationList.Clear();
            LogError(e.Message + "\n" + e.StackTrace);
            return false;
        }
    }

    /// <summary>The server's reward codes to the game's item kinds, in place (other values are kept as they are).</summary>
    public void executeServerDataType(CompensationData mail)
    {
        if (mail.reward == null) return;
        foreach (var r in mail.reward)
        {
            if (r == null) continue;
            r.type = (int)r.type switch
            {
                0 => InventoryItemType.Cash,
                1 => InventoryItemType.Hint,
                2 => InventoryItemType.Grid,
                3 => InventoryItemType.Shuffle,
                4 => InventoryItemType.UnlimitedLife,
                5 => InventoryItemType.Undo,
                6 => InventoryItemType.Addstorage,
                99 => InventoryItemType.RemoveAd,
                _ => r.type,
            };
        }
    }

    public int UnclaimedCount() => compensationList.Count;

    private Task<bool>? badgeFetch;

    /// <summary>
    /// The home icon's quiet look at the mailbox: the same fetch as the mail button's, without the waiting screen
    /// or a notice; one at a time (a call while one runs gets that one).
    /// </summary>
    public Task<bool> RefreshUnclaimed()
    {
        if (badgeFetch is { IsCompleted: false }) return badgeFetch;
        return badgeFetch = tryS2CGetCompensations();
    }

    public CompensationData GetFirst() => compensationList[0];

    public void ShowNextCompensation()
    {
        if (compensationList.Count == 0) return;
        UIHelp.Open(new CompensateUIOpenEventParams { compensationData = GetFirst() });
    }

    public void ShowNetErrorNotice() =>
        UIHelp.Prompt(UIServices.Translate("Code/Please check your network and try again."), UIServices.Translate("Code/MAIL"));

    /// <summary>
    /// Claims a mail once: the claim and the goods are saved together (one save batch), then the server is told in
    /// the background. A stop at any point leaves both or neither: the mail is paid once, claimed and reported
    /// again at the next start, or still listed. False when already claimed or the claim could not be saved
    /// (nothing granted then).
    /// </summary>
    public bool ClaimCompensation(int id)
    {
        var local = Local;
        if (local.checkCompleted(id)) return false;
        var mail = compensationList.FirstOrDefault(m => m.id == id);
        var undo = new RecordUndo(local, Records.Get<PlayerData>());
        var batch = SaveBatch.Run(() =>
        {
            local.addCompleted(id);
            AddClaimReward(mail);
        });
        if (!batch.Landed)
        {
            undo.PutBack();
            LogError("mail " + id + ": the claim could not be saved; nothing granted");
            return false;
        }
        if (mail != null) compensationList.Remove(mail);
        lastReport = tryC2SUpdateCompletedById(id);
        return true;
    }

    /// <summary>A reward the game can grant: a known item kind and a count above 0.</summary>
    public static bool IsGrantable(RewardData? r) =>
        r != null && r.count > 0 && r.type != InventoryItemType.None && Enum.IsDefined(r.type);

    public void AddClaimReward(CompensationData? mail)
    {
        Log("<color=green>AddClaimReward</color>");
        if (mail?.reward == null || mail.reward.Length == 0) return;
        var record = new CompensationTrackEvent();
        var player = Records.Get<PlayerData>();
        foreach (var reward in mail.reward)
        {
            if (!IsGrantable(reward))
            {
                LogError("mail " + mail.id + ": reward " + (reward == null ? "null" : (int)reward.type + " x " + reward.count) + " is not a known item with a count; skipped");
                continue;
            }
            player.addReward(reward!);
            if (reward!.type == InventoryItemType.RemoveAd)
            {
                player.IsRemoveAd = true;
                player.Save();
                continue;
            }
            record.AddRewardData2TrackEvent(reward);
        }
        record.Trigger();
    }

    public async Task<bool> tryC2SUpdateCompletedById(int id)
    {
        if (!Util.IsInternetReachable()) return false;
        var local = Local;
        if (local.completedDic == null || !local.completedDic.TryGetValue(id, out long time)) return false;
        var claims = new List<ReceivedCompensation> { new() { id = id, time = time } };
        return await Report(Records.Get<PlayerData>().Id, claims, retryOnce: true);
    }

    /// <summary>Reports every claim not yet acknowledged (at start), with one retry.</summary>
    public async Task<bool> tryC2SUpdateCompleted()
    {
        if (!Util.IsInternetReachable()) return false;
        var local = Local;
        if (local.completedDic == null || local.completedDic.Count == 0) return false;
        var claims = local.completedDic.Select(kv => new ReceivedCompensation { id = kv.Key, time = kv.Value }).ToList();
        return await Report(Records.Get<PlayerData>().Id, claims, retryOnce: true);
    }

    /// <summary>Reports the claims once; the server acknowledges the ids it recorded, which are forgotten here.</summary>
    public Task<bool> C2SUpdateCompleted(string playerId, List<ReceivedCompensation> claims) => Report(playerId, claims, retryOnce: false);

    // A claim's report is taken once however often it comes: the start's reports and a claim's own are sent a
    // second time at once when the first fails.
    private async Task<bool> Report(string playerId, List<ReceivedCompensation> claims, bool retryOnce)
    {
        if (!Util.IsInternetReachable() || claims.Count == 0) return false;
        var call = await ServerCall.Run("CompensationLogic-->C2SUpdateCompleted", net => net.ReceiveCompensation(playerId, claims), retryOnce: retryOnce);
        if (!call.TryGet(out var ids)) return false;
        Local.removeCompletedArray(ids);
        return true;
    }

    public static void Log(string msg) => Engine.Log.Debug($"[Compensation]<color=orange>{msg}</color>");

    public static void LogError(string msg) => Engine.Log.Error("[Compensation]" + msg);
}
