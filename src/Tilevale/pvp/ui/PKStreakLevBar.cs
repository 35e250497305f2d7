
namespace Tilevale.Pvp;

/// <summary>One fading highlight of the streak ladder.</summary>
public sealed class PKSteakHighlightItem : Component
{
    public CanvasGroup? canvasGroup;

    private CanvasGroup Group => canvasGroup ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();

    public void Init(bool show) => Group.Alpha = show ? 1 : 0;

    public async Task DoAnim(bool appear, float duration)
    {
        var group = Group;
        float from = group.Alpha, to = appear ? 1 : 0;
        await Tweens.To(() => from, v => { from = v; group.Alpha = v; }, to, duration).SetTarget(this).AwaitCompletion();
    }
}

/// <summary>The ladder of the five winning-streak levels: one highlighted step and one light point per step.</summary>
public sealed class PKStreakLevBar : Component
{
    public PKSteakHighlightItem[] items = [];
    public Node[] lightTransforms = [];
    public float fadeDuration = 0.6f;

    /// <summary>The level shown (1 to 5).</summary>
    public int Level { get; private set; } = 1;

    public void Init(int lev)
    {
        Level = Math.Clamp(lev, 1, 5);
        for (int i = 0; i < items.Length; i++) items[i].Init(i == Level - 1);
    }

    public PKSteakHighlightItem? GetItem(int idx) => At(items, idx);
    public Node? GetLightItem(int idx) => At(lightTransforms, idx);
    public PKSteakHighlightItem? GetCurItem() => GetItem(Records.Get<PKActivityData>().WinningStreakLevel);
    public Node? GetCurLightTransform() => GetLightItem(Records.Get<PKActivityData>().WinningStreakLevel);

    private static T? At<T>(T[] array, int idx) where T : class
    {
        int i = Math.Clamp(idx, 1, 5) - 1;
        if (i < array.Length) return array[i];
        Log.Error("index is out of range!!!");
        return null;
    }

    public async Task DoAnim(int from, int to)
    {
        var a = GetItem(from);
        if (a != null) await a.DoAnim(false, fadeDuration);
        var b = GetItem(to);
        if (b != null) await b.DoAnim(true, fadeDuration);
        Level = Math.Clamp(to, 1, 5);
    }
}

/// <summary>The blocker laid over the ranking list while the after-match presentation plays: it covers the list's
/// viewport and takes every tap on it.</summary>
public sealed class PKRankScrollMask : Component
{
    public Node? viewPort;
    public Node? selfRect;

    public void Show(bool show) => Node.SetActive(show);

    protected override void OnEnable()
    {
        var self = selfRect ?? Node;
        if (viewPort == null) return;
        self.SetAnchors(viewPort.AnchorMin, viewPort.AnchorMax);
    }
}
