namespace Tilevale.UI;

/// <summary>
/// The coin overlay: coin icons burst from where a reward was shown and fly into a coin bar, whose number
/// then counts up. Several flights may run on it at once; the last one to end closes it.
/// </summary>
public class FlyCashUI : FlyOverlayUI
{
    /// <summary>The coin count every coin bar shows; lags behind the saved count while a flight is pending.</summary>
    public static int CurDisplayCash { get => Run.CurDisplayCash; set => Run.CurDisplayCash = value; }

    /// <summary>What the coin overlay keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public int CurDisplayCash;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    // Icon scales are given relative to the coin template's own size (200 = as built).
    private const float ScaleBase = 200f;

    public CashBarWidget? WithPlusCashBar;
    public CashBarWidget? NoPlusCashBar;
    public Node? CashObj;

    private int fromCash, toCash;

    /// <summary>Coin icons currently in the air.</summary>
    public int FlyingCoins { get; private set; }

    public override void Init(object? data)
    {
        base.Init(data);
        foreach (var bar in Bars())
        {
            bar.IsInFlyCashUI = true;
            bar.ShowCash(CurDisplayCash);
        }
    }

    private IEnumerable<CashBarWidget> Bars()
    {
        if (WithPlusCashBar != null) yield return WithPlusCashBar;
        if (NoPlusCashBar != null) yield return NoPlusCashBar;
    }

    public async Task Fly(FlyCashOpenEventParams p)
    {
        BeginFlight();
        try
        {
            int from = CurDisplayCash;
            int to = p.IsForceUpdate ? UIServices.Records.Cash : CurDisplayCash + p.CashNum;
            fromCash = from;
            toCash = to;
            CurDisplayCash = to;
            OrvEventManager.Instance.SendEventMessage(OrvEventName.UpdateCashBar);
            var bar = p.Type == CashBarType.NoPlusButton ? NoPlusCashBar : WithPlusCashBar;
            var other = p.Type == CashBarType.NoPlusButton ? WithPlusCashBar : NoPlusCashBar;
            other?.Node.SetActive(false);
            bar?.Node.SetActive(true);
            PlaceBar(bar, p.LandOn != null ? Landing.Of(p.LandOn) : Landing.Find(p.StartPoint));
            UISound.PlaySound("coin_fly", 0.02f);
            var target = bar?.CoinObj ?? bar?.Node;
            if (p.StartPoint != null && target != null)
                FlyManyCashes(p.StartPoint.WorldPosition, target, p.FlyCount, 0.3f);
            await Waits.Seconds(0.7f);
            if (bar != null) await bar.AddCash(from, to);
            await Waits.Seconds(0.8f);
        }
        finally
        {
            EndFlight();
        }
        await AllFlightsEnded();
    }

    /// <summary>Where each bar and its coin and number were built (bar position, bar size, coin, number).</summary>
    private (Vector2 pos, Vector2 size, Vector2 coin, Vector2 text)? _withPlusBuilt, _noPlusBuilt;

    /// <summary>A coin counter on a screen: its node, its coin and its number.</summary>
    internal readonly record struct Landing(Node Node, Node? Coin, Node? Number)
    {
        public static Landing? Of(CashBarWidget bar) =>
            Component.IsAlive(bar) && bar.Node.ActiveInHierarchy && !bar.IsInFlyCashUI ? new Landing(bar.Node, bar.CoinObj, bar.CashTxt) : null;

        private static Landing? Of(CoinCounter c) => Component.IsAlive(c) && c.Node.ActiveInHierarchy ? new Landing(c.Node, c.Coin, c.Number) : null;

        /// <summary>The shown coin counter of the screen that holds <paramref name="start"/>, or of the nearest screen
        /// below it on the stack that has one; none when no screen shows a counter.</summary>
        public static Landing? Find(Node? start)
        {
            var manager = UIManager.Instance;
            if (manager == null) return null;
            var names = manager.GetStackUINames();
            int from = -1;
            for (var n = start; n != null && from < 0; n = n.Parent)
                if (n.GetComponent<BaseUI>() is { } owner) from = names.LastIndexOf(owner.uiName);
            for (int i = from; i >= 0; i--)
            {
                if (manager.GetUIByName(names[i]) is not { } ui || ui is FlyOverlayUI) continue;
                if (OnScreen(ui.Node) is { } found) return found;
            }
            return null;
        }

        private static Landing? OnScreen(Node n)
        {
            if (!n.ActiveSelf || n.IsScaledToZero) return null;
            if (n.GetComponent<CoinCounter>() is { } counter && Of(counter) is { } c) return c;
            if (n.GetComponent<CashBarWidget>() is { } bar && Of(bar) is { } b) return b;
            foreach (var child in n.Children)
                if (OnScreen(child) is { } found) return found;
            return null;
        }
    }

    /// <summary>Lays the bar over the screen's counter <paramref name="landOn"/>: the same place and size, its coin
    /// on that coin and its number on that number, so the coins land where the player sees the balance and it counts
    /// up there. Without one the bar goes back to where it was built.</summary>
    private void PlaceBar(CashBarWidget? bar, Landing? landOn)
    {
        if (bar == null) return;
        ref var built = ref bar == NoPlusCashBar ? ref _noPlusBuilt : ref _withPlusBuilt;
        var n = bar.Node;
        built ??= (n.AnchoredPosition, n.SizeDelta, bar.CoinObj?.AnchoredPosition ?? Vector2.Zero, bar.CashTxt?.AnchoredPosition ?? Vector2.Zero);
        var b = built.Value;
        n.AnchoredPosition = b.pos;
        n.SizeDelta = b.size;
        if (bar.CoinObj != null) bar.CoinObj.AnchoredPosition = b.coin;
        if (bar.CashTxt != null) bar.CashTxt.AnchoredPosition = b.text;
        if (landOn is not { } on) return;
        n.WorldPosition = on.Node.WorldPosition;
        n.SizeDelta = on.Node.Size;
        if (bar.CoinObj != null && on.Coin != null) bar.CoinObj.WorldPosition = on.Coin.WorldPosition;
        if (bar.CashTxt != null && on.Number != null) bar.CashTxt.WorldPosition = on.Number.WorldPosition;
    }

    public void FlyManyCashes(Vector2 startPos, Node finish, int count, float totalTime)
    {
        if (CashObj == null) return;
        var random = Node.Scene!.Loop.Random;
        for (int i = 0; i < count; i++)
        {
            float delay = random.Range(0f, totalTime);
            Tweens.DelayedCall(delay, () => FlyOneCash(startPos, finish)).SetTarget(this);
        }
    }

    public void FlyOneCash(Vector2 startPos, Node finish)
    {
        if (CashObj == null || !Node.ActiveInHierarchy) return;
        var random = Node.Scene!.Loop.Random;
        var coin = Node.Instantiate(CashObj, Node);
        coin.SetActive(true);
        coin.LocalScale = new Vector2(200f / ScaleBase);
        coin.WorldPosition = startPos;
        FlyingCoins++;
        var dx = random.Range(-150f, 150f);
        var dy = random.Range(-150f, 150f);
        coin.TweenLocalMove(coin.LocalPosition + new Vector2(dx, dy), 0.3f);
        coin.TweenScale(250f / ScaleBase, 0.3f).SetDelay(random.Range(0.1f, 0.3f)).OnComplete(() =>
        {
            if (!coin.Alive) return;
            coin.TweenMove(Node.IsAlive(finish) ? finish.WorldPosition : coin.WorldPosition, 0.4f);
            coin.TweenScale(180f / ScaleBase, 0.4f).OnComplete(() =>
            {
                UISound.PlaySound("coin", 0.02f);
                FlyingCoins--;
                coin.KillTweens();
                coin.Destroy();
            });
        });
    }
}
