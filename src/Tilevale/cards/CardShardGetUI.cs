/*
 * Plays shards flying from a card to the token counter, on a screen that several flights can
 * share. FlyShard is the way in: it opens the screen, counts itself in flyCount, awaits FlyToken
 * and closes the screen once the count is back at zero. FlyToken moves copies of ShardItem with
 * tweens, then destroys them and counts the label up. Its waits are fixed times that match the
 * tween lengths, so both have to be changed together.
 */
namespace Tilevale.Cards;

/// <summary>Open request of the token flight screen: one duplicate's flight.</summary>
public class CardShardGetUIOpenParamsEvent : UIOpenEventParams
{
    /// <summary>
    /// The count before the flight, followed by the gain: 10 and 5 make the label run from 10 to 15
    /// and show "+5".
    /// </summary>
    public int fShardNum;
    public int dShardNum;
    public Vector2 startPos;
    /// <summary>
    /// One shard flies for each node, which lends only its scale and rotation. With an empty list
    /// no shard flies, but the label still counts up.
    /// </summary>
    public List<Node> rectTransformList = new();

    public CardShardGetUIOpenParamsEvent()
    {
        uiName = UIName.CardShardGetUI;
    }
}

/// <summary>
/// Stacked over the pack opening: a duplicate's shards scatter from the card, fly to the token counter and are
/// counted into it with a "+n" label. Flights overlap; the screen closes when the last one ends. It only shows:
/// the tokens are booked by the album rules.
/// </summary>
public class CardShardGetUI : BaseUI
{
    public const string GainState = "GetTatterNum";

    public Node? EndPos;
    public Label? CurrentShardText;
    public Node? ShardItemRoot;
    public Node? ShardItem;
    public Label? GetShardText;
    public Node? MoveEffect;
    public float shardTextAnimTime = 0.2f;
    /// <summary>
    /// Flights now running on this screen. FlyShard raises it before the flight and lowers it
    /// afterwards, also when the flight failed.
    /// </summary>
    public int flyCount;
    public Animator? ShardTextAni;

    public override void Init(object? data)
    {
        base.Init(data);
        MoveEffect?.SetActive(false);
    }

    public void InitItemsWithrectTransformList(Vector2 startPos, List<Node> list)
    {
    }

    /// <summary>Runs one flight and completes when it has ended (and the screen closed, for the last one).</summary>
    public static async Task FlyShard(int fShardNum, int dShardNum, Vector2 startPos, List<Node> rectTransformList, float showTime)
    {
        var request = new CardShardGetUIOpenParamsEvent
        {
            fShardNum = fShardNum,
            dShardNum = dShardNum,
            startPos = startPos,
            rectTransformList = rectTransformList ?? new List<Node>(),
        };
        if (UIHelp.Open(request) is not CardShardGetUI ui) return;
        // Has to be raised before FlyToken starts, which takes a count of 1 to mean that it is the
        // only flight.
        ui.flyCount++;
        try
        {
            await ui.FlyToken(request);
            if (showTime > 0) await AsyncHelp.Delay(showTime);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardShardGetUI-->FlyShard</color> failed", e);
        }
        ui.flyCount--;
        // With two overlapping flights the first to end lowers the count from 2 to 1 and leaves
        // the screen open; the second brings it to 0 and closes it.
        if (ui.flyCount <= 0)
        {
            ui.flyCount = 0;
            await ui.Close();
        }
    }

    public async Task FlyToken(CardShardGetUIOpenParamsEvent paramData)
    {
        int start = paramData.fShardNum, gain = paramData.dShardNum;
        // Only a lone flight writes the starting count. An overlapping one would otherwise make
        // the label jump while an earlier flight is still using it.
        if (flyCount == 1 && CurrentShardText != null) CurrentShardText.Text = start.ToString(CultureInfo.InvariantCulture);
        ShardItem?.SetActive(false);
        var copies = new List<Node>();
        if (ShardItem != null && ShardItemRoot != null)
        {
            var rng = Node.Scene!.Loop.Random;
            var end = EndPos?.WorldPosition ?? Vector2.Zero;
            foreach (var layout in paramData.rectTransformList)
            {
                var copy = Node.Instantiate(ShardItem, ShardItemRoot);
                copies.Add(copy);
                copy.LocalScale = layout.LocalScale * 0.8f;
                copy.LocalRotation = layout.LocalRotation;
                copy.WorldPosition = paramData.startPos;
                copy.SetActive(true);
                // The scatter target is relative to the local position, so the copy must already
                // have been moved to the start point.
                var scatter = copy.LocalPosition + new Vector2(rng.Range(-150f, 150f), rng.Range(-150f, 150f));
                var seq = Tweens.Sequence().SetTarget(copy);
                // Scatter and growth from 80% to full size run together for 0.3 s, then the move
                // to the counter takes 0.4 s.
                _ = seq.Append(copy.TweenLocalMove(scatter, 0.3f).SetEase(Ease.OutQuad));
                _ = seq.Join(copy.TweenScale(layout.LocalScale, 0.3f));
                _ = seq.Append(copy.TweenMove(end, 0.4f));
                _ = seq.AppendCallback(() =>
                {
                    UISound.PlaySound("fragments", 0.02f);
                    copy.SetActive(false);
                });
            }
        }
        ShardTextAni?.Node.SetActive(false);
        // Equals the length of the sequences above, 0.7 s, so the copies have arrived before they
        // are destroyed.
        await AsyncHelp.Delay(0.3f + 0.4f);
        // A copy may already be gone by now, for instance along with its parent, hence the check.
        foreach (var c in copies) if (c.Alive) c.Destroy();
        if (ShardTextAni != null) ShardTextAni.Node.SetActive(true);
        if (GetShardText != null) GetShardText.Text = "+" + gain.ToString(CultureInfo.InvariantCulture);
        if (CurrentShardText != null)
        {
            var label = CurrentShardText;
            // The tween yields fractions, which are rounded to whole tokens with halves going to
            // the even number, so 12.5 shows as 12. It is not awaited; the last delay covers its
            // duration.
            _ = Tweens.Value(start, start + gain, shardTextAnimTime, v =>
                label.Text = ((int)Math.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture)).SetEase(Ease.Linear);
        }
        ShardTextAni?.Play(GainState);
        await AsyncHelp.Delay(shardTextAnimTime);
    }
}
