using Tilevale.App;
using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.Shared;

/// <summary>
/// The test game's card album on small hand-made card tables, with a card logic whose draws follow a script and
/// the card track events recorded; a player at level 20 unless given, saved.
/// Sets: 1 "a" (open at 1: cards 1 g1, 2 g2, 3 g3), 2 "b" (open at 20: cards 4 g1, 5 g2), 3 "c" (open at 21:
/// card 6 g1) and 4 "empty" (open at 1, no cards). Pack 1 rows are listed out of grade order (weights 60/30/10
/// once ordered); packs 2 and 3 weigh grade 1 only.
/// </summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithAlbum;

        /// <summary>The card album on the hand-made card tables, its draws scripted (<see cref="Roll"/>).</summary>
        public Builder Album()
        {
            WithAlbum = true;
            return this;
        }
    }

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

    partial void SetUpAlbum(Builder b)
    {
        if (!b.WithAlbum) return;
        CardTables(DefaultCards, DefaultSets, DefaultWeights);
        foreach (var t in new[] { TrackEventType.NewCardGet, TrackEventType.ActivityFinish, TrackEventType.CardReward })
            TrackEventMng.Instance.AddEventListener(t, Tracks.Add);
        NewAlbumLogic();
        Player.Level = b.PlayerLevel ?? 20;
        Player.Save();
    }

    public CardLogic AlbumLogic => LogicMng.Instance.CardLogic;

    /// <summary>A fresh card logic in the registry, drawing from <see cref="Rolls"/>.</summary>
    public CardLogic NewAlbumLogic()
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

    public void CardTables(string[] cards, string[] sets, string[] weights)
    {
        PutRows(new CardTable("Card"), CardHeader, cards);
        PutRows(new CardSetTable("CardSet"), SetHeader, sets);
        PutRows(new CardProbabilityTable("CardProbability"), "Id\tPackType\tExpStarNum\tWeight", weights);
    }

    private static void PutRows<T>(T table, string header, IEnumerable<string> rows) where T : TableBase
    {
        table.CreateTableFromPlainText(string.Join("\n", new[] { header }.Concat(rows)) + "\n");
        GameTable.tableDic[typeof(T)] = table;
    }

    /// <summary>Makes the player own these cards (no events, saved).</summary>
    public void OwnSaved(params int[] ids)
    {
        foreach (int id in ids) Album.holdCardItemDict.Add(new CardItemData { cardId = id, isNew = false });
        Album.Save();
    }

    /// <summary>A new process start on the same folder: records read again, a new card logic initialised.</summary>
    public CardLogic RestartAlbum()
    {
        Save.NewSession();
        var logic = NewAlbumLogic();
        logic.Init();
        return logic;
    }
}
