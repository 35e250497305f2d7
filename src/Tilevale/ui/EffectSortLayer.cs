namespace Tilevale.UI;

/// <summary>
/// Keeps an effect <see cref="HightLayer"/> above the canvas of its screen (<see cref="View"/>) whenever the
/// screen stack renumbers the canvases; the effect shows <see cref="DailyTime"/> seconds after it starts.
/// </summary>
public class EffectSortLayer : Component
{
    public int HightLayer;
    public Node? View;
    public Canvas? parentCanvas;
    public Canvas? ThisCanvas;
    /// <summary>Nested canvases of the effect, kept at the same order.</summary>
    public Canvas[] renders = [];
    public float DailyTime;

    protected override void Start()
    {
        ThisCanvas = Node.GetComponent<Canvas>();
        if (View != null) parentCanvas = View.GetComponent<Canvas>();
        if (ThisCanvas != null)
        {
            ThisCanvas.OverrideSorting = true;
            renders = Node.GetComponentsInChildren<Canvas>(true).Where(c => c != ThisCanvas).ToArray();
        }
        Node.SetActive(false);
        OrvTimer.RegisterOnceTime(DailyTime, () => { if (Node.Alive) Open(); });
    }

    public void Open() => Node.SetActive(true);

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (parentCanvas == null) return;
        int order = parentCanvas.SortOrder + HightLayer;
        foreach (var c in renders) { c.OverrideSorting = true; c.SortOrder = order; }
        if (ThisCanvas != null)
        {
            ThisCanvas.OverrideSorting = true;
            ThisCanvas.SortOrder = order;
        }
    }
}
