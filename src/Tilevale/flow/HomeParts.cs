namespace Tilevale.Flow;

/// <summary>
/// What the features put on the home screen, each in the order it shows: the background, the pages besides Home,
/// the parts of the Home page (side icons, bars, tiles), the steps of an opening and the title bar's buttons. The
/// home screen builds and runs what it finds here and names no feature; the start-up wiring fills it for each
/// run, so a new feature's home icon is one more entry there and no edit of the home screen.
/// </summary>
public sealed class HomeParts
{
    /// <summary>The run's home parts, as the start-up wiring provides them.</summary>
    public static HomeParts Current => GameContext.Current.Require<HomeParts>();

    /// <summary>Builds the background under the whole screen into its root; gives the node kept as the
    /// background's picture.</summary>
    public Func<Node, Node>? Background;

    /// <summary>The pages besides Home, built in this order into the page of their index.</summary>
    public readonly List<HomePage> Pages = new();

    /// <summary>The features' parts of the Home page below its buttons, built in this order: the side icons stack
    /// in their columns in it.</summary>
    public readonly List<Action<HomePageBuild>> HomePageParts = new();

    /// <summary>The double-score badge's tip, built last on the Home page so that it draws over the rest.</summary>
    public Func<Node, IHomeTip>? DoubleTip;

    /// <summary>Run at each opening of the home screen, in order; none is waited for.</summary>
    public readonly List<Action> Opening = new();

    /// <summary>The one-time windows of a game start, asked in order after the open animation: one that shows
    /// (true) is waited for until the home screen is on top again.</summary>
    public readonly List<Func<bool>> OpeningGifts = new();

    /// <summary>The home screen's step of a guide, after the gifts and before the popups.</summary>
    public Func<MainUI, Task>? Guide;

    /// <summary>The title bar's shop and settings buttons.</summary>
    public Action? OpenShop, OpenSettings;

    /// <summary>The links the Home page answers: made ready once per run, then run on the Home page (with
    /// handling switched on, or as it is).</summary>
    public Action? EnsureLinks;
    public Action<MainUI, bool>? RunLinks;

    /// <summary>The room the pages decorate, while there is one.</summary>
    public Func<IHomeRoom?> Room = () => null;

    /// <summary>The page of <paramref name="index"/>, when a feature builds one there.</summary>
    public HomePage? PageAt(int index) => Pages.FirstOrDefault(p => p.Index == index);
}

/// <summary>A page of the home screen built by a feature, and what it does when the pages move.</summary>
public sealed class HomePage(int index, Action<Node, MainUI> build)
{
    public int Index { get; } = index;
    public Action<Node, MainUI> Build { get; } = build;
    /// <summary>Whenever any page is shown (with the index of the one shown).</summary>
    public Action<MainUI, int>? AnyShown { get; init; }
    /// <summary>Whenever this page is shown: true the first time in an opening.</summary>
    public Action<MainUI, bool>? Shown { get; init; }
    /// <summary>The home screen's draw order changed.</summary>
    public Action<MainUI>? SortOrderChanged { get; init; }
    /// <summary>A swipe ended on this page.</summary>
    public Action<MainUI>? DragEnded { get; init; }
}

/// <summary>Where a feature's part of the Home page goes: the page, its layout box and the side-icon columns.</summary>
public sealed class HomePageBuild(MainPage page, Node pageNode, Node layout, Node left, Node right, IReadOnlyList<Node> columns)
{
    public MainPage Page { get; } = page;
    /// <summary>The page's own node (panels that open over the whole page hang from it).</summary>
    public Node PageNode { get; } = pageNode;
    /// <summary>The centred box the page is laid out in.</summary>
    public Node Layout { get; } = layout;
    public Node Left { get; } = left;
    public Node Right { get; } = right;
    public IReadOnlyList<Node> Columns { get; } = columns;
}

/// <summary>
/// A feature's part of the Home page that takes part in the page's start, each step called on every part in the
/// order they were built: back to rest, refreshed with the caption, an opening step the page waits for, a prompt
/// that may hold the page's start, and the moment the page is ready. A part is a component on the page, so that
/// the screen's copy holds the copy's parts.
/// </summary>
public interface IHomePagePart
{
    /// <summary>The page starts again: the part goes back to rest and wires its buttons.</summary>
    void Reset(MainPage page) { }

    /// <summary>The page's caption and icons are refreshed.</summary>
    void Refresh() { }

    /// <summary>An opening step the page waits for; it ends early once <paramref name="stale"/> says the page
    /// started again or went.</summary>
    Task Open(MainPage page, Func<bool> stale) => Task.CompletedTask;

    /// <summary>A prompt at the page's start: true when it holds the start until it sets
    /// <see cref="MainPage.isReadyToStart"/> itself.</summary>
    bool Prompt(MainPage page) => false;

    /// <summary>The page is ready and takes taps.</summary>
    void Ready(MainPage page) { }
}

/// <summary>The tip of the double-score badge.</summary>
public interface IHomeTip
{
    Node Node { get; }
    void showItemsTips(Vector2 position);
    void hideItemsTips();
}

/// <summary>The room shown behind the home pages, as the Home page sees it.</summary>
public interface IHomeRoom
{
    /// <summary>Whether the stars can buy something in the room.</summary>
    bool CanDecor();
    /// <summary>Whether a decoration's effect or move is still playing.</summary>
    bool HasParticleOrAnimPlaying();
    /// <summary>The room at rest, its buttons tweened back.</summary>
    void SetIdle();
    /// <summary>The player leaves for a level: an open style choice is dropped and the room's buttons go.</summary>
    void LeaveForPlay();
}
