using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>
/// A temp save folder, small hand-made card tables, a card logic whose draws follow a script, and the card
/// track events and error lines raised. Level 20 by default.
/// Sets: 1 "a" (open at 1: cards 1 g1, 2 g2, 3 g3), 2 "b" (open at 20: cards 4 g1, 5 g2), 3 "c" (open at 21:
/// card 6 g1) and 4 "empty" (open at 1, no cards). Pack 1 rows are listed out of grade order (weights 60/30/10
/// once ordered); packs 2 and 3 weigh grade 1 only.
/// </summary>
public sealed class CardAlbumFixture : IDisposable
{
    private readonly SaveDataFixture _save;
    private readonly LogLines _logs;
    public readonly List<TrackEvent> Events = new();
    public List<string> Errors => _logs.Lines;

    /// <summary>Values the next draws return, in order; once used up, a draw gives its lower bound.</summary>
    public readonly Queue<int> Rolls = new();
    public readonly List<(int Lower, int Upper)> Draws = new();

    public const string CardHeader = "Id\tCardGrade\tcardName\tGroupId\tFragmentNum\tPicName";
    public const string SetHeader = "Id\tcardSetName\tUnlockLevel\tPicName\tRewardType\tRewardNum\tBoxType\tColorType\tCardAssetPath";

    public static readonly string[] DefaultCards =
    [
        "1\t1\tcard_1\t1\t10\ta_one", "2\t2\tcard_2\t1\t20\ta_two", "3\t3\tcard_3\t1\t30\ta_three",
        "4\t1\tcard_4\t2\t15\tb_one", "5\t2\tcard_5\t2\t25\tb_two",
        "6\t1\tcard_6\t3\t10\tc_one",
    ];

    public static readonly string[] DefaultSets =
    [
        "1\tcardset_a\t1\tSetA\tCash|CardPack2\t100|3\tbox1\tgreen\tseta",
        "2\tcardset_b\t20\tSetB\tCash\t50\tbox2\tblue\tsetb",
        "3\tcardset_c\t21\tSetC\tCash\t70\tbox3\tred\tsetc",
        "4\tcardset_empty\t1\tSetEmpty\tCash\t10\tbox4\tpink\tsetempty",
    ];

    public static readonly string[] DefaultWeights =
    [
        "1\t1\t3\t10", "2\t1\t1\t60", "3\t1\t2\t30",
        "4\t2\t1\t1", "5\t2\t2\t0",
        "6\t3\t1\t1",
    ];

    /// <param name="dir">The data folder to run on (a fresh one when null); a second run on it is a new start.</param>
    public CardAlbumFixture(string? dir = null)
    {
        _save = new SaveDataFixture(dir);
        _logs = LogLines.Errors();
        Tables(DefaultCards, DefaultSets, DefaultWeights);
        foreach (var t in new[] { TrackEventType.NewCardGet, TrackEventType.ActivityFinish, TrackEventType.CardReward })
            TrackEventMng.Instance.AddEventListener(t, Events.Add);
        NewLogic();
        Player.Level = 20;
        Player.Save();
    }

    public CardLogic Logic => LogicMng.Instance.CardLogic;
    public CardData Data => DataMng.Instance.CardData;
    public PlayerData Player => DataMng.Instance.PlayerData;

    /// <summary>A fresh card logic in the registry, drawing from <see cref="Rolls"/>.</summary>
    public CardLogic NewLogic()
    {
        var logic = new CardLogic { RandomRange = Draw };
        LogicMng.Instance.CardLogic = logic;
        return logic;
    }

    private int Draw(int lower, int upper)
    {
        Draws.Add((lower, upper));
        return Rolls.Count > 0 ? Rolls.Dequeue() : lower;
    }

    public void Roll(params int[] values)
    {
        foreach (int v in values) Rolls.Enqueue(v);
    }

    public void Tables(string[] cards, string[] sets, string[] weights)
    {
        Put(new CardTable("Card"), CardHeader, cards);
        Put(new CardSetTable("CardSet"), SetHeader, sets);
        Put(new CardProbabilityTable("CardProbability"), "Id\tPackType\tExpStarNum\tWeight", weights);
    }

    private static void Put<T>(T table, string header, IEnumerable<string> rows) where T : TableBase
    {
        table.CreateTableFromPlainText(string.Join("\n", new[] { header }.Concat(rows)) + "\n");
        GameTable.tableDic[typeof(T)] = table;
    }

    /// <summary>Makes the player own these cards (no events, saved).</summary>
    public void Own(params int[] ids)
    {
        foreach (int id in ids) Data.holdCardItemDict.Add(new CardItemData { cardId = id, isNew = false });
        Data.Save();
    }

    /// <summary>A new process start on the same folder: records read again, a new logic initialised.</summary>
    public CardLogic Restart()
    {
        _save.NewSession();
        var logic = NewLogic();
        logic.Init();
        return logic;
    }

    public List<T> EventsOf<T>() where T : TrackEvent => Events.OfType<T>().ToList();

    public void Dispose()
    {
        _logs.Dispose();
        _save.Dispose();
    }
}
