using Newtonsoft.Json.Linq;
using Tilevale.Data;
using Tilevale.Framework;

namespace Tilevale.LocalServer;

/// <summary>Everything the local server remembers; written to the state file when one is given.</summary>
public sealed class ServerState
{
    /// <summary>Event periods per event family ("Activity", "SunRushActivity", "LeagueActivity" ...).</summary>
    public Dictionary<string, EventFamily> events = new(StringComparer.Ordinal);

    /// <summary>Groups and rooms per family and period, keyed "family/times".</summary>
    public Dictionary<string, GroupBoard> boards = new(StringComparer.Ordinal);

    public List<CompensationMail> compensations = new();

    /// <summary>Compensation ids each player has taken.</summary>
    public Dictionary<string, List<int>> receivedCompensations = new(StringComparer.Ordinal);

    /// <summary>Who invited whom: invitee id to inviter id.</summary>
    public Dictionary<string, string> inviterOf = new(StringComparer.Ordinal);

    /// <summary>Cloud saves keyed "socialType:socialId".</summary>
    public Dictionary<string, SyncSocialAllData> cloudSaves = new(StringComparer.Ordinal);

    /// <summary>Keyed values stored by the "Save" route, per player.</summary>
    public Dictionary<string, JObject> savedValues = new(StringComparer.Ordinal);

    public CrossPromotionState crossPromotion = new();

    /// <summary>The family of that name, made with its default schedule when first asked for.</summary>
    public EventFamily Family(string name)
    {
        if (!events.TryGetValue(name, out var f)) events[name] = f = EventFamily.DefaultFor(name);
        return f;
    }

    public GroupBoard Board(string family, int times)
    {
        string key = family + "/" + times;
        if (!boards.TryGetValue(key, out var b)) boards[key] = b = new GroupBoard();
        return b;
    }
}

/// <summary>
/// The periods of one event family. Explicit <see cref="periods"/> win; without them periods of
/// <see cref="periodLength"/> repeat from <see cref="anchorTime"/>, numbered from 1.
/// </summary>
public sealed class EventFamily
{
    public const long Day = 24L * 3600 * 1000;

    public List<ActivityInfo> periods = new();
    public long anchorTime = 1704067200000; // 2024-01-01T00:00:00Z, a Monday
    public long periodLength = 7 * Day;
    /// <summary>Rows of one group or room; robots fill the seats players have not taken.</summary>
    public int groupSize = 30;
    /// <summary>Score a strong robot reaches by the end of a period.</summary>
    public int robotMaxScore = 500;

    public static EventFamily DefaultFor(string name) => name switch
    {
        "SunRushActivity" => new EventFamily { periodLength = Day, groupSize = 5, robotMaxScore = 60 },
        "SkyRaceActivity" => new EventFamily { periodLength = Day, groupSize = 5 },
        "PKActivity" => new EventFamily { periodLength = Day, groupSize = 2, robotMaxScore = 40 },
        "LeagueActivity" => new EventFamily { groupSize = 30 },
        _ => new EventFamily(),
    };

    public ActivityInfo? Current(long now) => Upcoming(now, 1, includeCurrent: true).FirstOrDefault(p => p.beginTime <= now);

    public ActivityInfo? Next(long now) => Upcoming(now, 1, includeCurrent: false).FirstOrDefault();

    /// <summary>The current period (when there is one) and the following ones, up to <paramref name="count"/> after it.</summary>
    public IEnumerable<ActivityInfo> Upcoming(long now, int count, bool includeCurrent)
    {
        if (periods.Count > 0)
        {
            var ordered = periods.OrderBy(p => p.beginTime).ToList();
            if (includeCurrent)
                foreach (var p in ordered.Where(p => p.beginTime <= now && now < p.endTime).Take(1)) yield return p;
            foreach (var p in ordered.Where(p => p.beginTime > now).Take(count)) yield return p;
            yield break;
        }
        if (periodLength <= 0) yield break;
        long index = now >= anchorTime ? (now - anchorTime) / periodLength : -1;
        if (includeCurrent && index >= 0) yield return Generated(index);
        for (int i = 1; i <= count; i++) yield return Generated(index + i);
    }

    public ActivityInfo? ByTimes(int times) =>
        periods.Count > 0 ? periods.FirstOrDefault(p => p.times == times)
        : times >= 1 && periodLength > 0 ? Generated(times - 1) : null;

    private ActivityInfo Generated(long index) => new()
    {
        times = (int)(index + 1),
        beginTime = anchorTime + index * periodLength,
        endTime = anchorTime + (index + 1) * periodLength,
    };
}

public sealed class GroupBoard
{
    public List<Group> groups = new();
    /// <summary>Player id to the group id the player sits in.</summary>
    public Dictionary<string, int> groupOf = new(StringComparer.Ordinal);

    public Group? GroupOf(string playerId) =>
        groupOf.TryGetValue(playerId, out int id) ? groups.FirstOrDefault(g => g.groupId == id) : null;
}

/// <summary>A ranking group or a race room: the players' latest scores and robots for the empty seats.</summary>
public sealed class Group
{
    public int groupId;
    public int league;
    public int level;
    public long beginTime;
    public long endTime;
    public int size;
    public int robotMaxScore;
    /// <summary>A race target: robots never pass it; 0 means none.</summary>
    public int target;
    public List<GroupMember> players = new();
}

public sealed class GroupMember
{
    public string playerId = "";
    public int score;
    public long updateTimestamp;
}

public sealed class CompensationMail
{
    public int id;
    public RewardData[] reward = Array.Empty<RewardData>();
    public string title = "";
    public string desc = "";
    /// <summary>The players the mail is for; empty means every player.</summary>
    public List<string> playerIds = new();
}

/// <summary>What the two cross-promotion routes answer.</summary>
public sealed class CrossPromotionState
{
    public JObject basicInfo = new()
    {
        ["appInfos"] = new JArray(),
        ["clearUIBlockNum"] = 0,
        ["mainUIMaxSameAppNum"] = 0,
        ["clearUIMaxCPDisplayNum"] = -1,
        ["clearUIMaxAppDisplayNum"] = -1,
    };

    /// <summary>Ad rows {"toApp", "placement", "adName", "eCPM"}; an app is never offered its own ads.</summary>
    public JArray adInfos = new();
}
