namespace Tilevale.UI;

/// <summary>
/// The pages of a swiped strip that lie wholly outside its view stand unseen (see <see cref="GameScene.StandUnseen"/>):
/// the frame neither lays them out nor walks and lists their graphics, which the view's mask would clip away
/// anyway. A page that a swipe or a jump to it brings into the view is seen again in that frame, before it is laid
/// out and drawn.
/// </summary>
public sealed class PagesOutOfView : Component
{
    /// <summary>The masked view the pages are seen through.</summary>
    public Node? view;
    public List<Node> pages = new();

    private IDisposable?[] _held = [];

    protected override void Update()
    {
        var scene = Node.Scene;
        if (scene == null || view == null) return;
        if (_held.Length != pages.Count)
        {
            Release();
            _held = new IDisposable?[pages.Count];
        }
        for (int i = 0; i < pages.Count; i++)
        {
            if (_held[i] != null || InView(i)) continue;
            int page = i;
            _held[i] = scene.StandUnseen(pages[i], () => StillOutOfView(page));
        }
    }

    private bool StillOutOfView(int page)
    {
        bool still = page < _held.Length && page < pages.Count && Node.IsAlive(pages[page]) && !InView(page);
        if (!still && page < _held.Length) _held[page] = null;
        return still;
    }

    /// <summary>Any of the page's rect (a fraction of a design unit or more) lies inside the view's.</summary>
    private bool InView(int page)
    {
        if (view == null || !pages[page].ActiveInHierarchy) return true;
        var seen = view.WorldBounds.Intersect(pages[page].WorldBounds);
        return seen.Width > 0.01f && seen.Height > 0.01f;
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        for (int i = 0; i < _held.Length; i++)
        {
            var held = _held[i];
            _held[i] = null;
            held?.Dispose();
        }
    }
}
